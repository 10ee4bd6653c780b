using Underglow.Game;
using static Underglow.Game.Tests.AudioContent.AudioMeasure;

namespace Underglow.Game.Tests.AudioContent;

public class SequencerTests
{
    const int Sr = 44100;

    public static TheoryData<string> Instruments() => new() { "subbass", "pluckbass", "reese", "pad", "arp", "lead", "softlead", "supersaw", "epiano", "bell", "string", "organ" };

    static SynthInstrument Make(string name) => name switch
    {
        "subbass" => Presets.SubBass(),
        "pluckbass" => Presets.PluckBass(),
        "reese" => Presets.Reese(),
        "pad" => Presets.Pad(),
        "arp" => Presets.ArpPluck(),
        "lead" => Presets.Lead(),
        "softlead" => Presets.SoftLead(),
        "supersaw" => Presets.SuperSaw(),
        "epiano" => Presets.ElectricPiano(),
        "bell" => Presets.Bell(),
        "string" => new PluckString(),
        _ => new Organ(),
    };

    static float[] Note(SynthInstrument inst, int pitch, float seconds)
    {
        int gate = (int)(seconds * Sr);
        var s = new float[inst.Length(pitch, gate, Sr)];
        inst.Render(s, pitch, gate, Sr);
        return s;
    }

    /// <summary>Pitch from the shortest autocorrelation peak nearly as strong as the strongest (40 Hz … 2 kHz), refined between lags.</summary>
    static double PitchHz(float[] s)
    {
        int lo = Sr / 2000, hi = Sr / 40;
        var r = new double[hi + 2];
        for (int lag = lo - 1; lag <= hi + 1; lag++) r[lag] = Autocorrelation(s, lag);
        double max = r.Skip(lo).Take(hi - lo + 1).Max();
        int best = lo;
        for (int lag = lo; lag <= hi; lag++)
            if (r[lag] >= 0.9 * max && r[lag] >= r[lag - 1] && r[lag] >= r[lag + 1]) { best = lag; break; }
        double a = r[best - 1], b = r[best], c = r[best + 1];
        double shift = 0.5 * (a - c) / (a - 2 * b + c);
        return Sr / (best + shift);
    }

    [Theory]
    [MemberData(nameof(Instruments))]
    public void Every_instrument_plays_a_finite_note_that_ends_in_silence(string name)
    {
        var s = Note(Make(name), 57, 0.4f);
        Assert.All(s, x => Assert.True(float.IsFinite(x) && MathF.Abs(x) < 4f));
        Assert.True(Rms(s) > 0.01, $"{name} is silent");
        Assert.InRange(s[^1], -1e-4f, 1e-4f);
        Assert.InRange(s[0], -0.05f, 0.05f);
    }

    [Theory]
    [InlineData("string", 45)]
    [InlineData("string", 69)]
    [InlineData("string", 81)]
    [InlineData("softlead", 60)]
    [InlineData("arp", 72)]
    [InlineData("epiano", 64)]
    [InlineData("subbass", 40)]
    public void Instruments_play_in_tune(string name, int pitch)
    {
        var s = Note(Make(name), pitch, 0.5f);
        double hz = PitchHz(s.AsSpan(Sr / 20, Sr / 4).ToArray());
        double cents = 1200 * Math.Log2(hz / Synth.NoteHz(pitch));
        Assert.InRange(cents, -10, 10);
    }

    [Fact]
    public void Drum_kit_plays_every_mapped_drum_and_ignores_other_pitches()
    {
        var kit = new DrumKit();
        foreach (var p in new[] { Drum.Kick, Drum.Rim, Drum.Snare, Drum.Clap, Drum.ClosedHat, Drum.TomLow, Drum.OpenHat, Drum.TomMid, Drum.Crash, Drum.TomHigh, Drum.Ride, Drum.Shaker })
        {
            var s = new float[kit.Length(p, 0, Sr)];
            kit.Render(s, p, 0, Sr);
            Assert.True(Synth.PeakOf(s) is > 0.1f and <= 1f, $"drum {p}");
            Assert.InRange(s[^1], -1e-3f, 1e-3f);
        }
        var none = new float[kit.Length(60, 0, Sr)];
        kit.Render(none, 60, 0, Sr);
        Assert.All(none, x => Assert.Equal(0f, x));
        Assert.True(kit.Length(Drum.Kick, 0, Sr) < kit.Length(Drum.Crash, 0, Sr));
    }

    static Score Dry(float bpm = 120, int bars = 2) => new() { Bpm = bpm, Bars = bars, TailSeconds = 0.5f, ReverbReturn = 0, DelayReturn = 0 };

    [Fact]
    public void Notes_start_on_their_step_and_repeat_identically()
    {
        var s = Dry();
        var t = s.AddTrack("lead", Presets.Lead());
        t.Add(8, 2, 69, 1f);     // one second in at 120 bpm
        t.Add(24, 2, 69, 0.5f);  // three seconds in, half as loud
        var (l, _) = Sequencer.MixDown(s, Sr);
        Assert.Equal((int)Math.Ceiling(s.SongSeconds * Sr), l.Length);
        Assert.All(l.AsSpan(0, Sr).ToArray(), x => Assert.Equal(0f, x));
        Assert.True(MathF.Abs(l[Sr + 300]) > 0);
        var first = l.AsSpan(Sr, Sr / 2).ToArray();
        var second = l.AsSpan(3 * Sr, Sr / 2).ToArray();
        for (int i = 0; i < first.Length; i += 97) Assert.Equal(first[i] * 0.5f, second[i], 5);
    }

    [Fact]
    public void Swing_moves_off_beat_notes_late()
    {
        var s = Dry();
        s.Swing = 0.5f;
        var t = s.AddTrack("hat", new DrumKit());
        t.Add(1, 1, Drum.Rim, 1f);
        var (l, _) = Sequencer.MixDown(s, Sr);
        int onset = Array.FindIndex(l, x => x != 0);
        Assert.InRange(onset, (int)(1.5 * s.StepSeconds * Sr) - 2, (int)(1.5 * s.StepSeconds * Sr) + 2);
    }

    [Fact]
    public void Panned_hard_left_leaves_the_right_silent_and_sends_reach_both()
    {
        var s = Dry();
        var t = s.AddTrack("lead", Presets.Lead());
        t.Pan = -1f;
        t.Add(0, 4, 60, 1f);
        var (l, r) = Sequencer.MixDown(s, Sr);
        Assert.True(Rms(l) > 0.01);
        Assert.True(Rms(r) < 1e-6);
        s.ReverbReturn = 1; t.ReverbSend = 0.5f;
        (_, r) = Sequencer.MixDown(s, Sr);
        Assert.True(Rms(r) > 0.001, "the reverb spreads to the other side");
    }

    [Fact]
    public void Kick_sidechain_dips_ducked_tracks_after_each_kick()
    {
        var s = Dry(120, 2);
        s.DuckBeats = 0.5f;
        var kick = s.AddTrack("kick", new DrumKit());
        kick.IsDuckSource = true;
        kick.Gain = 0; // heard only through the pad's pumping
        for (int b = 0; b < 8; b++) kick.Add(b * 4, 1, Drum.Kick);
        var pad = s.AddTrack("pad", new Organ());
        pad.Duck = 0.9f;
        pad.Add(0, 32, 60, 1f);
        var (l, _) = Sequencer.MixDown(s, Sr);
        int beat = Sr / 2;
        double justAfter = Rms(l.AsSpan(beat + Sr / 200, Sr / 50)), beforeNext = Rms(l.AsSpan(2 * beat - Sr / 50, Sr / 50));
        Assert.True(justAfter < beforeNext * 0.3, $"after {justAfter:0.000} before {beforeNext:0.000}");
    }

    [Fact]
    public void Master_reaches_the_loudness_target_under_the_ceiling_and_fades()
    {
        var s = new Score { Bpm = 120, Bars = 4, LoudnessRms = 0.15f };
        var d = s.AddTrack("drums", new DrumKit());
        for (int k = 0; k < 64; k += 4) d.Add(k, 1, Drum.Kick);
        for (int k = 4; k < 64; k += 8) { d.Add(k, 1, Drum.Snare); d.Add(k, 1, Drum.Crash); }
        var b = s.AddTrack("bass", Presets.PluckBass());
        for (int k = 0; k < 64; k += 2) b.Add(k, 1.5f, 36, 1f);
        b.Gain = 6f; // far too hot on purpose: the master must tame it
        var pcm = Sequencer.Render(s, Sr);
        Assert.Equal(2, pcm.Channels);
        Assert.True(pcm.Peak <= Sequencer.Ceiling + 1e-4f);
        Assert.InRange(pcm.Rms, 0.11, 0.16);
        Assert.Equal(0f, pcm.Samples[0]);
        Assert.Equal(0f, pcm.Samples[^1]);
        Assert.InRange(pcm.Mean(0), -0.002, 0.002);
    }

    [Fact]
    public void A_score_without_notes_renders_silence_of_its_length()
    {
        var s = new Score { Bpm = 100, Bars = 2 };
        s.AddTrack("empty", new Organ());
        var pcm = Sequencer.Render(s, 22050);
        Assert.Equal((int)Math.Ceiling(s.SongSeconds * 22050), pcm.Frames);
        Assert.All(pcm.Samples, x => Assert.Equal(0f, x));
    }

    /// <summary>A short score that goes through every stage: sidechain, long notes of each kind, echo, reverb, crackle.</summary>
    static Score Busy(bool lofi, bool ducked)
    {
        var s = new Score { Bpm = 128, Bars = 2, TailSeconds = 1f, Seed = 7, Swing = lofi ? 0.2f : 0f };
        if (lofi) { s.Crackle = 1f; s.WowDepthMs = 0.8f; s.MasterLowPass = 8000f; }
        var drums = s.AddTrack("drums", new DrumKit());
        drums.IsDuckSource = ducked;
        for (int k = 0; k < 32; k += 4) drums.Add(k, 1, Drum.Kick);
        drums.Add(0, 1, Drum.Crash); drums.Add(16, 1, Drum.Ride); drums.Add(8, 1, Drum.OpenHat);
        var pad = s.AddTrack("pad", Presets.Pad());
        pad.Add(0, 32, 57, 0.8f); pad.Add(0, 32, 61, 0.7f);
        pad.Duck = ducked ? 0.5f : 0f; pad.ReverbSend = 0.4f; pad.WidthMs = 12f;
        pad.Cutoff.At(0, 400f).At(2, 4000f);
        var keys = s.AddTrack("keys", Presets.ElectricPiano());
        for (int k = 0; k < 32; k += 6) keys.Add(k, 5, 64 + k % 5, 0.7f);
        keys.DelaySend = 0.3f; keys.Drive = 0.2f;
        var guitar = s.AddTrack("guitar", new PluckString { Strings = new[] { 7, 12 }, Drive = 0.5f });
        guitar.Add(4, 12, 40, 0.9f);
        var riser = s.AddTrack("riser", new NoiseSweep());
        riser.Add(16, 16, 60, 0.6f);
        riser.Level.At(0, 0.5f).At(2, 1f);
        s.AddTrack("silent", new Organ());
        return s;
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(true, true)]
    public void A_render_made_one_slice_at_a_time_is_the_render_made_whole(bool lofi, bool ducked)
    {
        var whole = Sequencer.Render(Busy(lofi, ducked), Sr);

        var job = Sequencer.Begin(Busy(lofi, ducked), Sr);
        int steps = 1;
        while (!job.Step(0)) steps++;   // no time at all: one unit of work per step

        Assert.True(steps > 100, $"only {steps} slices");
        Assert.Equal(whole.Frames, job.Result.Frames);
        Assert.True(whole.Samples.AsSpan().SequenceEqual(job.Result.Samples), "the sliced render differs");
        Assert.True(job.Step(0));
        Assert.Equal(1f, job.Progress);
    }

    [Theory]
    [InlineData(0, 1f)]  // no length at all, even with record crackle asked for
    [InlineData(1, 0f)]  // a bar with a kick track and a ducked pad that never play
    public void Scores_with_no_sound_or_no_length_finish_as_silence(int bars, float crackle)
    {
        var s = new Score { Bpm = 120, Bars = bars, TailSeconds = 0f, Crackle = crackle };
        s.AddTrack("kick", new DrumKit()).IsDuckSource = true;
        s.AddTrack("pad", Presets.Pad()).Duck = 0.5f;
        var job = Sequencer.Begin(s, Sr);
        while (!job.Step(0)) { }
        Assert.Equal((int)Math.Ceiling(s.SongSeconds * Sr), job.Result.Frames);
        Assert.All(job.Result.Samples, x => Assert.Equal(0f, x));
    }

    public static TheoryData<string> AllVoices()
    {
        var d = Instruments();
        foreach (var drum in new[] { "crash", "ride", "openhat", "sweep", "fall", "power" }) d.Add(drum);
        return d;
    }

    static (SynthInstrument Inst, int Pitch) Voice(string name) => name switch
    {
        "crash" => (new DrumKit(), Drum.Crash),
        "ride" => (new DrumKit(), Drum.Ride),
        "openhat" => (new DrumKit(), Drum.OpenHat),
        "sweep" => (new NoiseSweep(), 60),
        "fall" => (new NoiseSweep { Rising = false }, 60),
        "power" => (new PluckString { Strings = new[] { 7, 12 }, Drive = 0.6f, Level = 0.8f }, 40),
        _ => (Make(name), 57),
    };

    [Theory]
    [MemberData(nameof(AllVoices))]
    public void A_note_rendered_in_stretches_is_the_note_rendered_whole(string name)
    {
        var (inst, pitch) = Voice(name);
        int gate = (int)(1.3f * Sr);
        var whole = Note(inst, pitch, 1.3f);
        var stretched = new float[whole.Length];
        var note = inst.Begin(stretched, pitch, gate, Sr);
        int calls = 1;
        while (!note.Continue(777)) calls++;
        Assert.True(note.Continue(777), "a finished note stays finished");
        Assert.True(whole.AsSpan().SequenceEqual(stretched), $"{name} differs when rendered in {calls} stretches");
    }
}
