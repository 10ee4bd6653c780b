using System.Diagnostics;

namespace Underglow.Game;

/// <summary>
/// One song of the game's playlists: its name and character, and its samples, rendered from its
/// score the first time they are asked for and kept until <see cref="Unload"/>.
/// </summary>
public sealed class SongDescriptor
{
    public string Name { get; }
    /// <summary>Genre and mood in a few words.</summary>
    public string Style { get; }
    public float Bpm { get; }
    public string Key { get; }
    /// <summary>True for the driving playlist, false for the garage.</summary>
    public bool Driving { get; }

    readonly Func<Score> compose;
    readonly object gate = new();
    SequencerJob? job;
    PcmBuffer? pcm;
    // a render on the worker thread, and the generation it belongs to (an unload starts a new one)
    Thread? worker;
    int generation;
    AudioClip? clip;
    double seconds = -1;

    /// <param name="compose">builds the song's score; called at each render (it is cheap)</param>
    public SongDescriptor(string name, string style, float bpm, string key, bool driving, Func<Score> compose)
    {
        Name = name; Style = style; Bpm = bpm; Key = key; Driving = driving; this.compose = compose;
    }

    /// <summary>Builds the song's score (cheap: notes only, no sound).</summary>
    public Score Compose() => compose();

    /// <summary>Length of the rendered song, tail included, without rendering it (0 if the score cannot be built).</summary>
    public double Seconds
    {
        get
        {
            if (seconds < 0)
            {
                try { seconds = Compose().SongSeconds; }
                catch (Exception e) { Log.Error($"song '{Name}' cannot be composed: {e.Message}"); seconds = 0; }
            }
            return seconds;
        }
    }

    public bool IsRendered { get { lock (gate) return pcm != null; } }

    /// <summary>True while a render begun by <see cref="RenderStep"/> is part-way (it holds its working memory).</summary>
    public bool IsRendering { get { lock (gate) return job != null || worker != null; } }

    /// <summary>Share of the render done, 0…1 (1 once rendered).</summary>
    public float RenderProgress { get { lock (gate) return pcm != null ? 1f : job?.Progress ?? 0f; } }

    /// <summary>
    /// Renders for about <paramref name="budgetMs"/> milliseconds (at least one small slice) and carries on from
    /// there at the next call: a song made a few milliseconds per frame never holds a frame up. True once the song
    /// is rendered (or has failed and become silence, which is logged).
    /// </summary>
    public bool RenderStep(double budgetMs)
    {
        lock (gate)
        {
            if (pcm != null) return true;
            long began = Stopwatch.GetTimestamp();
            try
            {
                job ??= Sequencer.Begin(Compose(), Songs.SampleRate);
                double left = budgetMs - Stopwatch.GetElapsedTime(began).TotalMilliseconds;
                if (!job.Step(left)) return false;
                pcm = job.Result;
            }
            catch (Exception e)
            {
                Log.Error($"song '{Name}' failed to render ({e.GetType().Name}: {e.Message}); it plays as silence");
                pcm = new PcmBuffer(new float[Songs.SampleRate * 2], 2, Songs.SampleRate);
            }
            job = null;
            return true;
        }
    }

    /// <summary>
    /// The song's stereo samples at <see cref="Songs.SampleRate"/>, rendered once and cached (a render begun by
    /// <see cref="RenderStep"/> is finished, not started over). A song whose score fails to build or render is
    /// logged and replaced by a second of silence, so a broken song costs its music, never the game.
    /// </summary>
    public PcmBuffer RenderPcm()
    {
        Thread? running;
        lock (gate) running = worker;
        running?.Join();
        lock (gate)
        {
            RenderStep(double.PositiveInfinity);
            return pcm!;
        }
    }

    /// <summary>
    /// The song as one stereo clip named after it, rendered on first use and cached; the clip
    /// shares the cached samples (no copy).
    /// </summary>
    public AudioClip Render()
    {
        lock (gate)
        {
            clip ??= RenderPcm().ToClip(Name);
            return clip;
        }
    }

    /// <summary>Renders the song afresh at any rate; nothing is cached.</summary>
    public PcmBuffer RenderFresh(int sampleRate) => Sequencer.Render(Compose(), sampleRate);

    /// <summary>Drops the cached samples (about 28 MB a song) or a render part-way; the next render makes them again.</summary>
    public void Unload()
    {
        lock (gate) { pcm = null; clip = null; job = null; worker = null; generation++; }
    }

    /// <summary>
    /// Starts the whole render on a worker thread of its own (once) and answers whether it has finished: the
    /// frame loop pays nothing for it. Only the samples are made there; the player, clips and sources stay on the
    /// main thread.
    /// </summary>
    public bool RenderInBackground()
    {
        lock (gate)
        {
            if (pcm != null) return true;
            if (worker != null) return false;
            job = null;
            int gen = generation;
            worker = new Thread(() => Work(gen)) { IsBackground = true, Priority = ThreadPriority.BelowNormal, Name = "song " + Name };
            worker.Start();
            return false;
        }
    }

    void Work(int gen)
    {
        PcmBuffer result;
        try
        {
            var j = Sequencer.Begin(Compose(), Songs.SampleRate);
            j.Finish();
            result = j.Result;
        }
        catch (Exception e)
        {
            Log.Error($"song '{Name}' failed to render ({e.GetType().Name}: {e.Message}); it plays as silence");
            result = new PcmBuffer(new float[Songs.SampleRate * 2], 2, Songs.SampleRate);
        }
        lock (gate)
        {
            // An unload meanwhile wants nothing of this render.
            if (gen != generation) return;
            pcm ??= result;
            worker = null;
        }
    }

    public override string ToString() => $"{Name} ({Style}, {Bpm:0} bpm, {Key})";
}

/// <summary>
/// The game's music, all composed and synthesised in code: <see cref="Garage"/> (relaxed songs
/// for the garage) and <see cref="Driving"/> (energetic songs for the road). Each song renders
/// on first use and stays cached.
/// </summary>
public static class Songs
{
    /// <summary>
    /// Music renders at CD rate: a minute of stereo takes about a third of a second on one core, so
    /// there is no need to halve the rate and lose the top octave.
    /// </summary>
    public const int SampleRate = 44100;

    /// <summary>
    /// The music player renders songs on a worker thread instead of in slices of the frame (the window turns this
    /// on). Off, as headless runs and tests have it, a song is made in the same slices every run.
    /// </summary>
    public static volatile bool RenderOnWorker;

    public static IReadOnlyList<SongDescriptor> Garage { get; } = new[]
    {
        new SongDescriptor("Night Shift", "lo-fi, dusty and warm", 84, "F major", false, GarageSongs.NightShift),
        new SongDescriptor("Chrome Polish", "funk house groove", 120, "A dorian", false, GarageSongs.ChromePolish),
        new SongDescriptor("Neon Boulevard", "synthwave cruise", 96, "B minor", false, GarageSongs.NeonBoulevard),
    };

    public static IReadOnlyList<SongDescriptor> Driving { get; } = new[]
    {
        new SongDescriptor("Redline", "drum and bass", 174, "F minor", true, DrivingSongs.Redline),
        new SongDescriptor("Overdrive", "electro house", 128, "G minor", true, DrivingSongs.Overdrive),
        new SongDescriptor("Highway Burn", "synth rock", 144, "E minor", true, DrivingSongs.HighwayBurn),
    };

    public static IReadOnlyList<SongDescriptor> All { get; } = Garage.Concat(Driving).ToArray();

    /// <summary>A song by name (exact), or null.</summary>
    public static SongDescriptor? Find(string name) => All.FirstOrDefault(s => s.Name == name);

    /// <summary>Drops every cached song.</summary>
    public static void UnloadAll() { foreach (var s in All) s.Unload(); }
}
