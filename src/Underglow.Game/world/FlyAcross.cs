namespace Underglow.Game;

/// <summary>
/// Moves its object from <see cref="From"/> to <see cref="To"/> over <see cref="Seconds"/>, then waits and flies
/// again; every time it is enabled it starts over from the beginning (birds, a boat crossing the bay).
/// </summary>
public sealed class FlyAcross : Behaviour
{
    public Vector3 From, To;
    public float Seconds = 30f, Pause = 20f;
    /// <summary>Wing beats: children swing about their long axis this many times a second (0 for none).</summary>
    public float Flap;

    float t;

    public override void OnEnable() => t = 0f;

    public override void Update()
    {
        t += Time.deltaTime;
        float cycle = Seconds + Pause;
        float k = Math.Clamp((t % cycle) / Seconds, 0f, 1f);
        transform.position = Vector3.Lerp(From, To, k);
        var dir = To - From;
        if (dir.LengthSquared() > 1e-4f) transform.rotation = Quaternion.CreateFromRotationMatrix(Matrix4x4.CreateWorld(Vector3.Zero, Vector3.Normalize(dir), Vector3.UnitY));
        if (Flap > 0f)
        {
            float a = MathF.Sin(t * Flap * MathF.Tau) * 25f;
            foreach (var c in transform.Children) c.localRotation = VMath.Euler(0f, 0f, a);
        }
    }
}
