namespace Underglow.Game;

/// <summary>Scrolls its renderer's texture with game time (water, clouds); the offset is absolute, not summed.</summary>
public sealed class ScrollUV_Nature : Behaviour
{
    public float horizontalScrollSpeed = 0.25f;
    public float verticalScrollSpeed = 0.25f;
    public bool scroll = true;
    public Renderer? _myRenderer;

    public override void Start()
    {
        _myRenderer = GetComponent<Renderer>();
        if (_myRenderer == null) enabled = false;
    }

    public override void FixedUpdate()
    {
        if (!scroll || _myRenderer == null) return;
        float t = Time.time;
        // Wrapped to one repeat: the texture repeats, and small numbers keep the offset precise after hours of play.
        float u = Frac(t * horizontalScrollSpeed), v = Frac(t * verticalScrollSpeed);
        _myRenderer.material!.mainTextureOffset = new Vector2(u, v);
    }

    static float Frac(float x) => x - MathF.Floor(x);

    public void DoActivateTrigger() => scroll = !scroll;
}
