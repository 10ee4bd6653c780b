using System.Diagnostics;
using System.Numerics;
using Underglow.Desktop;
using Underglow.Engine;
using Underglow.Game;
using Rl = Raylib_cs;
using Raylib = Raylib_cs.Raylib;

namespace Underglow.Bench;

/// <summary>
/// Frame rate of the garage and every driving scene at 1280×720 for every quality level, against a raw Raylib loop
/// drawing the same meshes with Raylib's default shader in the same window. Needs a display (run under xvfb-run
/// for the software renderer figures). Each level also prints where a frame goes, pass by pass, in wall time and in
/// CPU time of all threads (steadier on a busy machine). UNDERGLOW_BENCH_SCENE, UNDERGLOW_BENCH_LEVELS (0,2,4) and
/// UNDERGLOW_BENCH_SIZE (640x360) narrow a run down; UNDERGLOW_BENCH_MESHES=1 lists the meshes in view by triangles.
/// Beside each driving scene as it loads come its conditions (<see cref="RenderVariant"/>: at night in the rain, with
/// traffic, with the car afloat), measured the same way; UNDERGLOW_BENCH_SCENE picks them by label ("City*" for all of
/// the City's), UNDERGLOW_BENCH_SHOTS=DIR saves the picture each level measures. Beside the waited pass table comes the
/// same frame not waited for (a pass far longer than its thread's CPU made the drawing thread wait there), and
/// UNDERGLOW_BENCH_PASSES_AB="sky text interface" times passes by leaving them out every other frame.
/// </summary>
public static class RenderBench
{
    const int Warm = 40, Frames = 40, Rounds = 4;
    // UNDERGLOW_BENCH_SIZE=640x480 tells per-pixel work from per-vertex and per-draw work.
    static readonly (int W, int H) Size = ParseSize(Environment.GetEnvironmentVariable("UNDERGLOW_BENCH_SIZE"));
    static int Width => Size.W;
    static int Height => Size.H;

    static (int, int) ParseSize(string? s)
    {
        var parts = (s ?? "").Split('x');
        return parts.Length == 2 && int.TryParse(parts[0], out int w) && int.TryParse(parts[1], out int h) && w >= 64 && h >= 64 ? (w, h) : (1280, 720);
    }

    public static void Run(TextWriter o)
    {
        if (!DesktopHost.DisplayAvailable())
        {
            o.WriteLine("render: skipped, no display (run under xvfb-run -a -s \"-screen 0 1280x720x24\")");
            return;
        }
        string data = Path.Combine(Path.GetTempPath(), $"underglow-render-bench-{Environment.ProcessId}");
        Directory.CreateDirectory(data);
        o.WriteLine($"render: {Width}x{Height}, {Environment.ProcessorCount} cores, LP_NUM_THREADS={Environment.GetEnvironmentVariable("LP_NUM_THREADS") ?? "(all)"}");
        using (var host = new DesktopHost(Width, Height, "Underglow render bench", false, fitToMonitor: false))
        {
            try
            {
                // A display smaller than the window crops it: every figure would be of fewer pixels than it says.
                int rw = Raylib_cs.Raylib.GetRenderWidth(), rh = Raylib_cs.Raylib.GetRenderHeight();
                if (rw != Width || rh != Height) o.WriteLine($"WARNING: drawing at {rw}x{rh}, not {Width}x{Height}: run on a display at least that large");
                Runtime.Reset(host);
                GameBoot.Prepare(data, 1);
                // Pictures to compare between builds need the same hour of the day (the sun follows the clock).
                if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("UNDERGLOW_BENCH_SHOTS"))) DeviceClock.Now = () => new DateTime(2026, 6, 21, 15, 0, 0);
                Songs.RenderOnWorker = true; // as the game's window has it
                // Every scene a player drives or shops in, new ones included as they are registered; the menus and
                // the lobby are not 3D scenes.
                var notWorlds = new HashSet<string> { LoadingScene.Name, TrackScreenScene.Name, OnlineScene.Name };
                var scenes = new List<string> { GarageScene.Name };
                scenes.AddRange(SceneManager.SceneNames.Where(n => n != GarageScene.Name && !notWorlds.Contains(n)));
                var variants = RenderVariant.For(scenes);
                var only = Environment.GetEnvironmentVariable("UNDERGLOW_BENCH_SCENE");
                if (!string.IsNullOrEmpty(only))
                {
                    scenes.RemoveAll(n => !Chosen(only, n));
                    variants.RemoveAll(v => !Chosen(only, v.Label));
                }
                foreach (var name in scenes) Scene(o, host, name);
                foreach (var v in variants) Scene(o, host, v.Scene, v);
            }
            finally
            {
                PlayerPrefs.Close();
                Log.CloseFile();
            }
        }
        try { Directory.Delete(data, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>UNDERGLOW_BENCH_SCENE: labels separated by commas, each whole ("City night+rain") or a prefix ending in * ("City*").</summary>
    static bool Chosen(string only, string label) =>
        only.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries)
            .Any(p => p.EndsWith('*') ? label.StartsWith(p[..^1], StringComparison.Ordinal) : p == label);

    static void Scene(TextWriter o, DesktopHost host, string scene, RenderVariant? variant = null)
    {
        var runtime = Runtime.Current;
        runtime.LoadNow(scene);
        for (int i = 0; i < 20; i++) runtime.RunFrame(1f / 60f);
        string label = variant?.Label ?? scene;
        if (variant != null)
        {
            string state = variant.Setup(runtime);
            o.WriteLine($"  {label}: {state}");
        }
        double raw = RawLoop(runtime, out int meshes, out long triangles);
        double rawCpu = LastCpu;
        o.WriteLine($"  {label}: {meshes} mesh renderers, {triangles / 1000.0:0.0}k triangles; raw Raylib loop (default shader): {raw:0.00} ms ({1000 / raw:0} fps), {rawCpu:0.0} ms CPU of all threads");
        var levels = Environment.GetEnvironmentVariable("UNDERGLOW_BENCH_LEVELS");
        bool Measured(int level) => string.IsNullOrEmpty(levels) || levels.Split(',').Contains(level.ToString());
        // The first level measured follows the setup (and the raw loop) straight away.
        int first = Enumerable.Range(0, QualitySettings.names.Length).FirstOrDefault(Measured);
        for (int level = 0; level < QualitySettings.names.Length; level++)
        {
            if (!Measured(level)) continue;
            QualitySettings.SetQualityLevel(level);
            if (level != first) variant?.EachLevel?.Invoke(runtime);
            Uncap();
            for (int i = 0; i < Warm; i++) runtime.RunFrame(1f / 60f);
            Shot(runtime, host, label, level);
            Uncap();
            // Other work on the machine only ever slows a round down: the fastest round is the figure.
            double frame = Best(() => runtime.RunFrame(1f / 60f));
            double draw = Best(() => host.Render(runtime));
            double drawCpu = LastCpu;
            double lit = RawLoop(runtime, out _, out _, QualityProfile.For(level));
            Uncap();
            if (level == 0) Ratios.Add("render", $"{label} quality 0 drawing vs raw loop", draw, raw, "ms", "<= 1.25x", draw / raw <= 1.25);
            if (level == 2) Ratios.Add("render", $"{label} quality 2 frame (raw {1000 / raw:0} fps)", frame, raw, "ms", $">= 60 fps: {1000 / frame:0} fps", frame <= 1000 / 60.0);
            if (level == 4) Ratios.Add("render", $"{label} quality 4 drawing vs raw loop", draw, raw, "ms", "<= 2.5x", draw / raw <= 2.5);
            o.WriteLine($"    quality {level} {QualitySettings.names[level],-9}: frame {frame:0.00} ms ({1000 / frame:0} fps), drawing only {draw:0.00} ms ({1000 / draw:0} fps), ratio to raw {draw / raw:0.00}x, CPU of all threads {drawCpu:0.0} ms ({drawCpu / rawCpu:0.00}x raw)"
                + (level == 0 ? " (goal <= 1.25x)" : level == 2 ? $" (goal >= 60 fps: {(frame <= 1000 / 60.0 ? "met" : "not met")})" : ""));
            o.WriteLine($"      lit raw baseline (sun, ambient, {QualityProfile.For(level).MaxLights} lamps per pixel, the level's culling): {lit:0.00} ms ({1000 / lit:0} fps); ratio to it {draw / lit:0.00}x");
            if (level == 2) Ratios.Add("render", $"{label} quality 2 drawing vs lit raw baseline", draw, lit, "ms");
            o.WriteLine("      where it goes (wall ms/cpu ms of all threads/cpu ms of the drawing thread, each pass waited for): " + Breakdown(runtime));
            o.WriteLine("      " + PixelCounter.Measure(() => runtime.RunFrame(1f / 60f), 10, Width * Height));
            PassClock.NoWait = true;
            o.WriteLine("      not waited for (wall ms/cpu ms of all threads/cpu ms of the drawing thread): " + Breakdown(runtime).Split("; main thread")[0]);
            PassClock.NoWait = false;
            PassesAB(o, () => host.Render(runtime));
        }
        QualitySettings.SetQualityLevel(2);
    }

    /// <summary>
    /// One frame split by pass, each pass waited for so its share includes the rasterizer's work; "game" is the
    /// frame's time outside drawing (behaviours, physics, sound synthesis on this thread).
    /// </summary>
    static string Breakdown(Runtime runtime)
    {
        const int n = 20;
        PassClock.Start();
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        double main0 = PassClock.ThreadCpuMs;
        for (int i = 0; i < n; i++) runtime.RunFrame(1f / 60f);
        double total = sw.Elapsed.TotalMilliseconds / n;
        bytes = (GC.GetAllocatedBytesForCurrentThread() - bytes) / n;
        double mainCpu = (PassClock.ThreadCpuMs - main0) / n;
        PassClock.Stop();
        var sb = new System.Text.StringBuilder();
        double drawn = 0;
        foreach (var pass in PassClock.Passes)
        {
            double t = PassClock.Total(pass) / n;
            drawn += t;
            if (t >= 0.05) sb.Append($"{pass} {t:0.0}/{PassClock.CpuTotal(pass) / n:0}/{PassClock.MainTotal(pass) / n:0.0}, ");
        }
        sb.Append($"game {Math.Max(0, total - drawn):0.0}; total {total:0.0}; main thread's own CPU {mainCpu:0.0} ms a frame; {bytes} bytes allocated a frame on the main thread");
        foreach (var kv in PassClock.Counts) sb.Append($"; {kv.Key} {kv.Value}/{n} frames");
        if (Environment.GetEnvironmentVariable("UNDERGLOW_BENCH_DRAWS") == "1")
        {
            // Every draw waited for on its own: the costly meshes and programs, including their pixels.
            PassClock.PerDraw = true;
            PassClock.Start();
            for (int i = 0; i < n; i++) runtime.RunFrame(1f / 60f);
            PassClock.Stop();
            PassClock.PerDraw = false;
            double all = PassClock.Draws.Values.Sum(d => d.ms) / n;
            sb.Append($"\n      lit draws {all:0.0} ms a frame when each is waited for; the costliest:");
            foreach (var kv in PassClock.Draws.OrderByDescending(d => d.Value.ms).Take(18))
                sb.Append($"\n        {kv.Value.ms / n,6:0.00} ms  x{kv.Value.n / (double)n,4:0.#}  {kv.Key}");
            sb.Append("\n      shadow casters drawn every frame (moving, or not still for long):");
            foreach (var kv in PassClock.Counts.Where(c => c.Key.StartsWith("moving caster ", StringComparison.Ordinal)).OrderByDescending(c => c.Value).Take(30))
                sb.Append($" {kv.Key["moving caster ".Length..]} x{kv.Value / (double)n:0.#},");
        }
        return sb.ToString();
    }

    /// <summary>
    /// UNDERGLOW_BENCH_PASSES_AB="sky text ...": what each pass costs a frame that is not waited for, from drawn frames
    /// with the pass left out and with it in, every other frame (load on the machine hits both sides alike): the
    /// difference of the sides' means after leaving out each side's slowest quarter, in wall time and in CPU time of
    /// all threads. A name may list several passes ("sky,text") to leave them out together.
    /// </summary>
    static void PassesAB(TextWriter o, Action draw)
    {
        var list = Environment.GetEnvironmentVariable("UNDERGLOW_BENCH_PASSES_AB");
        if (string.IsNullOrEmpty(list)) return;
        const int pairs = 150;
        var kept = PassClock.PassesOff;
        var sb = new System.Text.StringBuilder("      passes in a frame not waited for (ms wall / ms CPU of all threads, of the frame with it):");
        static double Trimmed(List<double> v) { v.Sort(); return v.Take(v.Count * 3 / 4).Average(); }
        foreach (var pass in list.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var wall = new[] { new List<double>(), new List<double>() };
            var cpu = new[] { new List<double>(), new List<double>() };
            for (int i = 0; i < pairs * 2 + 2; i++)
            {
                int side = i & 1;
                PassClock.PassesOff = side == 0 ? pass : kept;
                double c0 = PassClock.ProcessCpuMs;
                long t0 = Stopwatch.GetTimestamp();
                draw();
                if (i < 2) continue;
                wall[side].Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
                cpu[side].Add(PassClock.ProcessCpuMs - c0);
            }
            double w1 = Trimmed(wall[1]), c1 = Trimmed(cpu[1]);
            sb.Append($" {pass} {w1 - Trimmed(wall[0]):0.00}/{c1 - Trimmed(cpu[0]):0.0} (of {w1:0.0}/{c1:0}),");
        }
        PassClock.PassesOff = kept;
        o.WriteLine(sb.ToString().TrimEnd(','));
    }

    /// <summary>UNDERGLOW_BENCH_SHOTS=DIR: the picture each level measures, saved before its rounds (one extra frame).</summary>
    static void Shot(Runtime runtime, DesktopHost host, string label, int level)
    {
        var dir = Environment.GetEnvironmentVariable("UNDERGLOW_BENCH_SHOTS");
        if (string.IsNullOrEmpty(dir)) return;
        Directory.CreateDirectory(dir);
        Image24? got = null;
        host.RequestCapture(img => got = img);
        runtime.RunFrame(1f / 60f);
        if (got != null) File.WriteAllBytes(Path.Combine(dir, $"{label.Replace(' ', '-').Replace('+', '-')}-q{level}.png"), got.EncodePng());
    }

    /// <summary>Milliseconds per call, the best mean of a few rounds.</summary>
    static double Best(Action frame, int rounds = Rounds)
    {
        double best = double.MaxValue, bestCpu = double.MaxValue;
        for (int r = 0; r < rounds; r++)
        {
            var sw = Stopwatch.StartNew();
            double c0 = PassClock.ProcessCpuMs;
            for (int i = 0; i < Frames; i++) frame();
            best = Math.Min(best, sw.Elapsed.TotalMilliseconds / Frames);
            bestCpu = Math.Min(bestCpu, (PassClock.ProcessCpuMs - c0) / Frames);
        }
        LastCpu = bestCpu;
        return best;
    }

    /// <summary>All threads' CPU a call of the last <see cref="Best"/>, its cheapest round.</summary>
    static double LastCpu;

    /// <summary>No frame cap while measuring (scenes may set 60 when they start).</summary>
    static void Uncap() => Application.targetFrameRate = 100000;

    /// <summary>
    /// The same visible meshes with the same transforms and camera, uploaded as Raylib meshes and drawn with the
    /// default material: what a bare Raylib program would cost for this picture. Milliseconds per frame.
    /// </summary>
    static double RawLoop(Runtime runtime, out int count, out long triangles, QualityProfile? lit = null)
    {
        var cam = Camera.main;
        float far = cam?.farClipPlane ?? 1000f;
        if (lit != null) far = Math.Min(far, Math.Max(lit.DrawDistance, (cam?.nearClipPlane ?? 0.1f) + 1f));
        // Only what the camera can see, as any renderer would cull it (the same box test against the same frustum).
        var planes = new Vector4[6];
        if (cam != null)
        {
            var vp = cam.viewMatrix * Matrix4x4.CreatePerspectiveFieldOfView(cam.fieldOfView * MathF.PI / 180f, (float)Width / Height, Math.Max(0.01f, cam.nearClipPlane), Math.Max(1f, far));
            var c1 = new Vector4(vp.M11, vp.M21, vp.M31, vp.M41); var c2 = new Vector4(vp.M12, vp.M22, vp.M32, vp.M42);
            var c3v = new Vector4(vp.M13, vp.M23, vp.M33, vp.M43); var c4 = new Vector4(vp.M14, vp.M24, vp.M34, vp.M44);
            planes = new[] { c4 + c1, c4 - c1, c4 + c2, c4 - c2, c3v, c4 - c3v };
        }
        bool Visible(Bounds b)
        {
            if (cam == null) return true;
            foreach (var p in planes)
            {
                var nrm = new Vector3(p.X, p.Y, p.Z);
                float r = b.extents.X * MathF.Abs(nrm.X) + b.extents.Y * MathF.Abs(nrm.Y) + b.extents.Z * MathF.Abs(nrm.Z);
                if (Vector3.Dot(nrm, b.center) + p.W + r < 0) return false;
            }
            return true;
        }
        var items = new List<(Rl.Mesh[] parts, Matrix4x4 model)>();
        var uploaded = new Dictionary<Mesh, Rl.Mesh[]>();
        triangles = 0;
        foreach (var r in EngineObject.FindObjectsOfType<MeshRenderer>())
        {
            if (!r.enabled || r.mesh == null || r.mesh.vertexCount == 0 || r.sharedMaterials.Length == 0 || r.shadowCastingMode == ShadowCastingMode.ShadowsOnly || r.drawnBy != null) continue;
            var wb = r.mesh.bounds.Transformed(r.transform.localToWorldMatrix);
            if (!Visible(wb)) continue;
            // the lit baseline leaves out what the quality level leaves out
            if (lit != null && cam != null && lit.TooSmall(wb.center, wb.extents, cam.transform.position)) continue;
            // one mesh of a level-of-detail pair, as the game draws it: the same meshes, not both halves
            if (cam != null && Renderer.OutsideDistanceBand(r.cullNearDistance, r.cullDistance, wb.center, wb.extents, cam.transform.position)) continue;
            if (!uploaded.TryGetValue(r.mesh, out var parts)) uploaded[r.mesh] = parts = Upload(r.mesh);
            items.Add((parts, r.transform.localToWorldMatrix));
            triangles += r.mesh.triangles.Length / 3;
        }
        count = items.Count;
        if (Environment.GetEnvironmentVariable("UNDERGLOW_BENCH_MESHES") == "1")
        {
            var eye = cam?.transform.position ?? Vector3.Zero;
            bool Listed(MeshRenderer r, Bounds wb) => Visible(wb) && !Renderer.OutsideDistanceBand(r.cullNearDistance, r.cullDistance, wb.center, wb.extents, eye);
            // by mesh name: generated scenery repeats a name once per block
            foreach (var g in EngineObject.FindObjectsOfType<MeshRenderer>().Where(r => r.enabled && r.mesh != null && r.shadowCastingMode != ShadowCastingMode.ShadowsOnly && r.drawnBy == null && Listed(r, r.mesh.bounds.Transformed(r.transform.localToWorldMatrix)))
                .GroupBy(r => r.mesh!.name).OrderByDescending(g => g.Sum(r => r.mesh!.triangles.Length)).Take(25))
                Console.WriteLine($"      {g.Key,-30} {g.Sum(r => r.mesh!.triangles.Length) / 3,7} tris in {g.Count(),3} draws, {g.Sum(r => r.mesh!.vertexCount),7} vertices  e.g. {g.First().gameObject.Path}");
        }
        var material = Raylib.LoadMaterialDefault();
        Rl.Shader shader = default;
        if (lit != null)
        {
            shader = LitBaseline(lit, cam?.transform.position ?? Vector3.Zero);
            material.Shader = shader;
        }
        var c3 = new Rl.Camera3D
        {
            Position = cam?.transform.position ?? new Vector3(0, 2, -6),
            Target = (cam?.transform.position ?? new Vector3(0, 2, -6)) + (cam?.transform.forward ?? Vector3.UnitZ),
            Up = cam?.transform.up ?? Vector3.UnitY,
            FovY = cam?.fieldOfView ?? 60f,
            Projection = Rl.CameraProjection.Perspective,
        };
        Raylib.SetTargetFPS(0);
        void Frame()
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Rl.Color(40, 60, 90, 255));
            Raylib.BeginMode3D(c3);
            foreach (var (parts, model) in items)
            {
                var t = Matrix4x4.Transpose(model);
                foreach (var p in parts) Raylib.DrawMesh(p, material, t);
            }
            Raylib.EndMode3D();
            Raylib.EndDrawing();
        }
        for (int i = 0; i < Warm; i++) Frame();
        double ms = Best(Frame);
        foreach (var parts in uploaded.Values) foreach (var p in parts) Raylib.UnloadMesh(p);
        if (lit != null) Raylib.UnloadShader(shader);
        return ms;
    }

    const string LitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matModel;
        out vec3 worldPos;
        out vec3 worldNormal;
        void main()
        {
            worldPos = (matModel * vec4(vertexPosition, 1.0)).xyz;
            worldNormal = mat3(matModel) * vertexNormal;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    const string LitFragment = """
        #version 330
        in vec3 worldPos;
        in vec3 worldNormal;
        out vec4 finalColor;
        uniform vec4 colDiffuse;
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        uniform vec3 ambient;
        uniform vec3 eye;
        uniform int lightCount;
        uniform vec4 lightPos[8];
        uniform vec4 lightColor[8];
        void main()
        {
            vec3 N = normalize(worldNormal);
            vec3 V = normalize(eye - worldPos);
            vec3 light = ambient + sunColor * max(dot(N, sunDir), 0.0);
            vec3 specular = sunColor * pow(max(dot(N, normalize(sunDir + V)), 0.0), 32.0) * 0.2;
            for (int i = 0; i < lightCount; i++)
            {
                vec3 L = lightPos[i].xyz - worldPos;
                float d = length(L);
                float att = clamp(1.0 - d / lightPos[i].w, 0.0, 1.0);
                L /= max(d, 1e-4);
                light += lightColor[i].rgb * max(dot(N, L), 0.0) * att * att;
                specular += lightColor[i].rgb * pow(max(dot(N, normalize(L + V)), 0.0), 32.0) * att * att * 0.2;
            }
            finalColor = vec4(colDiffuse.rgb * light + specular, 1.0);
        }
        """;

    /// <summary>
    /// What a plain Raylib program would write for the same picture's lighting: the sun with a highlight, the ambient
    /// light, and the quality level's number of lamps nearest the camera, per pixel, in one program.
    /// </summary>
    static unsafe Rl.Shader LitBaseline(QualityProfile q, Vector3 eye)
    {
        var shader = Raylib.LoadShaderFromMemory(LitVertex, LitFragment);
        shader.Locs[(int)Rl.ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocation(shader, "matModel");
        var sun = RenderSettings.sun;
        var sunDir = sun != null ? -Vector3.Normalize(sun.transform.forward) : Vector3.UnitY;
        var sunColor = sun != null ? new Vector3(sun.color.r, sun.color.g, sun.color.b) * sun.intensity : Vector3.Zero;
        var amb = new Vector3(RenderSettings.ambientLight.r, RenderSettings.ambientLight.g, RenderSettings.ambientLight.b) * RenderSettings.ambientIntensity;
        Raylib.SetShaderValue(shader, Raylib.GetShaderLocation(shader, "sunDir"), sunDir, Rl.ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, Raylib.GetShaderLocation(shader, "sunColor"), sunColor, Rl.ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, Raylib.GetShaderLocation(shader, "ambient"), amb, Rl.ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, Raylib.GetShaderLocation(shader, "eye"), eye, Rl.ShaderUniformDataType.Vec3);
        var lamps = EngineObject.FindObjectsOfType<Light>()
            .Where(l => l.enabled && l.type != LightType.Directional && l.intensity > 0 && l.range > 0)
            .OrderBy(l => Vector3.Distance(l.transform.position, eye) / l.range)
            .Take(Math.Clamp(q.MaxLights, 0, 8)).ToArray();
        var pos = lamps.Select(l => new Vector4(l.transform.position, l.range)).ToArray();
        var col = lamps.Select(l => new Vector4(l.color.r * l.intensity, l.color.g * l.intensity, l.color.b * l.intensity, 1)).ToArray();
        Raylib.SetShaderValue(shader, Raylib.GetShaderLocation(shader, "lightCount"), lamps.Length, Rl.ShaderUniformDataType.Int);
        if (lamps.Length > 0)
        {
            Raylib.SetShaderValueV(shader, Raylib.GetShaderLocation(shader, "lightPos"), pos, Rl.ShaderUniformDataType.Vec4, lamps.Length);
            Raylib.SetShaderValueV(shader, Raylib.GetShaderLocation(shader, "lightColor"), col, Rl.ShaderUniformDataType.Vec4, lamps.Length);
        }
        return shader;
    }

    /// <summary>Indexed Raylib meshes of at most 65,536 vertices each (Raylib's indices are 16-bit).</summary>
    static Rl.Mesh[] Upload(Mesh m)
    {
        var result = new List<Rl.Mesh>();
        var v = m.vertices; var n = m.normals.Length == v.Length ? m.normals : null; var uv = m.uv.Length == v.Length ? m.uv : null;
        var tris = m.triangles;
        var remap = new Dictionary<int, int>();
        var pos = new List<Vector3>(); var nor = new List<Vector3>(); var tex = new List<Vector2>(); var idx = new List<ushort>();
        void Flush()
        {
            if (idx.Count == 0) return;
            var mesh = new Rl.Mesh(pos.Count, idx.Count / 3);
            mesh.AllocVertices(); mesh.AllocNormals(); mesh.AllocTexCoords(); mesh.AllocIndices();
            pos.ToArray().CopyTo(mesh.VerticesAs<Vector3>());
            nor.ToArray().CopyTo(mesh.NormalsAs<Vector3>());
            tex.ToArray().CopyTo(mesh.TexCoordsAs<Vector2>());
            idx.ToArray().CopyTo(mesh.IndicesAs<ushort>());
            Raylib.UploadMesh(ref mesh, false);
            result.Add(mesh);
            remap.Clear(); pos.Clear(); nor.Clear(); tex.Clear(); idx.Clear();
        }
        for (int t = 0; t + 2 < tris.Length; t += 3)
        {
            if ((uint)tris[t] >= (uint)v.Length || (uint)tris[t + 1] >= (uint)v.Length || (uint)tris[t + 2] >= (uint)v.Length) continue;
            if (pos.Count + 3 > 65536) Flush();
            for (int k = 0; k < 3; k++)
            {
                int i = tris[t + k];
                if (!remap.TryGetValue(i, out int j))
                {
                    j = pos.Count; remap[i] = j;
                    pos.Add(v[i]); nor.Add(n != null ? n[i] : Vector3.UnitY); tex.Add(uv != null ? uv[i] : Vector2.Zero);
                }
                idx.Add((ushort)j);
            }
        }
        Flush();
        return result.ToArray();
    }
}
