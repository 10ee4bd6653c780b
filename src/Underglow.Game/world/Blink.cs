namespace Underglow.Game;

/// <summary>Shows and hides its renderer on a steady beat (a harbour light's flash).</summary>
public sealed class Blink : Behaviour
{
    public float Period = 2f, OnShare = 0.35f, Phase;

    Renderer? r;

    public override void Awake() => r = GetComponent<Renderer>();

    public override void Update()
    {
        if (r == null) return;
        float t = (Time.time / Period + Phase * 0.5f) % 1f;
        r.enabled = t < OnShare;
    }
}
