namespace Underglow.Game;

/// <summary>Ready-made instrument settings the songs start from and then adjust.</summary>
public static class Presets
{
    /// <summary>Round sine-and-triangle bass with a soft thump.</summary>
    public static SubtractiveSynth SubBass() => new()
    {
        SawMix = 0, SineMix = 1f, TriangleMix = 0.25f, Cutoff = 900f, KeyTrack = 0.3f,
        Attack = 0.004f, Decay = 0.5f, Sustain = 0.75f, Release = 0.08f, PitchDrop = 1.5f, PitchDropTime = 0.015f, Drive = 0.15f,
    };

    /// <summary>Plucky filtered saw bass; the filter snaps shut after each note.</summary>
    public static SubtractiveSynth PluckBass() => new()
    {
        SawMix = 0.8f, PulseMix = 0.3f, SubMix = 0.6f, Cutoff = 220f, EnvAmount = 7f, FilterDecay = 0.12f, Resonance = 0.3f,
        KeyTrack = 0.6f, Attack = 0.002f, Decay = 0.25f, Sustain = 0.6f, Release = 0.05f, Drive = 0.25f,
    };

    /// <summary>Two detuned saws beating against each other over a sine sub: the rolling bass of drum and bass.</summary>
    public static SubtractiveSynth Reese() => new()
    {
        SawMix = 1f, Voices = 2, DetuneCents = 16f, SubMix = 0.9f, Cutoff = 420f, Resonance = 0.2f, EnvAmount = 0.6f, FilterDecay = 0.4f,
        KeyTrack = 0.4f, Attack = 0.006f, Decay = 0.6f, Sustain = 0.85f, Release = 0.09f, Drive = 0.35f,
    };

    /// <summary>Wide unison saw pad with a slow swell.</summary>
    public static SubtractiveSynth Pad() => new()
    {
        SawMix = 1f, Voices = 5, DetuneCents = 14f, Cutoff = 1400f, Resonance = 0.1f, KeyTrack = 0.2f,
        Attack = 0.45f, Decay = 0.8f, Sustain = 0.85f, Release = 0.9f, Level = 0.6f,
    };

    /// <summary>Short pulse pluck for arpeggios.</summary>
    public static SubtractiveSynth ArpPluck() => new()
    {
        SawMix = 0.3f, PulseMix = 0.8f, PulseWidth = 0.35f, Cutoff = 700f, EnvAmount = 5f, FilterDecay = 0.09f, Resonance = 0.35f,
        KeyTrack = 0.5f, Attack = 0.002f, Decay = 0.18f, Sustain = 0.1f, Release = 0.1f, Level = 0.7f,
    };

    /// <summary>Singing saw lead with delayed vibrato.</summary>
    public static SubtractiveSynth Lead() => new()
    {
        SawMix = 0.8f, PulseMix = 0.4f, Voices = 2, DetuneCents = 7f, Cutoff = 1800f, EnvAmount = 1.2f, FilterDecay = 0.3f, Resonance = 0.2f,
        KeyTrack = 0.5f, Attack = 0.008f, Decay = 0.3f, Sustain = 0.75f, Release = 0.2f, VibratoCents = 16f, VibratoHz = 5.3f, VibratoDelay = 0.22f,
        Level = 0.75f,
    };

    /// <summary>Soft flute-like lead: triangle and sine, little filter.</summary>
    public static SubtractiveSynth SoftLead() => new()
    {
        SawMix = 0, TriangleMix = 0.8f, SineMix = 0.5f, NoiseMix = 0.02f, Cutoff = 3000f, KeyTrack = 0.3f,
        Attack = 0.03f, Decay = 0.4f, Sustain = 0.8f, Release = 0.25f, VibratoCents = 12f, VibratoHz = 4.8f, VibratoDelay = 0.25f, Level = 0.8f,
    };

    /// <summary>Seven-voice detuned saw stack for big chords.</summary>
    public static SubtractiveSynth SuperSaw() => new()
    {
        SawMix = 1f, Voices = 7, DetuneCents = 22f, Cutoff = 2600f, EnvAmount = 1.5f, FilterDecay = 0.25f, Resonance = 0.1f, KeyTrack = 0.2f,
        Attack = 0.005f, Decay = 0.35f, Sustain = 0.6f, Release = 0.25f, Level = 0.55f,
    };

    /// <summary>Electric piano: FM at ratio 1 with a bright strike.</summary>
    public static FmKeys ElectricPiano() => new()
    {
        Ratio = 1f, Index = 1.6f, IndexDecay = 0.5f, IndexFloor = 0.15f, DecaySeconds = 3f, Release = 0.35f, Tine = 0.18f, TineRatio = 7f,
        TremoloHz = 4.5f, TremoloDepth = 0.15f, Level = 0.7f,
    };

    /// <summary>Glassy bell: FM at an inharmonic ratio.</summary>
    public static FmKeys Bell() => new()
    {
        Ratio = 3.5f, Index = 2.2f, IndexDecay = 0.35f, IndexFloor = 0.2f, DecaySeconds = 1.8f, Release = 0.6f, Tine = 0.1f, TineRatio = 2f, Level = 0.5f,
    };
}
