namespace Underglow.Game;

/// <summary>Rides the swell: a slow rise and fall and a gentle roll about where it was placed.</summary>
public sealed class Bob : Behaviour
{
    public float Height = 0.25f, Roll = 3f, Period = 4.5f;

    Vector3 home;
    Quaternion rest;
    float phase;

    public override void Start()
    {
        home = transform.position;
        rest = transform.rotation;
        phase = (home.X * 0.37f + home.Z * 0.11f) % 6.283f;
    }

    public override void Update()
    {
        float w = Time.time * MathF.Tau / Period + phase;
        transform.position = home + new Vector3(0f, MathF.Sin(w) * Height, 0f);
        transform.rotation = rest * VMath.Euler(MathF.Sin(w * 0.7f) * Roll * 0.5f, 0f, MathF.Cos(w) * Roll);
    }
}
