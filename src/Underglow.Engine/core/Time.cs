namespace Underglow.Engine;

/// <summary>
/// The three clocks: frame time (<see cref="deltaTime"/>), the fixed physics step (<see cref="fixedDeltaTime"/>)
/// and game time (<see cref="time"/>, scaled by <see cref="timeScale"/>).
/// </summary>
public static class Time
{
    static Runtime R => Runtime.Current;

    /// <summary>Scaled seconds of the last frame (inside FixedUpdate: the fixed step).</summary>
    public static float deltaTime => R.inFixedStep ? R.fixedDeltaTime * R.timeScale : R.deltaTime;
    public static float unscaledDeltaTime => R.unscaledDeltaTime;
    public static float fixedDeltaTime { get => R.fixedDeltaTime; set => R.fixedDeltaTime = value > 0 ? value : R.fixedDeltaTime; }
    /// <summary>Game time: scaled seconds since the application started.</summary>
    public static float time => (float)R.gameTime;
    public static double timeAsDouble => R.gameTime;
    public static float unscaledTime => (float)R.realTime;
    public static float realtimeSinceStartup => (float)R.realTime;
    public static float timeScale { get => R.timeScale; set => R.timeScale = value < 0 ? 0 : value; }
    public static int frameCount => R.frameCount;
    public static float timeSinceLevelLoad => (float)(R.gameTime - R.sceneLoadTime);
    /// <summary>Longest frame the fixed-step accumulator will catch up on.</summary>
    public static float maximumDeltaTime { get => R.maximumDeltaTime; set => R.maximumDeltaTime = value; }
}
