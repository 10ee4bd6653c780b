namespace Underglow.Game;

/// <summary>
/// Bakes the light of a room's still lamps and its sun's reach into the room's still meshes on a content worker,
/// and swaps the light maps in once they are ready (until then, and whenever a held light has changed, the room is
/// lit live). A held light that changes is baked again once it has held still for a moment.
/// </summary>
public sealed class RoomLightBake : Behaviour
{
    /// <summary>Lights of the room that change at run time (switched by the menus, animated): never baked.</summary>
    public List<Light> liveLights = new();
    /// <summary>Still things outside the room's own tree baked with it (the doorways in its walls); one that moves is lit live while it is away.</summary>
    public List<GameObject> alsoBaked = new();

    /// <summary>Frames a changed light must hold still before the room is baked again.</summary>
    public const int SettleFrames = 30;

    LightBaker.Job? job;
    Task? running;
    LightBake? applied;
    int staleFrames, updates;
    double took;

    /// <summary>The bake the room's meshes are drawn from, once one is applied.</summary>
    public LightBake? Applied => applied;

    public override void Update()
    {
        // The first bake starts once the first frame is on screen: the start-up does not wait for it.
        if (updates++ == 1 && job == null && applied == null) Begin();
        if (job != null)
        {
            if (running is { IsCompleted: true }) Land();
            return;
        }
        if (applied != null && !applied.Current)
        {
            if (++staleFrames >= SettleFrames) Begin();
        }
        else staleFrames = 0;
    }

    /// <summary>Starts a bake with the lights as they are now.</summary>
    public void Begin()
    {
        staleFrames = 0;
        var renderers = gameObject.GetComponentsInChildren<MeshRenderer>(includeInactive: true)
            .Concat(alsoBaked.Where(o => o != null).SelectMany(o => o.GetComponentsInChildren<MeshRenderer>(includeInactive: true))).ToArray();
        var lamps = gameObject.GetComponentsInChildren<Light>(includeInactive: false).Where(l => !liveLights.Contains(l));
        var j = LightBaker.Prepare(renderers, renderers, lamps, SunNow());
        job = j;
        running = ContentWorkers.Run(() =>
        {
            var sw = System.Diagnostics.Stopwatch.StartNew();
            j.Run();
            took = sw.Elapsed.TotalMilliseconds;
        });
    }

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
        return Land();
    }

    int Land()
    {
        var j = job!;
        var task = running;
        job = null; running = null;
        if (task is { IsFaulted: true })
        {
            Log.Error($"{gameObject.name}: baking its light failed ({task.Exception?.InnerException?.Message}); it stays lit live");
            return 0;
        }
        int n = j.Apply();
        applied = j.Bake;
        Log.Info($"{gameObject.name}: light baked into {n} meshes in {took:0} ms");
        return n;
    }
}
