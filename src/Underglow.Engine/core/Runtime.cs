using System.Collections;
using System.Reflection;

namespace Underglow.Engine;

/// <summary>
/// The engine instance: every object, the scene registry, the clocks, the frame loop and the waiting routines.
/// One frame: input → interface → fixed steps (FixedUpdate, physics, triggers) → Update → routines →
/// LateUpdate → draw → end-of-frame routines → destruction → scene loads.
/// </summary>
public sealed class Runtime
{
    public static Runtime Current { get; private set; } = new();

    /// <summary>Starts a fresh engine (tests do this between cases); the old one's objects are dropped.</summary>
    public static Runtime Reset(IHost? host = null)
    {
        Current = new Runtime { host = host };
        QualitySettings.SetQualityLevel(2);
        return Current;
    }

    public IHost? host;
    /// <summary>Applied after the host has read its devices (scripted input for tests and the --script option).</summary>
    public Action<InputState>? inputOverlay;
    public readonly InputState input = new();

    // clocks
    internal float deltaTime, unscaledDeltaTime, fixedDeltaTime = 0.01f, timeScale = 1f, maximumDeltaTime = 0.1f;
    internal double gameTime, realTime, sceneLoadTime, fixedAccumulator;
    internal int frameCount;
    internal bool inFixedStep;
    internal int targetFrameRate = 60;
    internal bool quitRequested;
    internal int screenWidth = 1280, screenHeight = 720;
    internal bool fullScreen;

    // objects
    List<GameObject> roots = new();
    public IReadOnlyList<GameObject> Roots => roots;
    int buildDepth;
    List<GameObject> buildBatch = new();
    /// <summary>The background build whose step is running, or null.</summary>
    StagedBuild? staging;

    // scenes
    internal readonly List<SceneManager.Entry> sceneRegistry = new();
    public Scene ActiveScene { get; private set; } = new("Untitled", -1);
    internal string previousSceneName = "";
    internal event Action<Scene>? sceneLoaded;
    int pendingLoad = -1;
    readonly List<AsyncOperation> asyncLoads = new();
    /// <summary>Real seconds of scene building a background load may take per frame; it always builds at least one chunk.</summary>
    public double loadBudgetSeconds = 0.008;

    // behaviours
    readonly List<Behaviour> updaters = new(), lateUpdaters = new(), fixedUpdaters = new();
    Behaviour[] updateSnap = Array.Empty<Behaviour>(), lateSnap = Array.Empty<Behaviour>(), fixedSnap = Array.Empty<Behaviour>();
    bool updateDirty, lateDirty, fixedDirty;
    readonly List<Behaviour> pendingStarts = new();
    readonly HashSet<(Behaviour, string)> reportedFaults = new();

    // routines and destruction
    readonly List<Coroutine> routines = new();
    readonly List<EngineObject> destroyQueue = new();
    readonly List<(EngineObject obj, double at)> timedDestroys = new();

    /// <summary>Stepped once per fixed step after FixedUpdate (the physics world registers itself here).</summary>
    public IFixedStepSystem? physics;
    /// <summary>Interface event processing, run after input is read.</summary>
    public IFrameSystem? ui;

    public int FaultCount => reportedFaults.Count;

    // ---------------------------------------------------------------- frame loop

    /// <summary>Runs one whole frame of <paramref name="dt"/> real seconds.</summary>
    public void RunFrame(float dt)
    {
        frameCount++;
        unscaledDeltaTime = dt;
        deltaTime = Math.Min(dt, maximumDeltaTime) * timeScale;
        realTime += dt;
        gameTime += deltaTime;

        host?.PollInput(input);
        inputOverlay?.Invoke(input);
        if (host != null) { screenWidth = host.Width; screenHeight = host.Height; }
        ui?.Tick(this);

        RunPendingStarts();
        fixedAccumulator += deltaTime;
        int steps = 0;
        while (fixedAccumulator >= fixedDeltaTime && steps < 16)
        {
            fixedAccumulator -= fixedDeltaTime;
            steps++;
            inFixedStep = true;
            if (fixedDirty) { fixedSnap = fixedUpdaters.ToArray(); fixedDirty = false; }
            RunAll(fixedSnap, Handler.FixedUpdate);
            try { physics?.Step(fixedDeltaTime); }
            catch (Exception e) { Log.Error($"physics step failed: {e}"); }
            inFixedStep = false;
            ResumeRoutines(Coroutine.Wait.Frame, fixedOnly: true);
        }
        if (steps == 16) fixedAccumulator = 0;

        RunPendingStarts();
        if (updateDirty) { updateSnap = updaters.ToArray(); updateDirty = false; }
        RunAll(updateSnap, Handler.Update);

        ResumeRoutines(Coroutine.Wait.Frame, fixedOnly: false);

        if (lateDirty) { lateSnap = lateUpdaters.ToArray(); lateDirty = false; }
        RunAll(lateSnap, Handler.LateUpdate);

        try { host?.Render(this); }
        catch (Exception e) { Log.Error($"drawing failed: {e}"); }

        ResumeRoutines(Coroutine.Wait.EndOfFrame, fixedOnly: false);
        ProcessDestroys();
        ProcessLoads();
    }

    // ---------------------------------------------------------------- handlers

    internal enum Handler { Awake, OnEnable, Start, Update, LateUpdate, FixedUpdate, OnDisable, OnDestroy }

    [Flags]
    enum Overrides { None = 0, Update = 1, Late = 2, Fixed = 4 }
    static readonly Dictionary<Type, Overrides> overrideCache = new();

    static Overrides OverridesOf(Type t)
    {
        lock (overrideCache)
        {
            if (overrideCache.TryGetValue(t, out var o)) return o;
            o = Overrides.None;
            if (Declares(t, "Update")) o |= Overrides.Update;
            if (Declares(t, "LateUpdate")) o |= Overrides.Late;
            if (Declares(t, "FixedUpdate")) o |= Overrides.Fixed;
            overrideCache[t] = o;
            return o;
        }
        static bool Declares(Type t, string m) =>
            t.GetMethod(m, BindingFlags.Instance | BindingFlags.Public, Type.EmptyTypes)?.DeclaringType != typeof(Behaviour);
    }

    /// <summary>
    /// The per-frame hot loop: one protected region around the whole list, re-entered after a fault,
    /// so thousands of behaviours cost little more than calling them directly.
    /// </summary>
    void RunAll(Behaviour[] list, Handler h)
    {
        int i = 0;
        while (i < list.Length)
        {
            try
            {
                switch (h)
                {
                    case Handler.Update: for (; i < list.Length; i++) { var b = list[i]; if (b.registered) b.Update(); } break;
                    case Handler.LateUpdate: for (; i < list.Length; i++) { var b = list[i]; if (b.registered) b.LateUpdate(); } break;
                    case Handler.FixedUpdate: for (; i < list.Length; i++) { var b = list[i]; if (b.registered) b.FixedUpdate(); } break;
                }
            }
            catch (Exception e) { ReportFault(list[i], h.ToString(), e); i++; }
        }
    }

    void Call(Behaviour b, Handler h)
    {
        try
        {
            switch (h)
            {
                case Handler.Awake: b.Awake(); break;
                case Handler.OnEnable: b.OnEnable(); break;
                case Handler.Start: b.Start(); break;
                case Handler.Update: b.Update(); break;
                case Handler.LateUpdate: b.LateUpdate(); break;
                case Handler.FixedUpdate: b.FixedUpdate(); break;
                case Handler.OnDisable: b.OnDisable(); break;
                case Handler.OnDestroy: b.OnDestroy(); break;
            }
        }
        catch (Exception e) { ReportFault(b, h.ToString(), e); }
    }

    /// <summary>Logs a handler's exception once per behaviour and handler; the frame goes on.</summary>
    public void ReportFault(Behaviour b, string handler, Exception e)
    {
        if (!reportedFaults.Add((b, handler))) return;
        string where = b.gameObject != null ? b.gameObject.Path : "?";
        var frame = e.StackTrace?.Split('\n').FirstOrDefault()?.Trim() ?? "";
        Log.Error($"{where} [{b.GetType().Name}.{handler}] {e.GetType().Name}: {e.Message} {frame}");
    }

    /// <summary>Calls an event handler (trigger, pointer, button) with the same fault isolation as frame handlers.</summary>
    public void Guard(Behaviour b, string handler, Action action)
    {
        try { action(); }
        catch (Exception e) { ReportFault(b, handler, e); }
    }

    void RunPendingStarts()
    {
        while (pendingStarts.Count > 0)
        {
            var batch = pendingStarts.ToArray();
            pendingStarts.Clear();
            foreach (var b in batch)
            {
                b.startQueued = false;
                if (b.started || !b.registered) continue;
                b.started = true;
                Call(b, Handler.Start);
            }
        }
    }

    // ---------------------------------------------------------------- activation

    /// <summary>Bumped by every change that can alter a search by tag (tags, active flags, parents, creation, destruction).</summary>
    internal int hierarchyVersion;
    readonly Dictionary<string, (int version, GameObject? found)> tagCache = new();
    int componentAdds;

    /// <summary>
    /// Changes whenever the set or order of the scene's active objects and their components may have changed
    /// (creation, destruction, active flags, parents, added components). Per-frame systems that gather components
    /// from the whole scene keep what they found until it moves on.
    /// </summary>
    public int StructureVersion => hierarchyVersion + componentAdds;

    internal void RegisterRoot(GameObject go)
    {
        hierarchyVersion++;
        if (!roots.Contains(go)) roots.Add(go);
        if (buildDepth > 0) buildBatch.Add(go);
    }

    internal void UnregisterRoot(GameObject go) { hierarchyVersion++; roots.Remove(go); }

    internal void OnComponentAdded(Component c)
    {
        componentAdds++;
        if (c is Camera) cameraAdds++;
        if (buildDepth > 0)
        {
            if (staging != null && c is Collider collider) staging.colliders.Add(collider);
            return;
        }
        var go = c.gameObject;
        if (!go.activeInHierarchy) return;
        c.OnHierarchyActiveChanged(true);
        if (c is Behaviour b)
        {
            Awaken(b);
            if (b.enabled && go.activeInHierarchy && !b.destroyed) Enable(b);
        }
    }

    internal void OnBehaviourEnabledChanged(Behaviour b)
    {
        if (buildDepth > 0 || b.destroyed || !b.gameObject.activeInHierarchy) return;
        if (b.enabled) { Awaken(b); Enable(b); } else Disable(b);
    }

    internal void OnHierarchyActiveChanged(GameObject go, bool active)
    {
        if (buildDepth > 0) return;
        var objs = new List<GameObject>();
        CollectActive(go, objs, requireActive: active);
        if (active)
        {
            foreach (var o in objs) foreach (var c in o.components.ToArray()) c.OnHierarchyActiveChanged(true);
            foreach (var o in objs) foreach (var c in o.components.ToArray()) if (c is Behaviour b) Awaken(b);
            foreach (var o in objs) foreach (var c in o.components.ToArray())
                if (c is Behaviour b && b.enabled && o.activeInHierarchy && !b.destroyed) Enable(b);
        }
        else
        {
            foreach (var o in objs)
                foreach (var c in o.components.ToArray())
                {
                    if (c is Behaviour b) { Disable(b); StopCoroutines(b); }
                    c.OnHierarchyActiveChanged(false);
                }
        }
    }

    /// <summary>Objects in the subtree that change state: children that are inactive themselves are left alone.</summary>
    static void CollectActive(GameObject go, List<GameObject> into, bool requireActive)
    {
        into.Add(go);
        foreach (var child in go.transform.children)
            if (child.gameObject.activeSelf) CollectActive(child.gameObject, into, requireActive);
    }

    void Awaken(Behaviour b)
    {
        if (b.awoken || b.destroyed) return;
        b.awoken = true;
        Call(b, Handler.Awake);
    }

    void Enable(Behaviour b)
    {
        if (b.registered || b.destroyed) return;
        b.registered = true;
        var o = OverridesOf(b.GetType());
        if ((o & Overrides.Update) != 0) { updaters.Add(b); updateDirty = true; }
        if ((o & Overrides.Late) != 0) { lateUpdaters.Add(b); lateDirty = true; }
        if ((o & Overrides.Fixed) != 0) { fixedUpdaters.Add(b); fixedDirty = true; }
        Call(b, Handler.OnEnable);
        if (!b.started && !b.startQueued && b.registered) { b.startQueued = true; pendingStarts.Add(b); }
    }

    void Disable(Behaviour b)
    {
        if (!b.registered) return;
        b.registered = false;
        var o = OverridesOf(b.GetType());
        if ((o & Overrides.Update) != 0) { updaters.Remove(b); updateDirty = true; }
        if ((o & Overrides.Late) != 0) { lateUpdaters.Remove(b); lateDirty = true; }
        if ((o & Overrides.Fixed) != 0) { fixedUpdaters.Remove(b); fixedDirty = true; }
        Call(b, Handler.OnDisable);
    }

    /// <summary>Runs <paramref name="build"/> with activation deferred, then wakes everything it made.</summary>
    public T Build<T>(Func<T> build)
    {
        buildDepth++;
        T result;
        try { result = build(); }
        finally { buildDepth--; }
        if (buildDepth == 0) ActivateBatch();
        return result;
    }

    void ActivateBatch()
    {
        var batch = buildBatch.ToArray();
        buildBatch.Clear();
        var objs = new List<GameObject>();
        foreach (var root in batch)
            if (!root.destroyed && root.transform.parent == null && root.activeSelf) CollectActive(root, objs, true);
        foreach (var o in objs) foreach (var c in o.components.ToArray()) c.OnHierarchyActiveChanged(true);
        foreach (var o in objs) foreach (var c in o.components.ToArray()) if (c is Behaviour b) Awaken(b);
        foreach (var o in objs) foreach (var c in o.components.ToArray())
            if (c is Behaviour b && b.enabled && o.activeInHierarchy && !b.destroyed) Enable(b);
    }

    internal GameObject Instantiate(Prefab template, System.Numerics.Vector3? position, System.Numerics.Quaternion? rotation, Transform? parent)
    {
        return Build(() =>
        {
            var root = template.Build();
            if (parent != null) root.transform.SetParent(parent, false);
            if (position.HasValue) root.transform.position = position.Value;
            if (rotation.HasValue) root.transform.rotation = rotation.Value;
            // A copy parented under another object is not a root and is not in the batch; wake it explicitly.
            if (parent != null) buildBatch.Add(root);
            return root;
        });
    }

    // ---------------------------------------------------------------- destruction

    internal void ScheduleDestroy(EngineObject obj, float delay)
    {
        if (delay <= 0f) { if (!destroyQueue.Contains(obj)) destroyQueue.Add(obj); }
        else timedDestroys.Add((obj, gameTime + delay));
    }

    void ProcessDestroys()
    {
        if (timedDestroys.Count == 0 && destroyQueue.Count == 0) return;
        for (int i = timedDestroys.Count - 1; i >= 0; i--)
            if (timedDestroys[i].at <= gameTime) { destroyQueue.Add(timedDestroys[i].obj); timedDestroys.RemoveAt(i); }
        while (destroyQueue.Count > 0)
        {
            var batch = destroyQueue.ToArray();
            destroyQueue.Clear();
            foreach (var o in batch) DestroyNow(o);
        }
    }

    internal void DestroyNow(EngineObject obj)
    {
        if (obj.destroyed) return;
        hierarchyVersion++;
        if (obj is GameObject go)
        {
            var all = new List<GameObject>();
            go.BroadcastToChildren(all.Add);
            bool wasActive = go.activeInHierarchy;
            foreach (var o in all)
                foreach (var c in o.components.ToArray())
                    if (c is Behaviour b) { if (wasActive) Disable(b); StopCoroutines(b); }
            foreach (var o in all)
                foreach (var c in o.components.ToArray())
                {
                    if (c is Behaviour b && b.awoken) Call(b, Handler.OnDestroy);
                    if (wasActive) c.OnHierarchyActiveChanged(false);
                    c.OnDetached();
                    c.destroyed = true;
                }
            foreach (var o in all) o.destroyed = true;
            go.transform.parent?.children.Remove(go.transform);
            roots.Remove(go);
        }
        else if (obj is Component comp)
        {
            if (comp is Transform) { DestroyNow(comp.gameObject); return; }
            if (comp is Behaviour b)
            {
                Disable(b);
                StopCoroutines(b);
                if (b.awoken) Call(b, Handler.OnDestroy);
            }
            if (comp.gameObject.activeInHierarchy) comp.OnHierarchyActiveChanged(false);
            comp.OnDetached();
            comp.destroyed = true;
            comp.gameObject.components.Remove(comp);
        }
    }

    // ---------------------------------------------------------------- routines

    internal Coroutine StartCoroutine(Behaviour owner, IEnumerator routine)
    {
        var c = new Coroutine(owner, routine);
        if (owner.destroyed || !owner.gameObject.activeInHierarchy)
        {
            Log.Warn($"{owner.gameObject?.Path} [{owner.GetType().Name}] cannot start a routine on an inactive object");
            c.finished = true;
            return c;
        }
        routines.Add(c);
        c.lastFrame = frameCount;
        Step(c);
        return c;
    }

    internal void StopCoroutine(Coroutine c) { c.finished = true; }

    internal void StopCoroutines(Behaviour b)
    {
        foreach (var c in routines) if (c.owner == b) c.finished = true;
    }

    void ResumeRoutines(Coroutine.Wait phase, bool fixedOnly)
    {
        int count = routines.Count;
        if (count == 0) return;
        for (int i = 0; i < count; i++)
        {
            var c = routines[i];
            if (c.finished) continue;
            if (fixedOnly)
            {
                if (c.waitOn is WaitForFixedUpdate) { c.waitOn = null; c.lastFrame = frameCount; Step(c); }
                continue;
            }
            if (Ready(c, phase)) { c.lastFrame = frameCount; Step(c); }
        }
        routines.RemoveAll(r => r.finished);
    }

    bool Ready(Coroutine c, Coroutine.Wait phase)
    {
        if (phase == Coroutine.Wait.EndOfFrame) return c.wait == Coroutine.Wait.EndOfFrame;
        switch (c.wait)
        {
            case Coroutine.Wait.Frame: return c.lastFrame != frameCount && c.waitOn is not WaitForFixedUpdate;
            case Coroutine.Wait.GameTime: return gameTime >= c.resumeAt;
            case Coroutine.Wait.RealTime: return realTime >= c.resumeAt;
            case Coroutine.Wait.Routine: return ((Coroutine)c.waitOn!).finished;
            case Coroutine.Wait.Operation: return ((AsyncOperation)c.waitOn!).isDone;
            case Coroutine.Wait.Until: return Test(c, ((WaitUntil)c.waitOn!).predicate, true);
            case Coroutine.Wait.While: return Test(c, ((WaitWhile)c.waitOn!).predicate, false);
            default: return false;
        }
    }

    bool Test(Coroutine c, Func<bool> p, bool want)
    {
        try { return p() == want; }
        catch (Exception e) { ReportFault(c.owner, "routine", e); c.finished = true; return false; }
    }

    void Step(Coroutine c)
    {
        while (!c.finished)
        {
            var top = c.stack.Peek();
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception e) { ReportFault(c.owner, "routine", e); c.finished = true; return; }
            if (c.finished) return;
            if (!moved)
            {
                c.stack.Pop();
                if (c.stack.Count == 0) { c.finished = true; return; }
                continue;
            }
            c.waitOn = null;
            switch (top.Current)
            {
                case null: c.wait = Coroutine.Wait.Frame; return;
                case WaitForSeconds w: c.wait = Coroutine.Wait.GameTime; c.resumeAt = gameTime + w.seconds; return;
                case WaitForSecondsRealtime w: c.wait = Coroutine.Wait.RealTime; c.resumeAt = realTime + w.seconds; return;
                case WaitForEndOfFrame: c.wait = Coroutine.Wait.EndOfFrame; return;
                case WaitForFixedUpdate w: c.wait = Coroutine.Wait.Frame; c.waitOn = w; return;
                case WaitUntil w: c.wait = Coroutine.Wait.Until; c.waitOn = w; return;
                case WaitWhile w: c.wait = Coroutine.Wait.While; c.waitOn = w; return;
                case Coroutine other: c.wait = Coroutine.Wait.Routine; c.waitOn = other; return;
                case AsyncOperation op: c.wait = Coroutine.Wait.Operation; c.waitOn = op; return;
                case IEnumerator nested: c.stack.Push(nested); continue;
                default: c.wait = Coroutine.Wait.Frame; return;
            }
        }
    }

    // ---------------------------------------------------------------- scenes

    internal void RequestLoad(int index, string label)
    {
        if (index < 0 || index >= sceneRegistry.Count) { Log.Error($"no scene '{label}' is registered"); return; }
        pendingLoad = index;
    }

    internal AsyncOperation RequestLoadAsync(int index, string label)
    {
        var op = new AsyncOperation { sceneIndex = index };
        if (index < 0 || index >= sceneRegistry.Count)
        {
            Log.Error($"no scene '{label}' is registered");
            op.isDone = true;
            return op;
        }
        asyncLoads.Add(op);
        return op;
    }

    void ProcessLoads()
    {
        if (pendingLoad >= 0)
        {
            // Opening a scene at once overrides any background load still building.
            foreach (var op in asyncLoads) { op.staged?.Abandon(this); op.isDone = true; }
            asyncLoads.Clear();
            int index = pendingLoad;
            pendingLoad = -1;
            LoadNow(index);
            return;
        }
        if (asyncLoads.Count == 0) return;
        // One background load builds at a time, in chunks, until this frame's budget is spent.
        var first = asyncLoads[0];
        // With nothing moving in the running scene (the track screen), the new scene's static geometry can join the
        // physics world chunk by chunk behind the loading screen, sparing the first frame after it opens.
        first.staged ??= new StagedBuild(this, first.sceneIndex) { physicsEarly = physics is PhysicsWorld { HasNoMovingBodies: true } || physics == null };
        var staged = first.staged;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!staged.Finished)
        {
            staged.Step(this);
            if (clock.Elapsed.TotalSeconds >= loadBudgetSeconds) break;
        }
        first.progress = 0.9f * staged.Share;
        if (!staged.Finished || !first.allowSceneActivation) return;
        asyncLoads.RemoveAt(0);
        Open(staged);
        first.progress = 1f;
        first.isDone = true;
    }

    /// <summary>Opens a scene at once: every object not marked to survive loads is destroyed, then the builder runs all its steps.</summary>
    public void LoadNow(int index)
    {
        var staged = new StagedBuild(this, index);
        while (!staged.Finished) staged.Step(this);
        Open(staged);
    }

    /// <summary>Replaces the scene by a finished build: the old objects go, the new ones join the roots and wake together.</summary>
    void Open(StagedBuild staged)
    {
        foreach (var root in roots.ToArray())
            if (!root.surviveLoads) DestroyNow(root);
        destroyQueue.RemoveAll(o => o.destroyed);
        timedDestroys.RemoveAll(t => t.obj.destroyed);
        previousSceneName = ActiveScene.buildIndex >= 0 ? ActiveScene.name : "";
        ActiveScene = staged.scene;
        sceneLoadTime = gameTime;
        foreach (var go in staged.roots) if (!go.destroyed && go.transform.parent == null && !roots.Contains(go)) roots.Add(go);
        hierarchyVersion++;
        if (staged.early.Count > 0 && physics is PhysicsWorld world) world.ForgetSwitchedOff(staged.early);
        Log.Info($"scene {staged.scene.name} opened");
        Build(() => { buildBatch.AddRange(staged.batch); return 0; });
        sceneLoaded?.Invoke(ActiveScene);
    }

    public void LoadNow(string name)
    {
        int i = sceneRegistry.FindIndex(e => e.Name == name);
        if (i < 0) throw new ArgumentException($"no scene '{name}' is registered");
        LoadNow(i);
    }

    /// <summary>
    /// A scene under construction: its builder's steps run with their own root list and activation batch, so the
    /// scene being replaced goes on running between the steps and sees none of the new objects until it opens.
    /// </summary>
    internal sealed class StagedBuild
    {
        public readonly Scene scene;
        public readonly List<GameObject> roots = new(), batch = new();
        /// <summary>Colliders made by the step just run; their static bodies are built before the next step.</summary>
        public readonly List<Collider> colliders = new();
        /// <summary>Colliders whose static bodies were built before the scene opened.</summary>
        public readonly List<Collider> early = new();
        /// <summary>Build static bodies step by step (a background load over a scene with no moving bodies).</summary>
        public bool physicsEarly;
        readonly Stack<IEnumerator> steps = new();
        public bool Finished { get; private set; }
        /// <summary>The share of the builder's work done, 0 to 1, as its steps report it.</summary>
        public float Share { get; private set; }
        public int StepsRun { get; private set; }

        Func<Scene, IEnumerable>? builder;

        public StagedBuild(Runtime r, int index)
        {
            var entry = r.sceneRegistry[index];
            scene = new Scene(entry.Name, index);
            builder = entry.Build;
        }

        /// <summary>Runs the builder up to its next yield: one chunk of the scene.</summary>
        public void Step(Runtime r)
        {
            if (Finished) return;
            // The last chunk's static bodies are a step of their own, so a heavy chunk and its bodies can fall in two frames.
            if (physicsEarly && colliders.Count > 0) { BuildPhysics(r); return; }
            var (outerRoots, outerBatch, outerScene) = (r.roots, r.buildBatch, r.ActiveScene);
            r.roots = roots;
            r.buildBatch = batch;
            r.ActiveScene = scene;
            r.hierarchyVersion++;
            r.buildDepth++;
            r.staging = this;
            try
            {
                // The builder itself is called here too, so whatever it makes before its first step is staged as well.
                if (builder != null) { var b = builder; builder = null; steps.Push(b(scene).GetEnumerator()); }
                while (steps.Count > 0)
                {
                    var top = steps.Peek();
                    if (!top.MoveNext()) { steps.Pop(); continue; }
                    if (top.Current is IEnumerable nested) { steps.Push(nested.GetEnumerator()); continue; }
                    if (top.Current is IEnumerator inner) { steps.Push(inner); continue; }
                    if (top.Current is float share) Share = Math.Clamp(share, Share, 1f);
                    break;
                }
            }
            catch (Exception e)
            {
                Log.Error($"scene {scene.name} failed to build completely: {e}");
                steps.Clear();
            }
            finally
            {
                r.staging = null;
                r.buildDepth--;
                r.roots = outerRoots;
                r.buildBatch = outerBatch;
                r.ActiveScene = outerScene;
                r.hierarchyVersion++;
            }
            StepsRun++;
            if (!physicsEarly) colliders.Clear();
            else if (steps.Count == 0) BuildPhysics(r);
            if (steps.Count == 0) { Finished = true; Share = 1f; }
        }

        /// <summary>The chunk's static bodies, built with the new scene's objects in view (as at the step).</summary>
        void BuildPhysics(Runtime r)
        {
            if (colliders.Count == 0) return;
            var outerRoots = r.roots;
            r.roots = roots;
            try { PhysicsWorld.Current.BuildEarly(colliders, early); }
            catch (Exception e) { Log.Error($"scene {scene.name}: building its static bodies early failed: {e.Message}"); colliders.Clear(); }
            finally { r.roots = outerRoots; }
        }

        /// <summary>Drops a build that will never open; its objects never woke, so nothing runs for them.</summary>
        public void Abandon(Runtime r)
        {
            builder = null;
            steps.Clear();
            Finished = true;
            foreach (var go in roots.ToArray()) r.DestroyNow(go);
        }
    }

    // ---------------------------------------------------------------- queries

    internal GameObject? FindWithTag(string tag)
    {
        // Behaviours look the player up every frame; the answer only changes when the hierarchy does.
        if (tagCache.TryGetValue(tag, out var hit) && hit.version == hierarchyVersion) return hit.found;
        GameObject? found = null;
        foreach (var r in roots) { found = FirstTagged(r, tag); if (found != null) break; }
        tagCache[tag] = (hierarchyVersion, found);
        return found;

        static GameObject? FirstTagged(GameObject go, string tag)
        {
            if (!go.activeSelf) return null;
            if (go.tag == tag) return go;
            foreach (var c in go.transform.children) { var f = FirstTagged(c.gameObject, tag); if (f != null) return f; }
            return null;
        }
    }

    internal GameObject[] FindAllWithTag(string tag)
    {
        var list = new List<GameObject>();
        foreach (var r in roots) Collect(r);
        return list.ToArray();

        void Collect(GameObject go)
        {
            if (!go.activeSelf) return;
            if (go.tag == tag) list.Add(go);
            foreach (var c in go.transform.children) Collect(c.gameObject);
        }
    }

    internal GameObject? Find(string nameOrPath, bool includeInactive)
    {
        if (nameOrPath.Contains('/'))
        {
            var parts = nameOrPath.TrimStart('/').Split('/', 2);
            foreach (var r in roots)
            {
                if (r.name != parts[0] || (!includeInactive && !r.activeSelf)) continue;
                var t = r.transform.Find(parts[1]);
                if (t != null && (includeInactive || t.gameObject.activeInHierarchy)) return t.gameObject;
            }
            return null;
        }
        foreach (var r in roots) { var f = ByName(r); if (f != null) return f; }
        return null;

        GameObject? ByName(GameObject go)
        {
            if (!includeInactive && !go.activeSelf) return null;
            if (go.name == nameOrPath) return go;
            foreach (var c in go.transform.children) { var f = ByName(c.gameObject); if (f != null) return f; }
            return null;
        }
    }

    internal T? FindObjectOfType<T>() where T : Component
    {
        foreach (var r in roots)
        {
            var c = r.GetComponentInChildren<T>(false);
            if (c != null) return c;
        }
        return null;
    }

    // Every camera of the scene (inactive ones too), in scene order, rebuilt only when the hierarchy changes:
    // Camera.main is asked for by per-frame behaviours and must not walk the whole scene each time.
    readonly List<Camera> cameraCache = new();
    int cameraCacheVersion = -1, cameraCacheAdds = -1, cameraAdds;

    internal List<Camera> AllCameras()
    {
        if (cameraCacheVersion != hierarchyVersion || cameraCacheAdds != cameraAdds)
        {
            cameraCache.Clear();
            foreach (var r in roots) cameraCache.AddRange(r.GetComponentsInChildren<Camera>(true));
            cameraCacheVersion = hierarchyVersion;
            cameraCacheAdds = cameraAdds;
        }
        return cameraCache;
    }

    // What each search by type found, kept while the scene's structure stands: behaviours that look for every car
    // or listener now and then would otherwise walk every object each time.
    readonly Dictionary<Type, (int version, List<GameObject> roots, object found)> typeSearches = new();

    internal List<T> FindObjectsOfType<T>() where T : Component
    {
        int version = StructureVersion;
        if (!typeSearches.TryGetValue(typeof(T), out var hit) || hit.version != version || hit.roots != roots)
        {
            var found = new List<T>();
            foreach (var r in roots) if (r.activeSelf) found.AddRange(r.GetComponentsInChildren<T>(false));
            typeSearches[typeof(T)] = hit = (version, roots, found);
        }
        // A copy: callers keep and change what they are given.
        return new List<T>((List<T>)hit.found);
    }

    /// <summary>Every object of the scene, depth first from each root (for drawing and dumps).</summary>
    public IEnumerable<GameObject> AllObjects()
    {
        var stack = new Stack<GameObject>();
        for (int i = roots.Count - 1; i >= 0; i--) stack.Push(roots[i]);
        while (stack.Count > 0)
        {
            var go = stack.Pop();
            yield return go;
            var ch = go.transform.children;
            for (int i = ch.Count - 1; i >= 0; i--) stack.Push(ch[i].gameObject);
        }
    }

    /// <summary>Sends a trigger event to every enabled behaviour of <paramref name="target"/>.</summary>
    public void SendTrigger(GameObject target, Collider other, TriggerPhase phase)
    {
        if (target.destroyed || !target.activeInHierarchy) return;
        // A pooled snapshot: handlers may add or remove components, and stays arrive every physics step.
        int n = target.components.Count;
        var snapshot = System.Buffers.ArrayPool<Component>.Shared.Rent(n);
        target.components.CopyTo(snapshot);
        try
        {
            for (int i = 0; i < n; i++)
            {
                if (snapshot[i] is not Behaviour b || !b.registered) continue;
                try
                {
                    switch (phase)
                    {
                        case TriggerPhase.Enter: b.OnTriggerEnter(other); break;
                        case TriggerPhase.Stay: b.OnTriggerStay(other); break;
                        case TriggerPhase.Exit: b.OnTriggerExit(other); break;
                    }
                }
                catch (Exception e) { ReportFault(b, "OnTrigger" + phase, e); }
            }
        }
        finally
        {
            Array.Clear(snapshot, 0, n);
            System.Buffers.ArrayPool<Component>.Shared.Return(snapshot);
        }
    }

    public void SendCollision(GameObject target, Collision collision)
    {
        if (target.destroyed || !target.activeInHierarchy) return;
        foreach (var c in target.components.ToArray())
            if (c is Behaviour b && b.registered)
                Guard(b, "OnCollisionEnter", () => b.OnCollisionEnter(collision));
    }
}

public enum TriggerPhase { Enter, Stay, Exit }

/// <summary>A system stepped with the fixed physics step.</summary>
public interface IFixedStepSystem { void Step(float dt); }

/// <summary>A system ticked once per frame after input (the interface's event processing).</summary>
public interface IFrameSystem { void Tick(Runtime runtime); }
