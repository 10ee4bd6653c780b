using Underglow.Game;
using static Underglow.Game.Tests.AudioContent.AudioMeasure;

namespace Underglow.Game.Tests.AudioContent;

public class GameSoundsTests
{
    public static TheoryData<GameSound> AllSounds() => new(GameSounds.All);
    public static TheoryData<GameSound> Loops() => new(GameSounds.All.Where(GameSounds.IsLoop));
    public static TheoryData<GameSound> OneShots() => new(GameSounds.All.Where(s => !GameSounds.IsLoop(s)));

    [Theory]
    [MemberData(nameof(AllSounds))]
    public void Every_sound_is_short_audible_in_range_and_free_of_offset(GameSound sound)
    {
        var b = GameSounds.Pcm(sound);
        Assert.Equal(1, b.Channels);
        Assert.Equal(GameSounds.SampleRate, b.SampleRate);
        Assert.InRange(b.Seconds, 0.02, 5.0);
        Assert.All(b.Samples, x => Assert.True(float.IsFinite(x) && x >= -1f && x <= 1f));
        Assert.InRange(b.Peak, 0.3f, 0.96f);
        Assert.True(b.Rms > 0.02, $"{sound} is nearly silent (rms {b.Rms:0.0000})");
        Assert.InRange(b.Mean(), -0.003, 0.003);
        // no click when it starts or stops
        Assert.InRange(b.Samples[0], -0.02f, 0.02f);
        Assert.InRange(b.Samples[^1], -0.02f, 0.02f);
    }

    [Theory]
    [MemberData(nameof(OneShots))]
    public void One_shots_fade_in_and_out(GameSound sound)
    {
        var s = GameSounds.Pcm(sound).Samples;
        int ms = GameSounds.SampleRate / 1000;
        // the first and last few samples climb from and settle to silence
        Assert.True(MathF.Abs(s[1]) <= 0.05f && MathF.Abs(s[^2]) <= 0.05f);
        Assert.True(Rms(s.AsSpan(s.Length - ms)) < 0.05, $"{sound} ends abruptly");
    }

    [Theory]
    [MemberData(nameof(Loops))]
    public void Loops_wrap_without_a_click_or_a_dip(GameSound sound)
    {
        var s = GameSounds.Pcm(sound).Samples;
        // the jump from the last sample back to the first is no bigger than the sound's ordinary steps
        float seam = MathF.Abs(s[0] - s[^1]);
        Assert.True(seam <= Math.Max(0.01f, StepPercentile(s)), $"{sound} seam jump {seam:0.0000}");
        // and the loop is not faded: its ends are as loud as its middle
        int w = GameSounds.SampleRate / 20;
        double whole = Rms(s);
        Assert.InRange(Rms(s.AsSpan(0, w)) / whole, 0.5, 2.0);
        Assert.InRange(Rms(s.AsSpan(s.Length - w)) / whole, 0.5, 2.0);
    }

    [Fact]
    public void Engine_loop_repeats_at_its_documented_firing_pitch()
    {
        var s = GameSounds.Pcm(GameSound.EngineLoop).Samples;
        // the tone is built on a half-order below the firing frequency, so it repeats every 2 firing periods
        int period = (int)MathF.Round(2f * GameSounds.SampleRate / GameSounds.EngineLoopBaseHz);
        Assert.True(Autocorrelation(s, period) > 0.8);
        Assert.True(Autocorrelation(s, period) > Autocorrelation(s, (int)(period * 1.37f)) + 0.2);
        Assert.Equal(2400f, GameSounds.EngineLoopBaseRpm);
    }

    [Fact]
    public void Fitting_sounds_are_distinct_from_each_other()
    {
        var profiles = new[] { GameSound.Fit1, GameSound.Fit2, GameSound.Fit3 }
            .Select(x => BandProfile(GameSounds.Pcm(x).Samples, GameSounds.SampleRate)).ToArray();
        for (int i = 0; i < 3; i++)
            for (int j = i + 1; j < 3; j++)
                Assert.True(Distance(profiles[i], profiles[j]) > 3, $"Fit{i + 1} and Fit{j + 1} sound alike");
    }

    [Theory]
    [MemberData(nameof(AllSounds))]
    public void Rendering_is_deterministic_and_cached(GameSound sound)
    {
        Assert.Equal(GameSounds.Pcm(sound).Samples, GameSounds.Render(sound, GameSounds.SampleRate));
        Assert.Same(GameSounds.Pcm(sound), GameSounds.Pcm(sound));
        var clip = GameSounds.Clip(sound);
        Assert.Same(clip, GameSounds.Clip(sound));
        Assert.Equal(sound.ToString(), clip.name);
        Assert.Equal(1, clip.channels);
        Assert.Equal(GameSounds.SampleRate, clip.frequency);
        Assert.True(clip.sampleData.SequenceEqual(GameSounds.Pcm(sound).Samples));
    }

    [Fact]
    public void Named_properties_are_the_cached_clips()
    {
        Assert.Same(GameSounds.Clip(GameSound.Click), GameSounds.Click);
        Assert.Same(GameSounds.Clip(GameSound.Refusal), GameSounds.Refusal);
        Assert.Same(GameSounds.Clip(GameSound.EngineLoop), GameSounds.EngineLoop);
        Assert.Equal(new[] { GameSounds.Fit1, GameSounds.Fit2, GameSounds.Fit3 }, GameSounds.FitSounds);
    }

    [Fact]
    public void An_unknown_sound_is_logged_and_silent()
    {
        Assert.Empty(GameSounds.Render((GameSound)999, 44100));
        Assert.Contains(Underglow.Engine.Log.Recent, l => l.Contains("game sound 999 does not exist"));
    }
}
