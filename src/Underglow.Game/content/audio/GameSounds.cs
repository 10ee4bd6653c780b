namespace Underglow.Game;

/// <summary>Every sound effect the game makes in code.</summary>
public enum GameSound
{
    Click, Purchase, Refusal,
    Fit1, Fit2, Fit3,
    Spray, Horn, EngineLoop, Skid,
    Splash, Explosion, GlassBreak, Rain,
    Beep, Notification, CountdownTick, CountdownGo,
}

/// <summary>
/// The game's sound effects, synthesised on first use and cached for the rest of the run.
/// All are mono at <see cref="SampleRate"/>. Loops (<see cref="IsLoop"/>) repeat seamlessly and
/// start on a zero crossing; one-shots fade in and out over a few milliseconds.
/// </summary>
public static partial class GameSounds
{
    /// <summary>Effects are short, so they render at full rate (a few milliseconds each).</summary>
    public const int SampleRate = 44100;

    /// <summary>
    /// The engine loop's firing tone played at rate 1 (80 Hz: a four-cylinder engine at
    /// <see cref="EngineLoopBaseRpm"/>). Driving code sets the playback rate to rpm / base rpm.
    /// </summary>
    public const float EngineLoopBaseHz = SoundDesigns.EngineFiringHz;
    public const float EngineLoopBaseRpm = EngineLoopBaseHz * 60f / 2f;

    static readonly Dictionary<GameSound, PcmBuffer> pcm = new();
    static readonly object gate = new();

    public static IReadOnlyList<GameSound> All { get; } = Enum.GetValues<GameSound>();

    public static bool IsLoop(GameSound sound) => sound is GameSound.Horn or GameSound.EngineLoop or GameSound.Skid or GameSound.Rain;

    /// <summary>The samples of a sound, rendered the first time they are asked for.</summary>
    public static PcmBuffer Pcm(GameSound sound)
    {
        lock (gate)
        {
            if (pcm.TryGetValue(sound, out var b)) return b;
            b = PcmBuffer.Mono(Render(sound, SampleRate), SampleRate);
            pcm[sound] = b;
            return b;
        }
    }

    /// <summary>Renders a sound afresh at any rate (no caching).</summary>
    public static float[] Render(GameSound sound, int sampleRate) => sound switch
    {
        GameSound.Click => SoundDesigns.Click(sampleRate),
        GameSound.Purchase => SoundDesigns.Purchase(sampleRate),
        GameSound.Refusal => SoundDesigns.Refusal(sampleRate),
        GameSound.Fit1 => SoundDesigns.Fit1(sampleRate),
        GameSound.Fit2 => SoundDesigns.Fit2(sampleRate),
        GameSound.Fit3 => SoundDesigns.Fit3(sampleRate),
        GameSound.Spray => SoundDesigns.Spray(sampleRate),
        GameSound.Horn => SoundDesigns.Horn(sampleRate),
        GameSound.EngineLoop => SoundDesigns.EngineLoop(sampleRate),
        GameSound.Skid => SoundDesigns.Skid(sampleRate),
        GameSound.Splash => SoundDesigns.Splash(sampleRate),
        GameSound.Explosion => SoundDesigns.Explosion(sampleRate),
        GameSound.GlassBreak => SoundDesigns.GlassBreak(sampleRate),
        GameSound.Rain => SoundDesigns.Rain(sampleRate),
        GameSound.Beep => SoundDesigns.Beep(sampleRate),
        GameSound.Notification => SoundDesigns.Notification(sampleRate),
        GameSound.CountdownTick => SoundDesigns.CountdownTick(sampleRate),
        GameSound.CountdownGo => SoundDesigns.CountdownGo(sampleRate),
        _ => throw new ArgumentOutOfRangeException(nameof(sound), sound, "no such sound"),
    };
}
