using Underglow.Game;
using static Underglow.Game.Tests.AudioContent.AudioMeasure;

namespace Underglow.Game.Tests.AudioContent;

/// <summary>Renders every song once (through the game's own cache) and measures it for all the song tests.</summary>
public sealed class RenderedSongs
{
    public sealed record Measured(SongDescriptor Song, PcmBuffer Pcm, float[] Mono, double[] Bands, double Bpm, double[] WindowDb);

    public readonly IReadOnlyList<Measured> All;

    public RenderedSongs()
    {
        // Songs share no state while rendering, so the six renders run side by side to keep the suite quick.
        var measured = new Measured[Songs.All.Count];
        Parallel.For(0, measured.Length, i =>
        {
            var s = Songs.All[i];
            var pcm = s.RenderPcm();
            var mono = MonoOf(pcm);
            measured[i] = new Measured(s, pcm, mono, BandProfile(mono, pcm.SampleRate), EstimateBpm(mono, pcm.SampleRate), WindowDb(mono, pcm.SampleRate * 4));
        });
        All = measured;
    }

    public Measured this[string name] => All.Single(m => m.Song.Name == name);
}

public class SongsTests : IClassFixture<RenderedSongs>
{
    readonly RenderedSongs songs;
    public SongsTests(RenderedSongs songs) { this.songs = songs; }

    public static TheoryData<string> Names() => new(Songs.All.Select(s => s.Name));

    [Fact]
    public void Playlists_hold_three_garage_and_three_driving_songs()
    {
        Assert.Equal(3, Songs.Garage.Count);
        Assert.Equal(3, Songs.Driving.Count);
        Assert.All(Songs.Garage, s => Assert.False(s.Driving));
        Assert.All(Songs.Driving, s => Assert.True(s.Driving));
        Assert.Equal(6, Songs.All.Select(s => s.Name).Distinct().Count());
        Assert.Same(Songs.Driving[0], Songs.Find(Songs.Driving[0].Name));
        Assert.Null(Songs.Find("no such song"));
        // the road is faster than the garage
        Assert.True(Songs.Driving.Min(s => s.Bpm) > Songs.Garage.Min(s => s.Bpm) && Songs.Driving.Average(s => s.Bpm) > Songs.Garage.Average(s => s.Bpm));
    }

    [Theory]
    [MemberData(nameof(Names))]
    public void Each_song_is_a_minute_or_more_of_clean_stereo(string name)
    {
        var m = songs[name];
        var b = m.Pcm;
        Assert.Equal(2, b.Channels);
        Assert.Equal(Songs.SampleRate, b.SampleRate);
        Assert.True(b.Seconds >= 60, $"{name} lasts {b.Seconds:0.0} s");
        Assert.Equal(m.Song.Seconds, b.Seconds, 2);
        Assert.True(b.Rms > 0.08, $"{name} rms {b.Rms:0.000}");
        Assert.True(b.Peak <= Sequencer.Ceiling + 1e-4f, $"{name} peaks at {b.Peak}");
        Assert.True(Array.TrueForAll(b.Samples, float.IsFinite), $"{name} holds NaN or infinity");
        Assert.InRange(b.Mean(0), -0.002, 0.002);
        Assert.InRange(b.Mean(1), -0.002, 0.002);
        Assert.Equal(0f, b.Samples[0]);
        Assert.Equal(0f, b.Samples[^1]);
    }

    [Theory]
    [MemberData(nameof(Names))]
    public void Songs_never_fall_silent_and_their_sections_differ_in_energy(string name)
    {
        var m = songs[name];
        // every four seconds of the arrangement carry music (the ring-out tail aside)
        int arranged = (int)(m.Pcm.Seconds - 3) / 4;
        var windows = m.WindowDb.Take(arranged).ToArray();
        Assert.All(windows, db => Assert.True(db > -40, $"{name} goes quiet ({db:0} dB)"));
        // intro, breaks and full sections are not one flat level
        Assert.True(windows.Max() - windows.Min() > 3, $"{name} has no dynamics between sections");
    }

    [Theory]
    [MemberData(nameof(Names))]
    public void The_beat_heard_is_the_tempo_stated(string name)
    {
        var m = songs[name];
        double ratio = m.Bpm / m.Song.Bpm;
        double nearest = new[] { 0.5, 1.0, 2.0 }.MinBy(r => Math.Abs(Math.Log(ratio / r)));
        Assert.InRange(ratio / nearest, 0.96, 1.04);
    }

    [Fact]
    public void Songs_differ_in_tempo_key_and_tone()
    {
        var all = songs.All;
        Assert.Equal(6, all.Select(m => m.Song.Bpm).Distinct().Count());
        Assert.Equal(6, all.Select(m => m.Song.Key).Distinct().Count());
        for (int i = 0; i < all.Count; i++)
            for (int j = i + 1; j < all.Count; j++)
                Assert.True(Distance(all[i].Bands, all[j].Bands) > 1.5, $"{all[i].Song.Name} and {all[j].Song.Name} share one tone colour");
        // the lo-fi song is the darkest: its top band sits lowest
        Assert.Equal("Night Shift", all.MinBy(m => m.Bands[^1])!.Song.Name);
    }

    [Fact]
    public void A_song_that_cannot_be_built_is_logged_and_silent()
    {
        var broken = new SongDescriptor("Broken", "test", 100, "C major", false, () => throw new FormatException("bad melody token 'x'"));
        Assert.Equal(0, broken.Seconds);
        var clip = broken.Render();
        Assert.Equal(2, clip.channels);
        Assert.True(clip.length > 0);
        Assert.All(clip.sampleData.ToArray(), x => Assert.Equal(0f, x));
        Assert.Contains(Underglow.Engine.Log.Recent, l => l.Contains("song 'Broken' failed to render") && l.Contains("bad melody token"));
        Assert.Same(clip, broken.Render());
    }

    [Fact]
    public void Rendering_is_cached_deterministic_and_can_be_released()
    {
        var song = Songs.Driving[2];
        var clip = song.Render();
        Assert.Same(clip, song.Render());
        Assert.Equal(song.Name, clip.name);
        Assert.Equal(2, clip.channels);
        Assert.Equal(Songs.SampleRate, clip.frequency);
        Assert.Equal(song.RenderPcm().Frames, clip.samples);
        var before = song.RenderPcm().Samples;

        song.Unload();
        Assert.False(song.IsRendered);
        var again = song.Render();
        Assert.NotSame(clip, again);
        Assert.True(again.sampleData.SequenceEqual(before), "a second render differs from the first");
        Assert.True(song.IsRendered);
    }

    [Fact]
    public void A_song_rendered_one_slice_at_a_time_is_the_song_rendered_whole()
    {
        // the lo-fi song: swing, tape wobble and record crackle go through every stage of the master
        var whole = songs["Night Shift"];
        var song = new SongDescriptor("Night Shift", "test", 84, "F major", false, whole.Song.Compose);
        while (!song.RenderStep(0))
        {
            Assert.True(song.IsRendering);
            Assert.False(song.IsRendered);
        }
        Assert.False(song.IsRendering);
        Assert.Equal(1f, song.RenderProgress);
        Assert.True(whole.Pcm.Samples.AsSpan().SequenceEqual(song.Render().sampleData), "slices and a whole render differ");
    }

    static Score Short()
    {
        var s = new Score { Bpm = 120, Bars = 2, TailSeconds = 0.5f };
        var t = s.AddTrack("pad", Presets.Pad());
        t.Add(0, 16, 60, 0.8f); t.Add(16, 16, 62, 0.8f);
        return s;
    }

    [Fact]
    public void A_render_part_way_is_finished_by_asking_for_the_song_and_dropped_by_unloading_it()
    {
        var song = new SongDescriptor("Short", "test", 120, "C major", false, Short);
        for (int i = 0; i < 12; i++) Assert.False(song.RenderStep(0));
        Assert.True(song.IsRendering);
        song.Unload();
        Assert.False(song.IsRendering);
        Assert.Equal(0f, song.RenderProgress);

        for (int i = 0; i < 12; i++) song.RenderStep(0);
        var pcm = song.RenderPcm();
        Assert.False(song.IsRendering);
        Assert.True(song.IsRendered);
        Assert.True(pcm.Samples.AsSpan().SequenceEqual(song.RenderFresh(Songs.SampleRate).Samples));
    }

    static void AwaitRender(SongDescriptor song)
    {
        var until = DateTime.UtcNow.AddSeconds(60);
        while (!song.RenderInBackground())
        {
            Assert.True(DateTime.UtcNow < until, "the worker never finished the song");
            Thread.Sleep(5);
        }
    }

    [Fact]
    public void A_song_rendered_on_the_worker_is_the_song_rendered_whole_and_an_unload_drops_the_render_under_way()
    {
        var song = new SongDescriptor("Short", "test", 120, "C major", false, Short);
        Assert.False(song.RenderInBackground());
        song.Unload(); // the render under way belongs to nobody now
        Assert.False(song.IsRendered);
        AwaitRender(song);
        Assert.False(song.IsRendering);
        Assert.True(song.RenderPcm().Samples.AsSpan().SequenceEqual(song.RenderFresh(Songs.SampleRate).Samples), "worker and whole render differ");

        // asking for the samples while the worker runs waits for it rather than rendering twice
        var other = new SongDescriptor("Short", "test", 120, "C major", false, Short);
        other.RenderInBackground();
        Assert.True(other.RenderPcm().Samples.AsSpan().SequenceEqual(song.RenderPcm().Samples));
        Assert.True(other.RenderInBackground());
    }

    sealed class Broken : SynthInstrument
    {
        public override void Render(Span<float> output, int pitch, int gateSamples, int sampleRate) => throw new InvalidOperationException("oscillator fault");
    }

    [Theory]
    [InlineData(false, "bad melody token", false)]
    [InlineData(true, "oscillator fault", false)]
    [InlineData(false, "bad melody token", true)]
    [InlineData(true, "oscillator fault", true)]
    public void A_song_that_fails_while_rendered_in_slices_or_on_the_worker_is_logged_and_silent(bool failsLate, string why, bool worker)
    {
        Func<Score> compose = failsLate
            ? () => { var s = Short(); s.AddTrack("broken", new Broken()).Add(4, 4, 60); return s; }
            : () => throw new FormatException("bad melody token 'x'");
        var song = new SongDescriptor(failsLate ? "Late" : "Early", "test", 120, "C major", false, compose);
        if (worker) AwaitRender(song);
        else
        {
            int steps = 1;
            while (!song.RenderStep(0)) steps++;
            Assert.True(failsLate ? steps > 1 : steps == 1);
        }
        Assert.False(song.IsRendering);
        var clip = song.Render();
        Assert.Equal(1f, clip.length);
        Assert.All(clip.sampleData.ToArray(), x => Assert.Equal(0f, x));
        Assert.Contains(Underglow.Engine.Log.Recent, l => l.Contains($"song '{song.Name}' failed to render") && l.Contains(why));
    }
}
