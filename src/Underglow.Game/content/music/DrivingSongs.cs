/*
 * Builds the driving songs in code: each method makes a fresh Score, fills it and returns it, so
 * the songs share no state. The path is the same throughout: create the Score, hand it with its
 * key to a Composer, add tracks with their instruments and mix settings, define pattern strings,
 * then write the sections through the Composer. Sections sit at absolute bar numbers counted from
 * zero. Nothing links a section to its neighbours, so a change of length means moving the later
 * calls and automation points and correcting the Bars total.
 */
namespace Underglow.Game;

/// <summary>The driving playlist: fast, bright songs for the open road.</summary>
internal static class DrivingSongs
{
    /// <summary>
    /// Drum and bass, 174 bpm, F minor. A two-step break with ghost snares, a rolling detuned bass
    /// on the roots, airy pads and electric-piano stabs over i–VI–iv–V, and a plucked tune through
    /// the echo. Intro 8 · drop 16 · break 8 · second drop 16 · outro 8.
    /// </summary>
    public static Score Redline()
    {
        // Bars is the sum of the sections laid out below: 8 + 16 + 8 + 16 + 8 = 56. The outro's
        // pad, its hats and the last level point all end at bar 56, so a longer or shorter section
        // has to change this number too.
        var s = new Score
        {
            Name = "Redline", Bpm = 174, Bars = 56, Seed = 44,
            ReverbSeconds = 2.2f, ReverbSize = 1.1f, ReverbDamp = 6000f, DelayBeats = 0.75f, DelayFeedback = 0.35f, DuckBeats = 0.5f, LoudnessRms = 0.17f,
        };
        var key = new MusicKey("F minor", 65, MusicKey.Minor);
        var c = new Composer(s, key);
        // The number after each colon is a length in steps, 16 to the bar: 32 + 32 + 32 + 16 + 16
        // = 128 steps, or eight bars, so a 16-bar drop goes round twice. Progression b adds up to
        // 128 as well; keep both totals, since the tunes are written in eight-bar phrases over
        // them.
        var a = new Progression("Fm9:32 Dbmaj7:32 Bbm9:32 C7sus4:16 C7:16");
        var b = new Progression("Dbmaj9:32 Eb6:32 Cm7:32 Fm9:32");

        // One kit serves three tracks, so kick, snare and tops get separate gain, pan and reverb
        // while sharing a single tuning. A change here is heard on all three.
        var kit = new DrumKit { KickStartHz = 170f, KickEndHz = 52f, KickDecay = 0.28f, KickClick = 0.45f, KickDrive = 0.5f, SnareHz = 210f, SnareTone = 0.5f, SnareNoise = 0.9f, SnareDecay = 0.16f, SnareBright = 6500f, HatHz = 9500f, HatDecay = 0.03f, RideDecay = 0.9f };
        var kickT = s.AddTrack("kick", kit);
        // The kick is what the ducking listens to. Of the other tracks, only reese, pad and keys
        // set a Duck amount.
        kickT.IsDuckSource = true; kickT.Gain = 0.9f;
        var snareT = s.AddTrack("snare", kit);
        snareT.Gain = 1.2f; snareT.ReverbSend = 0.18f;
        var tops = s.AddTrack("tops", kit);
        tops.Gain = 0.8f; tops.Pan = 0.25f; tops.ReverbSend = 0.08f;
        tops.HighPass.At(0, 3000f);
        var reese = s.AddTrack("reese", Presets.Reese());
        reese.Gain = 0.5f; reese.Duck = 0.25f;
        reese.Cutoff.At(0, 2500f);
        var pad = s.AddTrack("pad", new SubtractiveSynth { SawMix = 0.6f, TriangleMix = 0.6f, Voices = 4, DetuneCents = 12f, Cutoff = 2400f, Attack = 0.6f, Decay = 1f, Sustain = 0.9f, Release = 1.2f, Level = 0.55f });
        pad.Gain = 0.27f; pad.ReverbSend = 0.45f; pad.WidthMs = 15f; pad.Duck = 0.3f;
        // Automation points are a bar and a value: the filter opens from 500 Hz at the start to
        // 5000 Hz at bar 8, where the drop enters.
        pad.Cutoff.At(0, 500f).At(8, 5000f);
        var keys = s.AddTrack("keys", Presets.ElectricPiano());
        keys.Gain = 0.28f; keys.ReverbSend = 0.25f; keys.Pan = -0.2f; keys.Duck = 0.3f;
        var pluck = s.AddTrack("pluck", new PluckString { Brightness = 0.75f, SustainSeconds = 1.2f, MuteSeconds = 0.2f, ToneHz = 6000f, BodyHz = 200f, Level = 0.8f });
        pluck.Gain = 1.7f; pluck.DelaySend = 0.35f; pluck.ReverbSend = 0.25f; pluck.Pan = 0.2f;
        var fx = s.AddTrack("riser", new NoiseSweep { FromHz = 300f, ToHz = 10000f, Level = 0.5f });
        fx.Gain = 1f; fx.ReverbSend = 0.3f;

        // One mark is one step and the spaces only group them, so this kick is 64 marks, or four
        // bars. The snare is four bars too, the ghosts two, hats and ride one. Break is called for
        // 16 or 4 bars, so each pattern ends whole.
        const string kick = "X.........x..... X.........x.....  X.........x..... X.x.......x.x...";
        const string snare = "....X.......X... ....X.......X...  ....X.......X... ....X..o.o..X..o";
        // Counted from 0, these fall on steps 2, 7, 9 and 13, then 1, 7, 10, 13 and 15, so they
        // leave the backbeat on steps 4 and 12 to the main snare.
        const string ghosts = "..g....g.o...g.. .g.....g..g..g.g";
        const string hats = "x.x.x.x.x.x.x.x.";
        const string ride = "x.o.x.o.x.o.x.o.";
        // Bass patterns name chord notes instead of hits: R is the root and 5 the fifth, a dash
        // holds the note and a dot rests. The first root here lasts eight steps, half a bar.
        const string roll = "R-------.R--5---";
        const string stab = "x--.....o-.x----";

        // Lays the same beat under both drops and the start of the outro. The ghosts are a call of
        // their own so that they can be quieter, at 0.55, and repeat every two bars under a
        // four-bar snare.
        void Break(float bar, float bars, bool rideToo)
        {
            c.Drums(kickT, bar, bars, Drum.Kick, kick);
            c.Drums(snareT, bar, bars, Drum.Snare, snare);
            c.Drums(snareT, bar, bars, Drum.Snare, ghosts, 0.55f);
            c.Drums(tops, bar, bars, Drum.ClosedHat, hats, 0.7f);
            if (rideToo) c.Drums(tops, bar, bars, Drum.Ride, ride, 0.35f);
        }

        // intro: pads open, hats and a riser lead into the drop
        c.Chords(pad, 0, 8, a, "x-------------------------------", 60, 0.7f, 4);
        c.Drums(tops, 4, 4, Drum.ClosedHat, hats, 0.5f);
        c.Drums(tops, 6, 2, Drum.Shaker, "x.oox.oox.oox.oo", 0.4f);
        // Eighth notes for half a bar, then sixteenths, so the roll doubles its speed right before
        // the drop.
        c.Drums(snareT, 7, 1, Drum.Snare, "x.x.x.x.xxxxxxxx", 0.5f);
        // 32 steps are two bars: started at bar 6, the sweep ends on the first beat of bar 8. Move
        // the drop and this start has to move with it.
        fx.Add(c.Step(6), 32, 60, 0.8f);

        // drop: the whole band
        Break(8, 16, false);
        c.Bass(reese, 8, 16, a, roll, 29, 0.9f, 0.97f);
        c.Chords(pad, 8, 16, a, "x-------------------------------", 60, 0.55f, 4);
        // The root is left out because the reese already plays it from the same progression. The
        // keys in the break do not ask for this, as no bass sounds under their first four bars.
        c.Chords(keys, 8, 16, a, stab, 63, 0.6f, 4, omitRoot: true);
        string tune =
            "5 . 3 . 5 . 7 . | 8 - - - 7 - 5 - | 6 . 5 . 3 . 1 . | 3 - - - 5 - - - |" +
            "4 . 6 . 8 . 6 . | 5 - - - 4 - 3 - | 2 - - - 1 - 5, - | 2 - - - #7, - - - ";
        // Eight tokens at 2 steps each fill one bar, so the eight groups run from bar 8 to 16 and
        // the repeat below takes bars 16 to 24.
        c.Melody(pluck, 8, tune, 2, 0);
        // The first pass ends on the raised seventh, E in F minor, which is the third of the
        // closing C7; the repeat ends on the fifth degree instead. Replace needs the exact spacing
        // of the tune text, and a mismatch would leave the old ending in place without an error.
        c.Melody(pluck, 16, tune.Replace("#7, - - -", "5, - - -"), 2, 1, 0.75f);
        c.Hit(tops, 8, 0, Drum.Crash, 1, 0.8f);

        // break: drums away, the sub holds, keys and tune float in the echo
        c.Chords(pad, 24, 8, b, "x-------------------------------", 60, 0.7f, 4);
        c.Chords(keys, 24, 8, b, "x-------..o-----x-------........", 63, 0.55f, 4);
        c.Bass(reese, 28, 4, b, "R-------------------------------", 29, 0.6f);
        c.Drums(tops, 28, 4, Drum.Ride, ride, 0.3f);
        c.Melody(pluck, 24, "3 - 5 - 8 - - - | 7 - 5 - 4 - 3 - | 4 - 5 - 6 - 5 - | 4 - 3 - 4 - 5 - |" +
                            "7, - 2 - 4 - 7 - | 5 - - - 4 - 3 - | 3 - 5 - 8 - - - | 8 - - - . . . . ", 2, 0, 0.7f);
        // Two quarters, two eighths and four sixteenths squeeze the build into the single bar
        // before the second drop.
        c.Drums(snareT, 31, 1, Drum.Snare, "x...x...x.x.xxxx", 0.55f);
        fx.Add(c.Step(30), 32, 61, 0.8f);

        // second drop: the B chords, ride on top, the tune an octave up
        Break(32, 16, true);
        c.Bass(reese, 32, 16, b, roll, 29, 0.9f, 0.97f);
        c.Chords(pad, 32, 16, b, "x-------------------------------", 60, 0.55f, 4);
        c.Chords(keys, 32, 16, b, stab, 63, 0.6f, 4, omitRoot: true);
        string tuneB =
            "6 . 5 . 3 . 5 . | 6 - - - 8 - - - | 7 . 6 . 5 . 2 . | 5 - - - 7 - - - |" +
            "5 . 7 . 5 . 4 . | 5 - - - 7 - 5 - | 8 - 7 - 5 - 3 - | 5 - - - 8 - - - ";
        // The order is the reverse of the first drop: here the quieter high pass comes first and
        // the full-strength low one follows at bar 40, marked by its own crash.
        c.Melody(pluck, 32, tuneB, 2, 1, 0.75f);
        c.Melody(pluck, 40, tuneB, 2, 0);
        c.Hit(tops, 32, 0, Drum.Crash, 1, 0.8f);
        c.Hit(tops, 40, 0, Drum.Crash, 1, 0.7f);

        // outro: breakbeat thins, pads hold the tonic
        Break(48, 4, false);
        c.Bass(reese, 48, 4, a, roll, 29, 0.8f, 0.97f);
        c.Drums(tops, 52, 4, Drum.ClosedHat, hats, 0.45f);
        // The outro has its own chords because a closes on C7, which would leave the ending open.
        // 32 + 16 + 16 steps are four bars, so eight bars play them twice and finish on Fm9.
        c.Chords(pad, 48, 8, new Progression("Fm9:32 Dbmaj7:16 Fm9:16"), "x-------------------------------", 60, 0.65f, 4);
        c.Melody(pluck, 52, "5 . 3 . 5 . 7 . | 8 - - - - - - - ", 2, 0, 0.6f);
        // Break stops at bar 52, so this one kick, with the crash below, closes the beat on a
        // downbeat. Hats, pad and pluck carry on from there.
        c.Hit(kickT, 52, 0, Drum.Kick, 1, 0.9f);
        c.Hit(tops, 52, 0, Drum.Crash, 1, 0.6f);
        // Falls from 1 at bar 53 to 0.4 at bar 56, the end of the song, so the pad fades through
        // its last three bars.
        pad.Level.At(53, 1f).At(56, 0.4f);
        return s;
    }

    /// <summary>
    /// Electro house, 128 bpm, G minor. Four on the floor, an acid bass on the off-beats, a
    /// three-against-four arpeggio, a snare-roll build with a riser, then a drop of wide detuned saw
    /// stabs and the hook. Intro 8 · A 8 · break 4 · build 4 · drop 8 · outro 8.
    /// </summary>
    public static Score Overdrive()
    {
        // The sections add up to 8 + 8 + 4 + 4 + 8 + 8 = 40 bars.
        var s = new Score
        {
            Name = "Overdrive", Bpm = 128, Bars = 40, Seed = 55,
            ReverbSeconds = 1.8f, ReverbSize = 1f, ReverbDamp = 7000f, DelayBeats = 0.5f, DelayFeedback = 0.3f, DuckBeats = 0.5f, LoudnessRms = 0.18f,
        };
        var key = new MusicKey("G minor", 55, MusicKey.Minor);
        var c = new Composer(s, key);
        var a = new Progression("Gm Eb Bb F");
        // Only the first chord differs from a: Cm replaces Gm, so the break steps off the tonic
        // and the build brings it back by returning to a.
        var brk = new Progression("Cm Eb Bb F");

        var kit = new DrumKit { KickStartHz = 180f, KickEndHz = 48f, KickDecay = 0.38f, KickClick = 0.4f, KickDrive = 0.6f, ClapHz = 1400f, ClapDecay = 0.18f, HatHz = 10000f, HatDecay = 0.035f, OpenHatDecay = 0.25f, CymbalDecay = 2f };
        var kickT = s.AddTrack("kick", kit);
        kickT.IsDuckSource = true; kickT.Gain = 0.8f;
        var perc = s.AddTrack("perc", kit);
        perc.Gain = 0.65f; perc.ReverbSend = 0.1f;
        // The snare roll uses the same kit on a track of its own, which lets its gain and reverb
        // differ from those of the claps and hats.
        var roll = s.AddTrack("roll", kit);
        roll.Gain = 0.55f; roll.ReverbSend = 0.2f;
        roll.Level.At(32, 0.25f).At(36, 1f);
        var bass = s.AddTrack("acid", new SubtractiveSynth { SawMix = 1f, SubMix = 0.5f, Cutoff = 260f, EnvAmount = 9f, FilterDecay = 0.14f, Resonance = 0.72f, KeyTrack = 0.5f, Attack = 0.002f, Decay = 0.2f, Sustain = 0.6f, Release = 0.05f, Drive = 0.5f });
        bass.Gain = 0.78f; bass.Duck = 0.4f;
        // Opens in two stages, 350 to 3000 Hz across the intro and on to 9000 Hz at bar 15. The
        // next point is set in the outro, at bar 34, so the drop plays with the filter open.
        bass.Cutoff.At(0, 350f).At(8, 3000f).At(15, 9000f);
        var arp = s.AddTrack("arp", Presets.ArpPluck());
        arp.Gain = 0.55f; arp.DelaySend = 0.3f; arp.Pan = 0.3f; arp.Duck = 0.4f;
        arp.Cutoff.At(8, 900f).At(16, 8000f);
        var pad = s.AddTrack("pad", Presets.Pad());
        pad.Gain = 0.4f; pad.Duck = 0.6f; pad.ReverbSend = 0.3f; pad.WidthMs = 12f;
        pad.HighPass.At(20, 60f).At(24, 60f).At(28, 1200f);
        var saws = s.AddTrack("saws", Presets.SuperSaw());
        saws.Gain = 0.6f; saws.Duck = 0.55f; saws.ReverbSend = 0.2f; saws.WidthMs = 10f;
        var lead = s.AddTrack("lead", Presets.Lead());
        lead.Gain = 1.2f; lead.DelaySend = 0.22f; lead.ReverbSend = 0.2f; lead.Pan = -0.1f;
        var fx = s.AddTrack("riser", new NoiseSweep { FromHz = 250f, ToHz = 12000f, Level = 0.5f });
        fx.Gain = 1.1f; fx.ReverbSend = 0.3f;

        const string four = "X...X...X...X...";
        const string clap = "....x.......x...";
        const string open = "..x...x...x...x.";
        const string closed = "x.xxx.xxx.xxx.xx";
        // Steps 0 and 8 are empty in both bars, which leaves the kick alone on beats one and
        // three. 8 is the octave and 5 the fifth of the chord.
        const string acid = "..R.R.R...R.8.R. ..R.R.8...R.5.R.";
        // Groups of three start on steps 0, 3, 6 and 9, against the kick's 0, 4, 8 and 12. The
        // last group has four notes, from step 12, so the figure fills 16 steps and meets the beat
        // again at each bar line.
        const string arpPat = "0120120120120123";
        const string stab = "x..x..x...x..x..";
        // Four bars, used alone in the break and as the first half of the drop's tune. The space
        // at the end matters: the drop joins more text to it, and without the space the last 2 and
        // the next 5 would run together as 25.
        const string hook = "5 5 . 5 6 . 5 3 | 3 . 1 . 3 . 5 . | 4 4 . 4 5 . 4 3 | 2 - - - 7, - 1 2 ";

        // The four patterns are one bar long, so a stretch of any whole number of bars, such as
        // the outro's 6, ends cleanly.
        void Floor(float bar, float bars, bool full)
        {
            c.Drums(kickT, bar, bars, Drum.Kick, four);
            c.Drums(perc, bar, bars, Drum.Clap, clap, 0.9f);
            c.Drums(perc, bar, bars, Drum.ClosedHat, closed, 0.45f);
            if (full) c.Drums(perc, bar, bars, Drum.OpenHat, open, 0.6f);
        }

        // intro: kick and hats, the acid line opening
        c.Drums(kickT, 0, 8, Drum.Kick, four);
        c.Drums(perc, 0, 8, Drum.ClosedHat, closed, 0.4f);
        c.Drums(perc, 4, 4, Drum.OpenHat, open, 0.5f);
        c.Bass(bass, 0, 8, a, acid, 31, 0.85f, 0.6f);
        // Beats count from 0, so these two claps fill the last beat of bar 7, the second one
        // louder, and push into section A.
        c.Hit(perc, 7, 3, Drum.Clap, 1, 0.7f); c.Hit(perc, 7, 3.5f, Drum.Clap, 1, 0.9f);

        // A: clap in, the arpeggio joins
        Floor(8, 8, true);
        c.Bass(bass, 8, 8, a, acid, 31, 0.85f, 0.6f);
        c.Arp(arp, 8, 8, a, arpPat, 67, 0.7f, 3);
        c.Chords(pad, 12, 4, a, "x---------------", 62, 0.45f, 4);
        c.Hit(perc, 8, 0, Drum.Crash, 1, 0.7f);

        // break: no kick; pad and the hook on its own
        c.Chords(pad, 16, 4, brk, "x---------------", 62, 0.7f, 4);
        c.Arp(arp, 16, 4, brk, arpPat, 67, 0.5f, 3);
        c.Melody(lead, 16, hook, 2, 1, 0.7f);
        c.Drums(perc, 18, 2, Drum.ClosedHat, "x.x.x.x.x.x.x.x.", 0.35f);

        // build: snare roll doubling up, riser, pad thinning
        c.Chords(pad, 20, 4, a, "x---------------", 62, 0.7f, 4);
        c.Bass(bass, 20, 4, a, "R.R.R.R.R.R.R.R.", 31, 0.7f, 0.5f);
        // The roll goes from 4 hits a bar to 8 at bar 22 and 16 at bar 23, while the velocity
        // climbs 0.6, 0.7, 0.85. The kick doubles at bar 22 as well.
        c.Drums(roll, 20, 2, Drum.Snare, "x...x...x...x...", 0.6f);
        c.Drums(roll, 22, 1, Drum.Snare, "x.x.x.x.x.x.x.x.", 0.7f);
        c.Drums(roll, 23, 1, Drum.Snare, "xxxxxxxxxxxxxxxx", 0.85f);
        c.Drums(kickT, 20, 2, Drum.Kick, four);
        c.Drums(kickT, 22, 2, Drum.Kick, "X.X.X.X.X.X.X.X.", 0.8f);
        // 64 steps are four bars, so the sweep spans the whole build and ends as the drop lands on
        // bar 24.
        fx.Add(c.Step(20), 64, 60, 0.9f);
        pad.Level.At(23.5f, 1f).At(24, 0.7f);

        // drop: saws and hook over the full floor
        Floor(24, 8, true);
        c.Bass(bass, 24, 8, a, acid, 31, 0.9f, 0.6f);
        c.Chords(saws, 24, 8, a, stab, 67, 0.8f, 4);
        c.Arp(arp, 24, 8, a, arpPat, 79, 0.45f, 3);
        // The hook's four bars and four new ones fill the eight-bar drop. The hook ends on degree
        // 2, which asks for more; the new half ends on 8, the tonic.
        c.Melody(lead, 24, hook + "5 5 . 5 6 . 8 7 | 6 . 5 . 3 . 5 . | 4 4 . 4 5 . 7 8 | 7 - - - 8 - - - ", 2, 1);
        c.Hit(perc, 24, 0, Drum.Crash, 1, 0.9f);
        c.Hit(perc, 28, 0, Drum.Crash, 1, 0.7f);

        // outro: saws go, the floor and bass run out
        Floor(32, 6, true);
        c.Bass(bass, 32, 6, a, acid, 31, 0.8f, 0.6f);
        c.Arp(arp, 32, 6, a, arpPat, 67, 0.5f, 3);
        c.Chords(pad, 32, 8, a, "x---------------", 62, 0.5f, 4);
        // Floor, bass and arpeggio all stop at bar 38. Kick, crash and a six-step G, pitch 31,
        // strike there together to end the beat, and the pad alone plays on to bar 40.
        c.Hit(kickT, 38, 0, Drum.Kick, 1, 0.9f);
        c.Hit(perc, 38, 0, Drum.Crash, 1, 0.6f);
        c.Hit(bass, 38, 0, 31, 6, 0.8f);
        // Continues the curve set up with the track: 9000 Hz is held from bar 15 to 34, then
        // closes to 600 Hz by bar 38, just as the last bass note is struck.
        bass.Cutoff.At(34, 9000f).At(38, 600f);
        // The build left the level at 0.7, so repeating 0.7 at bar 36 holds it there until the
        // fade to 0.3 over the last four bars.
        pad.Level.At(36, 0.7f).At(40, 0.3f);
        return s;
    }

    /// <summary>
    /// Synth rock, 144 bpm, E minor. A straight rock beat with tom fills, a picked eighth-note bass,
    /// a distorted power-chord guitar (palm-muted in the verses, ringing in the choruses) and a saw
    /// lead. Verses on i–VI–III–VII, choruses on iv–VI–III–VII. Intro 4 · verse 8 · chorus 8 ·
    /// break 4 · verse 8 · chorus 8 · outro 4.
    /// </summary>
    public static Score HighwayBurn()
    {
        // The sections add up to 4 + 8 + 8 + 4 + 8 + 8 + 4 = 44 bars. Unlike the other two songs,
        // this one has no duck source and no track with a Duck amount.
        var s = new Score
        {
            Name = "Highway Burn", Bpm = 144, Bars = 44, Seed = 66,
            ReverbSeconds = 1.5f, ReverbSize = 0.9f, ReverbDamp = 5500f, DelayBeats = 0.75f, DelayFeedback = 0.28f, LoudnessRms = 0.18f,
        };
        var key = new MusicKey("E minor", 64, MusicKey.Minor);
        var c = new Composer(s, key);
        var verse = new Progression("Em C G D");
        var chorus = new Progression("Am C G D");

        var kit = new DrumKit { KickStartHz = 130f, KickEndHz = 58f, KickDecay = 0.3f, KickClick = 0.5f, KickDrive = 0.3f, SnareHz = 200f, SnareTone = 0.55f, SnareNoise = 1f, SnareDecay = 0.22f, SnareBright = 5000f, HatHz = 8000f, HatDecay = 0.05f, OpenHatDecay = 0.3f, CymbalDecay = 1.8f, TomHz = 100f };
        var drums = s.AddTrack("drums", kit);
        drums.Gain = 0.85f; drums.ReverbSend = 0.16f;
        var bass = s.AddTrack("bass", new SubtractiveSynth { SawMix = 0.9f, PulseMix = 0.3f, SubMix = 0.4f, Cutoff = 400f, EnvAmount = 3f, FilterDecay = 0.1f, Resonance = 0.15f, Attack = 0.002f, Decay = 0.15f, Sustain = 0.6f, Release = 0.04f, Drive = 0.45f });
        bass.Gain = 0.6f;
        // Strings 7 and 12 are the fifth and the octave in semitones, which turns one written root
        // into a power chord. That is why the guitar parts below go through Bass, with plain root
        // patterns, and not through Chords.
        var muted = new PluckString { Brightness = 0.8f, SustainSeconds = 2.5f, MuteSeconds = 0.05f, Strings = new[] { 7, 12 }, StrumMs = 2.5f, Drive = 0.85f, ToneHz = 3800f, BodyHz = 100f, Level = 0.8f };
        var guitar = s.AddTrack("guitar", muted);
        guitar.Gain = 0.6f; guitar.Pan = -0.35f; guitar.WidthMs = 0f; guitar.ReverbSend = 0.08f;
        // A second instrument is needed because muting and strumming belong to the instrument, not
        // to the note: this one damps in 0.12 s against 0.05 s and strums more slowly. The two
        // guitars sit on opposite sides and take turns between sections.
        var open = new PluckString { Brightness = 0.8f, SustainSeconds = 3f, MuteSeconds = 0.12f, Strings = new[] { 7, 12 }, StrumMs = 6f, Drive = 0.85f, ToneHz = 4000f, BodyHz = 100f, Level = 0.8f };
        var chords = s.AddTrack("guitar2", open);
        chords.Gain = 0.4f; chords.Pan = 0.35f; chords.ReverbSend = 0.15f;
        var lead = s.AddTrack("lead", Presets.Lead());
        lead.Gain = 0.9f; lead.DelaySend = 0.2f; lead.ReverbSend = 0.2f;
        var arp = s.AddTrack("arp", Presets.ArpPluck());
        arp.Gain = 0.48f; arp.DelaySend = 0.35f; arp.Pan = 0.2f;

        const string rockKick = "X.....x.X.x..... X.....x.X.x...x.";
        const string rockSnare = "....X.......X... ....X.......X...";
        const string eighths = "x.x.x.x.x.x.x.x.";
        const string chug = "R.R.R.R.R.R.R.R.";
        const string bassLine = "R.R.R.R.R.R.R.8.";
        string verseTune =
            "1 - 3 - 5 - 4 3 | 3 - - - 1 - 7, - | 2 - 3 - 2 1 7, 5, | 2 - - - - - . . |" +
            "1 - 3 - 5 - 8 7 | 6 - - - 5 - 3 - | 5 - 3 - 2 - 7, - | 2 - - - 5, - 7, - ";
        string chorusTune =
            "8 - 7 - 6 - 5 - | 5 - - 6 5 - 3 - | 5 - 3 - 2 - 1 - | 2 - - - 5, - 7, - |" +
            "8 - 7 - 6 - 8 - | 10 - - 9 8 - 7 - | 7 - 8 - 9 - 7 - | 9 - - - - - . . ";

        // Fills the second half of a bar, on top of the running beat. Counted from 0, the high tom
        // lands on beats 2 and 2.5, the middle one on 3 and 3.5, the low one on 3.5 and 3.75, so
        // middle and low sound together once.
        void Fill(int bar)
        {
            c.Drums(drums, bar + 0.5f, 0.5f, Drum.TomHigh, "x.x.....", 0.8f);
            c.Drums(drums, bar + 0.5f, 0.5f, Drum.TomMid, "....x.x.", 0.8f);
            c.Hit(drums, bar, 3.5f, Drum.TomLow, 1, 0.9f);
            c.Hit(drums, bar, 3.75f, Drum.TomLow, 1, 0.8f);
        }
        // Writes eight bars from the given bar, with the fill in the last of them. The length is
        // fixed by the tune, eight groups of eight tokens at 2 steps each.
        void Verse(int bar)
        {
            c.Drums(drums, bar, 8, Drum.Kick, rockKick);
            c.Drums(drums, bar, 8, Drum.Snare, rockSnare);
            c.Drums(drums, bar, 8, Drum.ClosedHat, eighths, 0.6f);
            c.Bass(bass, bar, 8, verse, bassLine, 28, 0.85f, 0.7f);
            c.Bass(guitar, bar, 8, verse, chug, 40, 0.8f, 0.4f);
            c.Melody(lead, bar, verseTune, 2, 0);
            c.Hit(drums, bar, 0, Drum.Crash, 1, 0.7f);
            Fill(bar + 7);
        }
        // Same kick and snare as the verse, but with open hats, the ringing guitar and an
        // arpeggio. With last set, the closing fill is left out, so the final chorus runs straight
        // into the outro.
        void Chorus(int bar, bool last)
        {
            c.Drums(drums, bar, 8, Drum.Kick, rockKick);
            c.Drums(drums, bar, 8, Drum.Snare, rockSnare);
            c.Drums(drums, bar, 8, Drum.OpenHat, eighths, 0.45f);
            c.Bass(bass, bar, 8, chorus, "R.R.R.R.8.R.R.5.", 28, 0.9f, 0.7f);
            c.Bass(chords, bar, 8, chorus, "R-------R---R-R-", 40, 0.8f, 0.95f);
            c.Arp(arp, bar, 8, chorus, "0123012301230123", 72, 0.5f, 3);
            c.Melody(lead, bar, chorusTune, 2, 0, 0.85f);
            c.Hit(drums, bar, 0, Drum.Crash, 1, 0.9f);
            c.Hit(drums, bar + 4, 0, Drum.Crash, 1, 0.7f);
            if (!last) Fill(bar + 7);
        }

        // intro: the guitar alone, then drums crash in
        c.Bass(guitar, 0, 4, verse, chug, 40, 0.75f, 0.4f);
        // The filter is fully open at bar 3.5, the moment the toms of Fill(3) begin, and the verse
        // then starts with the bright guitar.
        guitar.Cutoff.At(0, 700f).At(3.5f, 9000f);
        c.Drums(drums, 2, 2, Drum.ClosedHat, eighths, 0.5f);
        Fill(3);

        Verse(4);
        Chorus(12, false);

        // break: half-time toms, bass and arpeggio, the lead rests
        c.Drums(drums, 20, 4, Drum.Kick, "X.......X.......");
        c.Drums(drums, 20, 4, Drum.TomLow, "........X.....x.", 0.7f);
        c.Drums(drums, 20, 4, Drum.Ride, "x.x.x.x.x.x.x.x.", 0.35f);
        c.Bass(bass, 20, 4, verse, "R-------R---R---", 28, 0.8f, 0.95f);
        c.Arp(arp, 20, 4, verse, "0123210123432101", 69, 0.55f, 3);
        c.Bass(chords, 20, 4, verse, "R---------------", 40, 0.6f, 0.95f);
        Fill(23);

        Verse(24);
        Chorus(32, true);

        // outro: ringing chords over the beat, a last hit on the tonic
        c.Drums(drums, 40, 3, Drum.Kick, rockKick);
        c.Drums(drums, 40, 3, Drum.Snare, rockSnare);
        c.Drums(drums, 40, 3, Drum.Ride, eighths, 0.45f);
        c.Bass(bass, 40, 3, verse, bassLine, 28, 0.85f, 0.7f);
        c.Bass(chords, 40, 3, verse, "R-------R-------", 40, 0.75f, 0.95f);
        // The first three bars of the verse tune, an octave higher. They stop at bar 43 with the
        // drums, clear of the final hit.
        c.Melody(lead, 40, "1 - 3 - 5 - 4 3 | 3 - - - 1 - 7, - | 2 - 3 - 2 1 7, 5, ", 2, 1, 0.7f);
        c.Hit(drums, 43, 0, Drum.Kick, 1, 1f);
        c.Hit(drums, 43, 0, Drum.Crash, 1, 1f);
        // Pitches 28 and 40 are both E, the tonic, an octave apart. The bass holds for 12 steps
        // and the guitar for 16, the whole of the last bar.
        c.Hit(bass, 43, 0, 28, 12, 0.9f);
        c.Hit(chords, 43, 0, 40, 16, 0.9f);
        return s;
    }
}
