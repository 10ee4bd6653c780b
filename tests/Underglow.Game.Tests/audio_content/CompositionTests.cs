using Underglow.Game;

namespace Underglow.Game.Tests.AudioContent;

public class CompositionTests
{
    [Theory]
    [InlineData("C", 0, 0, new[] { 0, 4, 7 })]
    [InlineData("Am9", 9, 9, new[] { 0, 3, 7, 10, 14 })]
    [InlineData("F#m7b5", 6, 6, new[] { 0, 3, 6, 10 })]
    [InlineData("Bbmaj7", 10, 10, new[] { 0, 4, 7, 11 })]
    [InlineData("C/E", 0, 4, new[] { 0, 4, 7 })]
    [InlineData("E5", 4, 4, new[] { 0, 7 })]
    [InlineData("Db7sus4", 1, 1, new[] { 0, 5, 7, 10 })]
    public void Chord_symbols_parse_to_root_bass_and_intervals(string symbol, int root, int bass, int[] intervals)
    {
        var c = Chord.Parse(symbol);
        Assert.Equal(root, c.Root);
        Assert.Equal(bass, c.Bass);
        Assert.Equal(intervals, c.Intervals);
    }

    [Theory]
    [InlineData("H7")]
    [InlineData("Cxyz")]
    [InlineData("")]
    public void Unknown_chord_symbols_are_rejected(string symbol)
    {
        Assert.Throws<FormatException>(() => Chord.Parse(symbol));
    }

    [Theory]
    [InlineData("Am9", 62)]
    [InlineData("Fmaj7", 62)]
    [InlineData("G", 70)]
    [InlineData("Bbm9", 55)]
    public void Voicings_hold_chord_tones_close_around_the_centre(string symbol, int centre)
    {
        var c = Chord.Parse(symbol);
        var v = c.Voicing(centre, 4);
        Assert.InRange(v.Length, 3, 4);
        Assert.All(v, n => Assert.Contains((n - c.Root + 120) % 12, c.Intervals.Select(i => i % 12)));
        Assert.InRange(v.Average(), centre - 6, centre + 6);
        Assert.True(v.Max() - v.Min() < 12, "close position spans less than an octave");
        Assert.Equal(v.OrderBy(x => x), v);
    }

    [Fact]
    public void Chord_functions_follow_the_quality()
    {
        Assert.Equal(3, Chord.Parse("Am").Function('3'));
        Assert.Equal(4, Chord.Parse("A").Function('3'));
        Assert.Equal(6, Chord.Parse("Bdim").Function('5'));
        Assert.Equal(11, Chord.Parse("Cmaj7").Function('7'));
        Assert.Equal(10, Chord.Parse("C7").Function('7'));
        Assert.Equal(40, Chord.Parse("E5").BassNote(40));
        Assert.Equal(47, Chord.Parse("Em/B").BassNote(40));
    }

    [Fact]
    public void Keys_give_scale_degrees_across_octaves()
    {
        var f = new MusicKey("F major", 65, MusicKey.Major);
        Assert.Equal(new[] { 65, 67, 69, 70, 72, 74, 76, 77 }, Enumerable.Range(1, 8).Select(d => f.Degree(d)));
        Assert.Equal(64, f.Degree(7, -1));
        Assert.Equal(75, f.Degree(7, 0, -1));
        Assert.Equal(63, new MusicKey("C minor", 60, MusicKey.Minor).Degree(3));
        Assert.Equal(64, f.Degree(0)); // degree 0 is the seventh below the tonic
    }

    [Fact]
    public void Progressions_cycle_and_honour_lengths()
    {
        var p = new Progression("Fm9:32 Db C7:8 C:8");
        Assert.Equal(64, p.TotalSteps);
        Assert.Equal("Fm9", p.At(0).Symbol);
        Assert.Equal("Fm9", p.At(31).Symbol);
        Assert.Equal("Db", p.At(32).Symbol);
        Assert.Equal("C7", p.At(48).Symbol);
        Assert.Equal("C", p.At(63).Symbol);
        Assert.Equal("Fm9", p.At(64).Symbol);
        Assert.Equal("C", p.At(-1).Symbol);
        Assert.Throws<FormatException>(() => new Progression("  "));
    }

    [Fact]
    public void Swing_pushes_only_the_off_beats_late()
    {
        var s = new Score { Bpm = 120, Swing = 0.25f };
        double step = s.StepSeconds;
        Assert.Equal(0.125, step, 6);
        Assert.Equal(2 * step, s.StepTime(2), 9);
        Assert.Equal(1.25 * step, s.StepTime(1), 9);
        Assert.Equal(3.25 * step, s.StepTime(3), 9);
        for (double x = 0; x < 8; x += 0.25) Assert.True(s.StepTime(x + 0.25) > s.StepTime(x));
        Assert.Equal(2f, s.BarSeconds, 4);
    }

    static (Score score, Composer c, ScoreTrack t) Blank(string key = "C major")
    {
        var s = new Score { Bpm = 120, Bars = 4 };
        var k = new MusicKey(key, 60, MusicKey.Major);
        var t = s.AddTrack("t", new SubtractiveSynth());
        return (s, new Composer(s, k), t);
    }

    [Fact]
    public void Drum_patterns_repeat_over_the_bars_with_their_accents()
    {
        var (_, c, t) = Blank();
        c.Drums(t, 1, 2, Drum.Kick, "X... x... o... g...");
        Assert.Equal(new[] { 16, 20, 24, 28, 32, 36, 40, 44 }, t.Notes.Select(n => n.Step));
        Assert.All(t.Notes, n => Assert.Equal(Drum.Kick, n.Pitch));
        var v = t.Notes.Select(n => n.Velocity).ToArray();
        Assert.True(v[0] > v[1] && v[1] > v[2] && v[2] > v[3]);
        Assert.All(v, x => Assert.InRange(x, 0.25f, 1.05f));
    }

    [Fact]
    public void Bass_lines_follow_the_chords_and_hold_through_ties()
    {
        var (_, c, t) = Blank();
        // 'b' walks in a semitone under the chord that follows it, wrapping round the progression
        c.Bass(t, 0, 2, new Progression("C G"), "R---5...8.....b-", 36, 0.9f, 1f);
        var n = t.Notes;
        Assert.Equal(new[] { 36, 43, 48, 42, 43, 50, 55, 35 }, n.Select(x => x.Pitch));
        Assert.Equal(new[] { 0, 4, 8, 14, 16, 20, 24, 30 }, n.Select(x => x.Step));
        Assert.Equal(new[] { 4f, 1f, 1f, 2f }, n.Take(4).Select(x => x.Length));
    }

    [Fact]
    public void Chords_and_arpeggios_use_the_chord_of_each_step()
    {
        var (_, c, t) = Blank();
        c.Chords(t, 0, 2, new Progression("C F"), "x---....x-......", 60, 0.7f, 3);
        Assert.Equal(12, t.Notes.Count);
        Assert.All(t.Notes.Where(n => n.Step < 16), n => Assert.Contains(n.Pitch % 12, new[] { 0, 4, 7 }));
        Assert.All(t.Notes.Where(n => n.Step >= 16), n => Assert.Contains(n.Pitch % 12, new[] { 5, 9, 0 }));
        t.Notes.Clear();
        c.Arp(t, 0, 1, new Progression("C"), "0123", 60, 0.7f, 3);
        var p = t.Notes.Select(n => n.Pitch).ToArray();
        Assert.Equal(16, p.Length);
        Assert.Equal(p[0] + 12, p[3]); // the fourth tone is the first an octave up
        Assert.True(p[0] < p[1] && p[1] < p[2]);
    }

    [Fact]
    public void Melodies_read_degrees_holds_rests_octaves_and_accents()
    {
        var (_, c, t) = Blank();
        float bars = c.Melody(t, 1, "1 - 3 . | 5' b7, #4 8!", 2);
        Assert.Equal(1f, bars);
        Assert.Equal(new[] { 60, 64, 79, 58, 66, 72 }, t.Notes.Select(n => n.Pitch));
        Assert.Equal(new[] { 16, 20, 24, 26, 28, 30 }, t.Notes.Select(n => n.Step));
        Assert.Equal(4 * 0.9f, t.Notes[0].Length, 4);
        Assert.True(t.Notes[^1].Velocity > t.Notes[^2].Velocity);
        Assert.Throws<FormatException>(() => c.Melody(t, 0, "1 x 3"));
        Assert.Throws<FormatException>(() => c.Drums(t, 0, 1, Drum.Kick, " | "));
    }

    [Fact]
    public void Automation_interpolates_and_holds_past_its_ends()
    {
        var lin = new Automation().At(2, 0).At(4, 1);
        Assert.Equal(0f, lin.Value(0));
        Assert.Equal(0.5f, lin.Value(3), 5);
        Assert.Equal(1f, lin.Value(10));
        var log = new Automation(logarithmic: true).At(0, 100).At(2, 10000);
        Assert.Equal(1000f, log.Value(1), 1);
        Assert.True(new Automation().IsEmpty);
        Assert.Equal(0f, new Automation().Value(5));
    }
}
