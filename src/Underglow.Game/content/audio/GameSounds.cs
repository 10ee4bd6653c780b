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
    static readonly Dictionary<GameSound, AudioClip> clips = new();
    static readonly object gate = new();

    public static IReadOnlyList<GameSound> All { get; } = Enum.GetValues<GameSound>();

    public static bool IsLoop(GameSound sound) => sound is GameSound.Horn or GameSound.EngineLoop or GameSound.Skid or GameSound.Rain;

    /// <summary>The samples of a sound, rendered the first time they are asked for.</summary>
    public static PcmBuffer Pcm(GameSound sound)
    {
        lock (gate)
        {
            if (pcm.TryGetValue(sound, out var b)) return b;
            float[] samples;
            try { samples = Render(sound, SampleRate); }
            catch (Exception e)
            {
                // a faulty recipe costs its sound, never the game
                Log.Error($"game sound {sound} failed to render ({e.GetType().Name}: {e.Message}); it plays as silence");
                samples = Array.Empty<float>();
            }
            b = PcmBuffer.Mono(samples, SampleRate);
            pcm[sound] = b;
            return b;
        }
    }

    /// <summary>The sound as a clip named after it, rendered on first use and cached.</summary>
    public static AudioClip Clip(GameSound sound)
    {
        lock (gate)
        {
            if (clips.TryGetValue(sound, out var c)) return c;
            c = Pcm(sound).ToClip(sound.ToString());
            clips[sound] = c;
            return c;
        }
    }

    /// <summary>Interface tick for every button.</summary>
    public static AudioClip Click => Clip(GameSound.Click);
    /// <summary>Bright register chime for a successful purchase.</summary>
    public static AudioClip Purchase => Clip(GameSound.Purchase);
    /// <summary>Low two-tone buzz for a refused purchase (not enough money).</summary>
    public static AudioClip Refusal => Clip(GameSound.Refusal);
    /// <summary>Ratchet.</summary>
    public static AudioClip Fit1 => Clip(GameSound.Fit1);
    /// <summary>Impact wrench.</summary>
    public static AudioClip Fit2 => Clip(GameSound.Fit2);
    /// <summary>Heavy clunk of a part seating.</summary>
    public static AudioClip Fit3 => Clip(GameSound.Fit3);
    /// <summary>The three fitting sounds in the order shops cycle through them.</summary>
    public static IReadOnlyList<AudioClip> FitSounds => new[] { Fit1, Fit2, Fit3 };
    /// <summary>Spray can: rattle, then hiss.</summary>
    public static AudioClip Spray => Clip(GameSound.Spray);
    /// <summary>Car horn; loops.</summary>
    public static AudioClip Horn => Clip(GameSound.Horn);
    /// <summary>Engine tone; loops. Vary the playback rate: rate = rpm / <see cref="EngineLoopBaseRpm"/>.</summary>
    public static AudioClip EngineLoop => Clip(GameSound.EngineLoop);
    /// <summary>Tyre squeal; loops.</summary>
    public static AudioClip Skid => Clip(GameSound.Skid);
    public static AudioClip Splash => Clip(GameSound.Splash);
    public static AudioClip Explosion => Clip(GameSound.Explosion);
    public static AudioClip GlassBreak => Clip(GameSound.GlassBreak);
    /// <summary>Rain bed; loops.</summary>
    public static AudioClip Rain => Clip(GameSound.Rain);
    public static AudioClip Beep => Clip(GameSound.Beep);
    public static AudioClip Notification => Clip(GameSound.Notification);
    /// <summary>One tick of a start countdown.</summary>
    public static AudioClip CountdownTick => Clip(GameSound.CountdownTick);
    /// <summary>The countdown's final "go".</summary>
    public static AudioClip CountdownGo => Clip(GameSound.CountdownGo);

    /// <summary>Renders a sound afresh at any rate (no caching). An unknown sound is logged and silent.</summary>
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
        _ => Unknown(sound),
    };

    static float[] Unknown(GameSound sound)
    {
        Log.Warn($"game sound {(int)sound} does not exist; playing silence");
        return Array.Empty<float>();
    }
}
