/*
 * Builds three complete songs as Score objects; nothing is played or rendered here. Each method
 * sets the tempo, length and master effects, wraps the score in a Composer with a key, adds and
 * mixes the tracks, then writes the parts section by section. Time is counted in bars from zero,
 * so a song of 28 bars ends with bar 27. Patterns hold sixteen steps to the bar, melodies eight
 * tokens. Sections are tied together by these bar numbers alone: lengthening one means shifting
 * the later calls, the automation points and Bars together.
 */
namespace Underglow.Game;

/// <summary>The garage playlist: unhurried songs to tune a car to.</summary>
internal static class GarageSongs
{
    /// <summary>
    /// Lo-fi, 84 bpm, F major, swung sixteenths. A worn electric piano on I–vi–ii–V, a round sub
    /// bass, dusty drums, record crackle and tape wobble; a soft flute-like tune, then a bell on the
    /// bridge. Intro 4 · A 8 · B 8 · break 4 · outro 4.
    /// </summary>
    public static Score NightShift()
    {
        // Bars must cover the five sections: 4 + 8 + 8 + 4 + 4 = 28. The echo of 0.75 beat is
        // three sixteenths, about 0.54 s at 84 bpm, so repeats land between the tune's eighth
        // notes.
        var s = new Score
        {
            Name = "Night Shift", Bpm = 84, Swing = 0.22f, Bars = 28, Seed = 11,
            ReverbSeconds = 2.2f, ReverbSize = 1.1f, ReverbDamp = 3500f, DelayBeats = 0.75f, DelayFeedback = 0.3f, DelayDamp = 2500f,
            MasterLowPass = 9000f, WowDepthMs = 0.9f, WowRateHz = 0.5f, Crackle = 1f, LoudnessRms = 0.14f,
        };
        // 65 is the MIDI F above middle C, and the bass parts pass 41, the F two octaves lower (65
        // - 24). To transpose the song, move the key, both progressions, the literal chord of the
        // ending and that 41 together.
        var key = new MusicKey("F major", 65, MusicKey.Major);
        var c = new Composer(s, key);
        var a = new Progression("Fmaj9 Dm9 Gm9 C9");
        var b = new Progression("Bbmaj7 A7 Dm9 C9");

        var kit = new DrumKit { KickStartHz = 120f, KickEndHz = 50f, KickDecay = 0.4f, KickClick = 0.15f, SnareHz = 175f, SnareDecay = 0.16f, SnareBright = 4000f, HatHz = 6500f, HatDecay = 0.035f, Level = 0.9f };
        var drums = s.AddTrack("drums", kit);
        drums.Gain = 0.85f; drums.Drive = 0.3f; drums.ReverbSend = 0.06f;
        drums.Cutoff.At(0, 5000f);
        var keys = s.AddTrack("keys", Presets.ElectricPiano());
        keys.Gain = 0.55f; keys.ReverbSend = 0.25f; keys.WidthMs = 9f;
        // Points pair a bar with a cutoff in hertz. The repeated 3200 at bar 20 pins the filter
        // open through A and B; without it the slide down to 1400 would already begin at bar 4.
        keys.Cutoff.At(0, 500f).At(4, 3200f).At(20, 3200f).At(22, 1400f).At(24, 3200f);
        var bass = s.AddTrack("bass", Presets.SubBass());
        bass.Gain = 0.7f;
        var lead = s.AddTrack("flute", Presets.SoftLead());
        lead.Gain = 0.34f; lead.ReverbSend = 0.3f; lead.DelaySend = 0.22f; lead.Pan = 0.15f;
        var bell = s.AddTrack("bell", Presets.Bell());
        bell.Gain = 0.6f; bell.ReverbSend = 0.35f; bell.DelaySend = 0.3f; bell.Pan = -0.25f;

        const string comp = "x-----------..o-";   // hold the chord, nudge it again just before the next bar
        // Two bars of sixteen steps in one string. The space marks the bar line and takes no time,
        // so an eight-bar section plays the pair four times and the two-bar outro call plays it
        // once.
        const string kick = "X.....x...x..... X.....x.x....x..";
        const string snare = "....X.......X... ....X.......X..o";
        const string hats = "x.o.x.o.x.o.x.oo";

        // intro: the piano alone under a closed filter; hats creep in
        c.Chords(keys, 0, 4, a, comp, 62, 0.7f, 4);
        c.Drums(drums, 2, 2, Drum.ClosedHat, hats, 0.5f);
        // Beats count from zero, so 3.5 is the last eighth of bar 3: a pickup into the tune at bar
        // 4.
        c.Hit(drums, 3, 3.5f, Drum.Rim, 1, 0.5f);

        // A: the tune
        c.Chords(keys, 4, 8, a, comp, 62, 0.7f, 4);
        // The last six steps climb root, fifth, octave, which leads into the next chord's root on
        // the following downbeat.
        c.Bass(bass, 4, 8, a, "R-------..R-5-8-", 41);
        c.Drums(drums, 4, 8, Drum.Kick, kick);
        c.Drums(drums, 4, 8, Drum.Snare, snare, 0.8f);
        c.Drums(drums, 4, 8, Drum.ClosedHat, hats, 0.55f);
        // Sixty-four tokens fill bars 4 to 11; dropping one would pull the later notes ahead of
        // their chords. A dash holds the note and a dot rests. The comma marks the octave below,
        // so "3 - 2 - 7," steps down past 1 instead of leaping up.
        c.Melody(lead, 4,
            ". . 3 5 7 - 6 5 | 3 - - - . 2 3 1 | 2 - 4 - 6 5 4 2 | 3 - 2 - 7, - - . |" +
            ". . 3 5 8 - 7 5 | 6 - - - 5 3 2 3 | 4 - 2 - 6, - 1 2 | 1 - - - - - . .");

        // B: the bridge, bell answering the flute
        c.Chords(keys, 12, 8, b, comp, 62, 0.7f, 4);
        // Same rhythm as in A, but the climb stops on 7 instead of the octave.
        c.Bass(bass, 12, 8, b, "R-------..R-5-7-", 41);
        c.Drums(drums, 12, 8, Drum.Kick, kick);
        c.Drums(drums, 12, 8, Drum.Snare, snare, 0.8f);
        c.Drums(drums, 12, 8, Drum.ClosedHat, hats, 0.55f);
        c.Drums(drums, 12, 8, Drum.Shaker, "..x...x...x...x.", 0.35f);
        // In F major #5 is C sharp, the third of A7, which is the second chord of b. A plain 5
        // would give C natural and rub against that chord.
        c.Melody(bell, 12, "6 - - 5 6 - 8 - | #5 - - - 3 - 7 - | 6 - 5 4 3 - 2 - | 3 - - - 5 - - - ", 2, 1);
        // Degrees run on past the octave: 12 is 5 + 7, so #12 is the bell's C sharp again, one
        // octave further up the scale and over the same A7.
        c.Melody(lead, 16, "8 - - 7 8 - 10 - | #12 - - - 10 - 9 - | 8 - 7 6 5 - 4 - | 5 - - - 3 - 2 - ");
        // Three bars of rests keep this string lined up with the flute phrase that also starts at
        // bar 16; the bell speaks in bar 19, under the flute's closing 5, 3, 2.
        c.Melody(bell, 16, ". . . . . . . . | . . . . . . . . | . . . . . . . . | 5 . 3 . 2 . 1 . ", 2, 1);

        // break: drums drop away, the sub holds roots, the piano dims
        c.Chords(keys, 20, 4, a, "x---------------", 62, 0.75f, 4);
        c.Bass(bass, 20, 4, a, "R---------------", 41, 0.8f);
        c.Drums(drums, 20, 4, Drum.ClosedHat, "x...x...x...x...", 0.35f);
        c.Melody(bell, 20, "3 - 5 - 7 - - - | . . . . . . . . | 2 - 4 - 6 - - - | 5 - - - . . . . ", 2, 1);

        // outro: one more pass of A, then the piano rings out alone
        c.Chords(keys, 24, 3, a, comp, 62, 0.65f, 4);
        // The pass of a above stops after three bars, so its C9 is replaced here by the home chord
        // and the song ends resolved.
        c.Chords(keys, 27, 1, new Progression("Fmaj9"), "x---------------", 62, 0.7f, 5);
        c.Bass(bass, 24, 3, a, "R-------..R-5-8-", 41);
        // The low root sounds for 14 of the bar's 16 steps, under the final chord.
        c.Hit(bass, 27, 0, key.Degree(1, -2), 14, 0.8f);
        // Kick and snare stop after bar 25 and the hats after bar 26, which leaves bar 27 to the
        // piano and the held bass note.
        c.Drums(drums, 24, 2, Drum.Kick, kick);
        c.Drums(drums, 24, 2, Drum.Snare, snare, 0.8f);
        c.Drums(drums, 24, 3, Drum.ClosedHat, hats, 0.45f);
        c.Melody(lead, 24, ". . 3 5 7 - 6 5 | 3 - - - . 2 3 1 | 2 - - - - - - - ");
        // Bar 28 is the end of the score, so the fade is still moving while the last chord rings.
        keys.Level.At(25, 1f).At(28, 0.6f);
        return s;
    }

    /// <summary>
    /// Funk house, 120 bpm, A dorian. Four on the floor, claps, organ stabs off the beat, a
    /// bouncing octave bass and a muted guitar scratch; a square-wave hook over the i–IV vamp and a
    /// VI–VII–v–i bridge. Intro 4 · A 8 · B 8 · break 4 · A' 8 · outro 4.
    /// </summary>
    public static Score ChromePolish()
    {
        // The sections add up to 4 + 8 + 8 + 4 + 8 + 4 = 36 bars. DuckBeats of 0.45 is 0.225 s at
        // 120 bpm, less than half the 0.5 s between kicks, so ducked tracks have room to recover
        // before the next one.
        var s = new Score
        {
            Name = "Chrome Polish", Bpm = 120, Swing = 0.12f, Bars = 36, Seed = 22,
            ReverbSeconds = 1.4f, ReverbSize = 0.8f, ReverbDamp = 6000f, DelayBeats = 0.75f, DelayFeedback = 0.32f, DuckBeats = 0.45f, LoudnessRms = 0.17f,
        };
        // 57 is A below middle C and the bass uses 33, two octaves down. Dorian matters for the
        // vamp: its sixth degree is F sharp, the third of D9, where natural minor would give F.
        var key = new MusicKey("A dorian", 57, MusicKey.Dorian);
        var c = new Composer(s, key);
        var a = new Progression("Am9 D9");
        var b = new Progression("Fmaj9 G6 Em7 Am9");

        var kit = new DrumKit { KickStartHz = 150f, KickEndHz = 50f, KickDecay = 0.32f, KickClick = 0.3f, ClapHz = 1300f, HatHz = 9000f, HatDecay = 0.04f, OpenHatDecay = 0.22f };
        // The kick has a track to itself because the duck flag belongs to the track; a clap or hat
        // written here would join the duck source. Both drum tracks share one kit object, so
        // retuning it reaches both.
        var kickT = s.AddTrack("kick", kit);
        kickT.IsDuckSource = true; kickT.Gain = 0.8f;
        var perc = s.AddTrack("perc", kit);
        perc.Gain = 0.7f; perc.ReverbSend = 0.1f;
        var bass = s.AddTrack("bass", Presets.PluckBass());
        bass.Gain = 0.7f; bass.Duck = 0.3f;
        bass.Cutoff.At(0, 300f).At(3.5f, 8000f);
        // The drawbars are the levels of harmonics 1 to 8. They sum to 3.2, which Organ scales by
        // 1 / (3.2 * 0.7), about 0.45, so raising one bar also lowers the others a little.
        var organ = s.AddTrack("organ", new Organ { Drawbars = new[] { 1f, 0.8f, 0.6f, 0.35f, 0f, 0.25f, 0f, 0.2f }, Release = 0.06f, Level = 0.8f });
        organ.Gain = 0.28f; organ.ReverbSend = 0.2f; organ.Duck = 0.5f; organ.WidthMs = 7f;
        // The short MuteSeconds chops a note as soon as its gate ends; with the legato of 0.3 in
        // the chord calls this makes a scratch instead of a ringing chord.
        var guitar = s.AddTrack("guitar", new PluckString { Brightness = 0.9f, SustainSeconds = 0.8f, MuteSeconds = 0.03f, ToneHz = 4500f, BodyHz = 250f, Level = 0.7f });
        guitar.Gain = 0.8f; guitar.Pan = 0.45f; guitar.ReverbSend = 0.1f;
        // SawMix defaults to 1, so it has to be zeroed for a pure pulse. The width swings between
        // 0.35 and 0.65 (0.5 ± 0.15).
        var lead = s.AddTrack("lead", new SubtractiveSynth { SawMix = 0, PulseMix = 1f, PulseWidth = 0.5f, PwmDepth = 0.15f, PwmRateHz = 0.7f, Cutoff = 2200f, EnvAmount = 1f, FilterDecay = 0.2f, Attack = 0.004f, Decay = 0.2f, Sustain = 0.7f, Release = 0.12f, VibratoCents = 10f, Level = 0.6f });
        lead.Gain = 0.32f; lead.DelaySend = 0.25f; lead.ReverbSend = 0.12f; lead.Pan = -0.2f;
        var pad = s.AddTrack("pad", Presets.Pad());
        pad.Gain = 0.28f; pad.Duck = 0.6f; pad.ReverbSend = 0.3f; pad.WidthMs = 12f;
        var fx = s.AddTrack("riser", new NoiseSweep { FromHz = 400f, ToHz = 9000f, Level = 0.5f });
        fx.Gain = 0.9f; fx.ReverbSend = 0.4f;

        const string four = "X...X...X...X...";
        const string clap = "....x.......x...";
        const string hat = "..x...x...x...x.";
        const string shaker = "x.o.x.oox.o.x.oo";
        const string bassLine = "R..r..8.R.5.7.8.";
        const string stab = "..x-..x-..x..x-.";
        const string scratch = ".o.x.o.o.o.x.oo.";
        // Each hook is two bars long. The trailing space is needed because the hooks are joined
        // with +: without it the last "." and the following "5" would run together as one token.
        const string hook = "5 . 7 8 . 7 5 3 | 4 . 3 1 - - . . ";
        const string hook2 = "5 . 7 8 . 9 8 7 | 6 - 5 3 - 4 3 1 ";

        // Lays the full groove for the sections at bars 4, 12 and 24. Intro, break and outro write
        // their own thinner parts, so a change of rhythm outside the shared pattern strings must
        // be repeated there.
        void Groove(float bar, float bars, Progression p, bool openHats)
        {
            c.Drums(kickT, bar, bars, Drum.Kick, four);
            c.Drums(perc, bar, bars, Drum.Clap, clap, 0.85f);
            c.Drums(perc, bar, bars, openHats ? Drum.OpenHat : Drum.ClosedHat, hat, 0.6f);
            c.Drums(perc, bar, bars, Drum.Shaker, shaker, 0.4f);
            c.Bass(bass, bar, bars, p, bassLine, 33, 0.85f, 0.7f);
        }

        // intro: kick and hats, the bass opening up
        c.Drums(kickT, 0, 4, Drum.Kick, four);
        c.Drums(perc, 0, 4, Drum.ClosedHat, hat, 0.55f);
        c.Drums(perc, 2, 2, Drum.Shaker, shaker, 0.35f);
        c.Bass(bass, 0, 4, a, bassLine, 33, 0.85f, 0.7f);
        // Two claps on the last two eighths of bar 3, the second louder, push into the groove at
        // bar 4.
        c.Hit(perc, 3, 3, Drum.Clap, 1, 0.6f); c.Hit(perc, 3, 3.5f, Drum.Clap, 1, 0.8f);

        // A: the vamp, organ and guitar, hook twice
        Groove(4, 8, a, false);
        c.Chords(organ, 4, 8, a, stab, 64, 0.7f, 4, omitRoot: true);
        c.Chords(guitar, 8, 4, a, scratch, 66, 0.55f, 3, legato: 0.3f);
        // hook + hook2 lasts four bars, so k = 0 starts at bar 4 and k = 1 at bar 8, which fills
        // section A.
        for (int k = 0; k < 2; k++) c.Melody(lead, 4 + k * 4, hook + hook2, 2, 1);

        // B: the bridge, pad underneath, melody climbs
        Groove(12, 8, b, true);
        c.Chords(organ, 12, 8, b, stab, 64, 0.6f, 4, omitRoot: true);
        c.Chords(pad, 12, 8, b, "x---------------", 60, 0.6f, 4);
        c.Chords(guitar, 12, 8, b, scratch, 66, 0.5f, 3, legato: 0.3f);
        // The prime marks the octave above, so "2' 1' - 7" walks down by step. The tune leaves out
        // degree 6, which in A dorian is F sharp and would clash with the F natural of Fmaj9.
        c.Melody(lead, 12,
            "3' - - 2' 1' - 7 - | 2' - 1' 7 5 - - - | 7 - 5 - 2' - 1' 7 | 1' - - - - - . . |" +
            "3' - - 2' 1' - 7 - | 2' - 3' - 5' - - - | 4' - 2' - 7 - 2' 1' | 1' - - - - - . . ", 2, 0);
        c.Hit(perc, 12, 0, Drum.Crash, 1, 0.6f);

        // break: no kick; pad and clap carry it, a riser pulls back in
        c.Chords(pad, 20, 4, a, "x---------------", 60, 0.7f, 4);
        c.Drums(perc, 20, 4, Drum.Clap, clap, 0.7f);
        c.Drums(perc, 20, 4, Drum.Shaker, shaker, 0.3f);
        c.Bass(bass, 22, 2, a, "R---------------", 33, 0.7f);
        // The hook sounds for two bars and then rests for two, leaving space for the bass from bar
        // 22 and the riser in bar 23.
        c.Melody(lead, 20, hook + ". . . . . . . . | . . . . . . . . ", 2, 1, 0.6f);
        // Sixteen steps from the start of bar 23 is exactly one bar. NoiseSweep is loudest at the
        // end of its gate, so the peak meets the crash at bar 24. The pitch of 60 merely seeds its
        // noise.
        fx.Add(c.Step(23), 16, 60, 0.8f);

        // A': everything, open hats, hook varied
        Groove(24, 8, a, true);
        c.Chords(organ, 24, 8, a, stab, 64, 0.7f, 4, omitRoot: true);
        c.Chords(guitar, 24, 8, a, scratch, 66, 0.55f, 3, legato: 0.3f);
        c.Chords(pad, 28, 4, a, "x---------------", 60, 0.5f, 4);
        // Four two-bar phrases make the eight bars of A'; the last has its own ending, which
        // settles on degree 1 in bar 31.
        c.Melody(lead, 24, hook2 + hook + hook2 + "5 . 7 8 . 7 5 3 | 1 - - - - - . . ", 2, 1);
        c.Hit(perc, 24, 0, Drum.Crash, 1, 0.7f);

        // outro: groove thins out to the kick
        c.Drums(kickT, 32, 4, Drum.Kick, four);
        c.Drums(perc, 32, 2, Drum.Clap, clap, 0.7f);
        c.Drums(perc, 32, 4, Drum.ClosedHat, hat, 0.5f);
        c.Bass(bass, 32, 2, a, bassLine, 33, 0.8f, 0.7f);
        // A half-bar root ends the bass line after its two bars of groove; the organ stops after
        // bar 34, and kick and hats run on to the end under the two fades.
        c.Hit(bass, 34, 0, 33, 8, 0.8f);
        c.Chords(organ, 32, 3, a, stab, 64, 0.5f, 4, omitRoot: true);
        kickT.Level.At(34, 1f).At(36, 0.3f);
        perc.Level.At(34, 1f).At(36, 0.4f);
        return s;
    }

    /// <summary>
    /// Synthwave, 96 bpm, B minor. Pulsing eighth-note bass under i–VI–III–VII, a wide pumping
    /// pad, a sixteenth arpeggio through a ping-pong echo, a big gated snare and a singing saw
    /// lead. Intro 4 · A 8 · B 8 · break 4 · A' 4 · outro 4.
    /// </summary>
    public static Score NeonBoulevard()
    {
        // The sections add up to 4 + 8 + 8 + 4 + 4 + 4 = 32 bars. Swing is not set here, unlike in
        // the other two songs.
        var s = new Score
        {
            Name = "Neon Boulevard", Bpm = 96, Bars = 32, Seed = 33,
            ReverbSeconds = 2.8f, ReverbSize = 1.3f, ReverbDamp = 5000f, DelayBeats = 0.75f, DelayFeedback = 0.4f, DelayDamp = 3000f, DuckBeats = 0.6f, LoudnessRms = 0.16f,
        };
        // 59 is B below middle C; the bass parts use 35, two octaves lower, and must move with the
        // key.
        var key = new MusicKey("B minor", 59, MusicKey.Minor);
        var c = new Composer(s, key);
        var a = new Progression("Bm G D A");
        var b = new Progression("G A F#m Bm");

        var kit = new DrumKit { KickStartHz = 140f, KickEndHz = 45f, KickDecay = 0.5f, KickClick = 0.25f, SnareHz = 190f, SnareTone = 0.5f, SnareDecay = 0.25f, HatHz = 8000f, HatDecay = 0.03f, TomHz = 95f };
        var kickT = s.AddTrack("kick", kit);
        kickT.IsDuckSource = true; kickT.Gain = 0.8f;
        // Toms and crashes are also written to this track, so they share the snare's strong reverb
        // send.
        var snareT = s.AddTrack("snare", kit);
        snareT.Gain = 1f; snareT.ReverbSend = 0.4f;
        var hatT = s.AddTrack("hats", kit);
        hatT.Gain = 0.8f; hatT.Pan = 0.2f;
        // EnvAmount 4 opens the filter at five times its resting cutoff. For the low B (35, about
        // 62 Hz) half key tracking scales 300 Hz to about 146 Hz, so a note starts near 730 Hz and
        // closes from there.
        var bass = s.AddTrack("bass", new SubtractiveSynth { SawMix = 1f, SubMix = 0.5f, Cutoff = 300f, EnvAmount = 4f, FilterDecay = 0.15f, Resonance = 0.25f, Attack = 0.003f, Decay = 0.2f, Sustain = 0.5f, Release = 0.06f, Drive = 0.2f });
        bass.Gain = 0.6f; bass.Duck = 0.35f;
        var pad = s.AddTrack("pad", Presets.Pad());
        pad.Gain = 0.25f; pad.Duck = 0.55f; pad.ReverbSend = 0.35f; pad.WidthMs = 14f;
        pad.Cutoff.At(0, 400f).At(4, 4000f);
        var arp = s.AddTrack("arp", Presets.ArpPluck());
        arp.Gain = 0.5f; arp.DelaySend = 0.35f; arp.ReverbSend = 0.15f; arp.Pan = -0.3f; arp.Duck = 0.3f;
        arp.Cutoff.At(0, 800f).At(4, 9000f).At(26, 9000f).At(32, 1200f);
        var lead = s.AddTrack("lead", Presets.Lead());
        lead.Gain = 1f; lead.DelaySend = 0.25f; lead.ReverbSend = 0.3f; lead.Pan = 0.1f;

        // Sixteen digits, one per sixteenth; the spaces group them by beat and take no time.
        const string arpPat = "0123 1234 2345 3210";
        const string bassLine = "R.R.R.R.R.R.R.8.";

        // The busy kick is a two-bar pattern, so give it an even number of bars; the plain one
        // repeats after one bar.
        void Beat(float bar, float bars, bool busy)
        {
            c.Drums(kickT, bar, bars, Drum.Kick, busy ? "X.......X.x..... X.......X......." : "X.......X.......");
            c.Drums(snareT, bar, bars, Drum.Snare, "....X.......X...");
            c.Drums(hatT, bar, bars, Drum.ClosedHat, "x.o.x.o.x.o.x.o.", 0.7f);
        }
        // A tom fill for the last beat of a bar, used in the bar before a new section: 3, 11, 19
        // and 23.
        void Fill(int bar)
        {
            // bar + 0.75 is step 12, and a quarter bar holds four steps, so the high tom falls on
            // steps 12 and 14. The low tom follows on steps 14 (beat 3.5) and 15 (beat 3.75), the
            // first of them together with the high one.
            c.Drums(snareT, bar + 0.75f, 0.25f, Drum.TomHigh, "x.x.", 0.7f);
            c.Hit(snareT, bar, 3.5f, Drum.TomLow, 1, 0.8f);
            c.Hit(snareT, bar, 3.75f, Drum.TomLow, 1, 0.7f);
        }

        // intro: pad and arpeggio rise out of the haze
        c.Chords(pad, 0, 4, a, "x---------------", 62, 0.7f, 4);
        c.Arp(arp, 0, 4, a, arpPat, 66, 0.7f, 3);
        c.Drums(hatT, 2, 2, Drum.ClosedHat, "x.o.x.o.x.o.x.o.", 0.5f);
        Fill(3);

        // A: the cruise
        Beat(4, 8, false);
        c.Bass(bass, 4, 8, a, bassLine, 35, 0.85f, 0.8f);
        c.Chords(pad, 4, 8, a, "x---------------", 62, 0.6f, 4);
        c.Arp(arp, 4, 8, a, arpPat, 66, 0.7f, 3);
        c.Melody(lead, 4,
            "5 - - - 4 3 4 5 | 6 - - - 5 4 3 - | 3 - 2 - 3 - 5 - | 2 - - - - - . . |" +
            "5 - - - 8 - 7 6 | 6 - 5 - 4 - 3 - | 3 - 5 - 8 - 9 - | 9 - - - 8 - 7 - ");
        c.Hit(snareT, 4, 0, Drum.Crash, 1, 0.6f);
        Fill(11);

        // B: the lead takes off an octave up, busier kick
        Beat(12, 8, true);
        c.Bass(bass, 12, 8, b, bassLine, 35, 0.85f, 0.8f);
        c.Chords(pad, 12, 8, b, "x---------------", 62, 0.65f, 4);
        c.Arp(arp, 12, 8, b, arpPat, 66, 0.7f, 3);
        c.Melody(lead, 12,
            "3' - - - 1' - 7 - | 2' - - - 1' - 7 - | 7 - - - 5 - 7 2' | 1' - - - - - . . |" +
            "3' - 2' 1' 7 - 1' - | 2' - 1' 7 6 - 5 - | 7 - 5 - 3 - 5 - | 1' - - - - - . . ");
        c.Hit(snareT, 12, 0, Drum.Crash, 1, 0.7f);
        Fill(19);

        // break: drums out; long bass notes and the arpeggio in the echo
        c.Chords(pad, 20, 4, a, "x---------------", 62, 0.7f, 4);
        c.Arp(arp, 20, 4, a, arpPat, 66, 0.65f, 3);
        c.Bass(bass, 20, 4, a, "R-------R-------", 35, 0.6f);
        c.Drums(hatT, 22, 2, Drum.ClosedHat, "x.o.x.o.x.o.x.o.", 0.4f);
        Fill(23);

        // A': the tune once more, then the outro thins to pad and arpeggio
        Beat(24, 4, true);
        c.Bass(bass, 24, 4, a, bassLine, 35, 0.85f, 0.8f);
        // Pad and arpeggio are written across A' and the outro in one go, eight bars, while the
        // tune stops after four and the drums and bass pattern after six.
        c.Chords(pad, 24, 8, a, "x---------------", 62, 0.6f, 4);
        c.Arp(arp, 24, 8, a, arpPat, 66, 0.65f, 3);
        // The second half of the A tune, with its last bar changed to a held 8, the tonic, so that
        // it closes here instead of leading on.
        c.Melody(lead, 24, "5 - - - 8 - 7 6 | 6 - 5 - 4 - 3 - | 3 - 5 - 8 - 9 - | 8 - - - - - - - ");
        c.Hit(snareT, 24, 0, Drum.Crash, 1, 0.7f);
        Beat(28, 2, false);
        c.Bass(bass, 28, 2, a, bassLine, 35, 0.75f, 0.8f);
        c.Hit(bass, 30, 0, 35, 16, 0.7f);
        // One last kick on the duck source, together with a full-bar root and a crash, ends the
        // beat before the pad fades.
        c.Hit(kickT, 30, 0, Drum.Kick, 1, 0.8f);
        c.Hit(snareT, 30, 0, Drum.Crash, 1, 0.5f);
        pad.Level.At(30, 1f).At(32, 0.5f);
        return s;
    }
}
