namespace Underglow.Game;

/// <summary>
/// Bakes the light of a room's still lamps and its sun's reach into the room's still meshes on a content worker,
/// and swaps the light maps in once they are ready (until then, and whenever a held light has changed, the room is
/// lit live). A held light that changes, or a lamp of the room switched on since, is baked in again once things have
/// held still for a moment: a light switched by a cut-scene is lit live while it changes, then baked.
/// </summary>
public sealed class RoomLightBake : Behaviour
{
    /// <summary>Lights of the room that change at run time (switched by the menus, animated): never baked.</summary>
    public List<Light> liveLights = new();
    /// <summary>Still things outside the room's own tree baked with it (the doorways in its walls); one that moves is lit live while it is away.</summary>
    public List<GameObject> alsoBaked = new();

    /// <summary>Frames a changed light must hold still before the room is baked again.</summary>
    public const int SettleFrames = 30;
    /// <summary>Meshes swapped in a frame: each new mesh and map is uploaded when next drawn, and a room's worth at once is a stutter.</summary>
    const int PerFrame = 12;

    LightBaker.Job? job;
    Task? running;
    LightBake? applied;
    int staleFrames, updates;
    bool stale;
    int landed;
    double took;

    /// <summary>The bake the room's meshes are drawn from, once one is applied.</summary>
    public LightBake? Applied => applied;

    public override void Update()
    {
        // The first bake starts once the first frame is on screen: the start-up does not wait for it.
        if (updates++ == 1 && job == null && applied == null) Begin();
        if (job != null)
        {
            if (running is { IsCompleted: true }) Land(PerFrame);
            return;
        }
        // a lamp switched on since the bake is lit live until it is baked in too (looked for now and then)
        if (applied != null && updates % SettleFrames == 0 && !stale) stale = Unheld();
        if (applied != null && (stale || !applied.Current))
        {
            if (++staleFrames >= SettleFrames) Begin();
        }
        else staleFrames = 0;
    }

    /// <summary>Starts a bake with the lights as they are now.</summary>
    public void Begin()
    {
        staleFrames = 0;
        stale = false;
        var renderers = gameObject.GetComponentsInChildren<MeshRenderer>(includeInactive: true)
            .Concat(alsoBaked.Where(o => o != null).SelectMany(o => o.GetComponentsInChildren<MeshRenderer>(includeInactive: true))).ToArray();
        var lamps = Lamps();
        var j = LightBaker.Prepare(renderers, renderers, lamps, SunNow());
        job = j;
        running = ContentWorkers.Run(() =>
        {
            var sw = System.Diagnostics.Stopwatch.StartNew();
            j.Run();
            took = sw.Elapsed.TotalMilliseconds;
        });
    }

    IEnumerable<Light> Lamps() => gameObject.GetComponentsInChildren<Light>(includeInactive: false)
        .Where(l => l.type != LightType.Directional && l.isActiveAndEnabled && l.intensity > 0f && l.range > 0f && !liveLights.Contains(l));

    bool Unheld() => Lamps().Any(l => !applied!.Holds(l));

    /// <summary>The sun the renderer lights by: the scene's chosen one while it shines, else the first directional light that does.</summary>
    static Light? SunNow()
    {
        if (RenderSettings.sun is { isActiveAndEnabled: true } s) return s;
        foreach (var l in EngineObject.FindObjectsOfType<Light>())
            if (l.type == LightType.Directional && l.isActiveAndEnabled) return l;
        return null;
    }

    /// <summary>Waits for the bake under way (or the first one, started now) and applies it; returns how many meshes it lit.</summary>
    public int Finish()
    {
        if (job == null && applied == null) Begin();
        if (job == null) return 0;
        try { running?.Wait(); } catch (AggregateException) { }
        return Land(int.MaxValue);
    }

    /// <summary>Swaps in up to <paramref name="most"/> more meshes of the finished bake; the bake counts as applied once all are in.</summary>
    int Land(int most)
    {
        var j = job!;
        if (running is { IsFaulted: true } task)
        {
            job = null; running = null;
            Log.Error($"{gameObject.name}: baking its light failed ({task.Exception?.InnerException?.Message}); it stays lit live");
            return 0;
        }
        int n = j.Apply(most);
        landed += n;
        if (!j.Landed) return n;
        job = null; running = null;
        applied = j.Bake;
        Log.Info($"{gameObject.name}: light baked into {landed} meshes in {took:0} ms");
        landed = 0;
        return n;
    }
}
