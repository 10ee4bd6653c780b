using System.Diagnostics;
using Underglow.Engine;
using Rl = Raylib_cs;
using Raylib = Raylib_cs.Raylib;
using Rlgl = Raylib_cs.Rlgl;

namespace Underglow.Desktop;

/// <summary>
/// The game's window on Raylib: reads input, draws every camera and the interface, plays sound, and hands
/// finished frames to capture requests. One per process (Raylib has a single window).
/// </summary>
public sealed class DesktopHost : IHost, IDisposable
{
    readonly GpuResources gpu = new();
    readonly Fonts fonts;
    readonly SceneRenderer scene;
    readonly UiPainter ui;
    readonly AudioMixer audio = new();
    readonly List<Action<Image24?>> captures = new();
    bool open, closeRequested;
    int appliedFps = -2;
    int windowedW, windowedH;
    bool announceFullScreen;
    readonly HashSet<string> renderFaults = new();

    /// <summary>True when a window can be opened here (an X or Wayland display on Linux). Checked before touching Raylib, which cannot fail gracefully without one.</summary>
    public static bool DisplayAvailable()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return true;
        return !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));
    }

    /// <summary>
    /// 4× multisampling, except on the software renderer of a virtual display (xvfb-run), where it triples the
    /// cost of a frame. UNDERGLOW_MSAA=1 or 0 decides explicitly.
    /// </summary>
    static bool WantMultisampling()
    {
        var choice = Environment.GetEnvironmentVariable("UNDERGLOW_MSAA");
        if (choice == "1") return true;
        if (choice == "0") return false;
        var auth = Environment.GetEnvironmentVariable("XAUTHORITY") ?? "";
        return !auth.Contains("xvfb-run", StringComparison.Ordinal);
    }

    /// <param name="fitToMonitor">
    /// Shrink a first window that would not leave room for the desktop's bars (what a player wants); benchmarks
    /// pass false so they draw the size they report.
    /// </param>
    public DesktopHost(int width, int height, string title, bool fullScreen, bool fitToMonitor = true)
    {
        if (!DisplayAvailable()) throw new InvalidOperationException("no display (DISPLAY and WAYLAND_DISPLAY are unset)");
        width = Math.Max(64, width); height = Math.Max(64, height);
        windowedW = width; windowedH = height;
        Raylib.SetTraceLogLevel(Rl.TraceLogLevel.Warning);
        Raylib.SetConfigFlags(Rl.ConfigFlags.ResizableWindow | (WantMultisampling() ? Rl.ConfigFlags.Msaa4xHint : 0));
        Underglow.Game.StartupClock.Mark("runtime and content started");
        Raylib.InitWindow(width, height, title ?? "Underglow");
        Underglow.Game.StartupClock.Mark("window open");
        if (!Raylib.IsWindowReady()) throw new InvalidOperationException("the window could not be opened");
        open = true;
        if (fitToMonitor) FitFirstWindow();
        Raylib.SetExitKey(Rl.KeyboardKey.Null);
        Raylib.SetTargetFPS(60);
        appliedFps = 60;
        if (fullScreen) { Raylib.ToggleBorderlessWindowed(); announceFullScreen = true; }

        GlNative.Init();
        gpu.Init();
        Underglow.Game.StartupClock.Mark("GL resources");
        fonts = new Fonts();
        scene = new SceneRenderer(gpu, fonts);
        scene.Init();
        Underglow.Game.StartupClock.Mark("renderer");
        ui = new UiPainter(gpu, fonts);
        Graphics.backend = scene;
        Application.UrlOpener ??= OpenInBrowser;
        audio.Init();
        Underglow.Game.StartupClock.Mark("interface and sound");
    }

    /// <summary>The monitor the window is on, or (0, 0) when the system does not say.</summary>
    static (int width, int height) Monitor()
    {
        int m = Raylib.GetCurrentMonitor();
        int w = Raylib.GetMonitorWidth(m), h = Raylib.GetMonitorHeight(m);
        return w > 0 && h > 0 ? (w, h) : (0, 0);
    }

    /// <summary>
    /// The first window fits on the monitor with room for the desktop's own bars (a smaller screen than the window
    /// would crop it), keeping its shape, and sits in the middle.
    /// </summary>
    void FitFirstWindow()
    {
        var (mw, mh) = Monitor();
        Screen.monitor = (mw, mh);
        if (mw <= 0) return;
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        float k = MathF.Min(1f, MathF.Min(mw * 0.9f / w, mh * 0.9f / h));
        if (k < 1f)
        {
            w = Math.Max(64, (int)(w * k)); h = Math.Max(64, (int)(h * k));
            Raylib.SetWindowSize(w, h);
            windowedW = w; windowedH = h;
            Log.Info($"window: {w}x{h} to fit the {mw}x{mh} monitor");
        }
        Raylib.SetWindowPosition(Math.Max(0, (mw - w) / 2), Math.Max(0, (mh - h) / 2));
    }

    /// <summary>A window size no larger than the monitor, keeping its shape.</summary>
    static (int width, int height) OnMonitor(int width, int height)
    {
        var (mw, mh) = Monitor();
        if (mw <= 0 || (width <= mw && height <= mh)) return (width, height);
        float k = MathF.Min((float)mw / width, (float)mh / height);
        Log.Info($"window: {width}x{height} does not fit the {mw}x{mh} monitor; using the largest size of that shape that does");
        return (Math.Max(64, (int)(width * k)), Math.Max(64, (int)(height * k)));
    }

    /// <summary>Draw the pointer before frames are captured (window tests look at it).</summary>
    internal bool PointerInCaptures;
    bool systemPointerHidden;

    /// <summary>The game's pointer picture at the pointer, or the system pointer when the game has none; nothing while hidden.</summary>
    void DrawPointer(Runtime runtime)
    {
        var picture = Underglow.Game.PointerPicture.Current;
        bool ours = picture != null && !Underglow.Game.PointerPicture.Hidden;
        bool none = Underglow.Game.PointerPicture.Hidden;
        bool hideSystem = ours || none;
        if (hideSystem != systemPointerHidden)
        {
            if (hideSystem) Raylib.HideCursor(); else Raylib.ShowCursor();
            systemPointerHidden = hideSystem;
        }
        if (!ours) return;
        var p = runtime.input.mousePosition - Underglow.Game.PointerPicture.HotSpot;
        Rlgl.DrawRenderBatchActive();
        Raylib.DrawTexture(gpu.Texture(picture!), (int)MathF.Round(p.X), (int)MathF.Round(p.Y), Rl.Color.White);
        Rlgl.DrawRenderBatchActive();
    }

    internal AudioMixer Audio => audio;
    internal GpuResources Gpu => gpu;
    internal UiPainter Interface => ui;

    public int Width => open ? Math.Max(1, Raylib.GetScreenWidth()) : 1;
    public int Height => open ? Math.Max(1, Raylib.GetScreenHeight()) : 1;

    public bool CloseRequested => closeRequested;

    public void PollInput(InputState input)
    {
        if (!open) { input.BeginFrame(); return; }
        InputMapper.Poll(input);
        if (Raylib.WindowShouldClose()) closeRequested = true;
        if (announceFullScreen)
        {
            // The engine only learns the mode through Screen; tell it once its runtime is running frames.
            announceFullScreen = false;
            Screen.SetResolution(Width, Height, true);
        }
        if (Raylib.IsKeyPressed(Rl.KeyboardKey.F11))
        {
            bool full = IsFull();
            if (full) Screen.SetResolution(windowedW, windowedH, false);
            else Screen.SetResolution(Width, Height, true);
        }
    }

    bool IsFull() => Raylib.IsWindowState(Rl.ConfigFlags.BorderlessWindowMode) || Raylib.IsWindowFullscreen();

    public void ApplyDisplay(int width, int height, bool fullScreen)
    {
        if (!open) return;
        bool full = IsFull();
        if (fullScreen && !full) { windowedW = Width; windowedH = Height; Raylib.ToggleBorderlessWindowed(); }
        else if (!fullScreen && full) Raylib.ToggleBorderlessWindowed();
        if (!fullScreen && width > 0 && height > 0) (width, height) = OnMonitor(width, height);
        if (!fullScreen && width > 0 && height > 0 && (width != Width || height != Height))
        {
            Raylib.SetWindowSize(width, height);
            windowedW = width; windowedH = height;
        }
    }

    public void RequestCapture(Action<Image24?> done)
    {
        ArgumentNullException.ThrowIfNull(done);
        captures.Add(done);
    }

    public void Render(Runtime runtime)
    {
        if (!open)
        {
            FinishCaptures(null);
            return;
        }
        int fps = Application.targetFrameRate <= 0 ? 60 : Application.targetFrameRate;
        if (fps != appliedFps) { Raylib.SetTargetFPS(fps); appliedFps = fps; }

        Raylib.BeginDrawing();
        try
        {
            int w = Raylib.GetRenderWidth(), h = Raylib.GetRenderHeight();
            try { scene.RenderScene(runtime, w, h); } catch (Exception e) { Recover("scene", e); }
            if (!PassClock.Off("interface")) try { ui.Draw(runtime, Width, Height); } catch (Exception e) { Recover("interface", e); }
            PassClock.Mark("interface");
            try { audio.Update(); } catch (Exception e) { Recover("sound", e); }
            PassClock.Mark("sound");
            if (PointerInCaptures) DrawPointer(runtime);
            if (captures.Count > 0)
            {
                Rlgl.DrawRenderBatchActive();
                FinishCaptures(ReadScreen());
            }
            // The player's pictures show the game, not the pointer.
            if (!PointerInCaptures) DrawPointer(runtime);
        }
        finally
        {
            Raylib.EndDrawing();
            PassClock.Mark("swap");
        }
    }

    /// <summary>Logs a drawing failure once and leaves the GL state as the rest of the frame expects it.</summary>
    void Recover(string what, Exception e)
    {
        if (renderFaults.Add(what + e.GetType().Name + e.Message)) Log.Error($"drawing the {what} failed: {e}");
        scene.RecoverState();
        Rlgl.DrawRenderBatchActive();
        if (Rlgl.GetActiveFramebuffer() != 0) Raylib.EndTextureMode();
        Rlgl.MatrixMode(Rl.MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.DisableDepthTest();
        Rlgl.SetBlendMode(Rl.BlendMode.Alpha);
    }

    static unsafe Image24 ReadScreen()
    {
        var img = Raylib.LoadImageFromScreen();
        try
        {
            int w = img.Width, h = img.Height;
            var rgb = new byte[w * h * 3];
            if (img.Format != Rl.PixelFormat.UncompressedR8G8B8A8) Raylib.ImageFormat(ref img, Rl.PixelFormat.UncompressedR8G8B8A8);
            byte* src = (byte*)img.Data;
            for (int i = 0, n = w * h; i < n; i++)
            {
                rgb[i * 3] = src[i * 4];
                rgb[i * 3 + 1] = src[i * 4 + 1];
                rgb[i * 3 + 2] = src[i * 4 + 2];
            }
            return new Image24(w, h, rgb);
        }
        finally { Raylib.UnloadImage(img); }
    }

    void FinishCaptures(Image24? image)
    {
        if (captures.Count == 0) return;
        var pending = captures.ToArray();
        captures.Clear();
        foreach (var done in pending)
        {
            try { done(image); }
            catch (Exception e) { Log.Error($"frame capture handler failed: {e.Message}"); }
        }
    }

    static void OpenInBrowser(string url)
    {
        try
        {
            ProcessStartInfo psi;
            if (OperatingSystem.IsWindows()) psi = new ProcessStartInfo(url) { UseShellExecute = true };
            else
            {
                psi = new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false };
                psi.ArgumentList.Add(url);
            }
            using var _ = Process.Start(psi);
        }
        catch (Exception e) { Log.Warn($"could not open {url}: {e.Message}"); }
    }

    public void Dispose()
    {
        if (!open) return;
        FinishCaptures(null);
        audio.Dispose();
        if (ReferenceEquals(Graphics.backend, scene)) Graphics.backend = null;
        if (Application.UrlOpener == OpenInBrowser) Application.UrlOpener = null;
        ui.Dispose();
        scene.Dispose();
        ShaderLibrary.ReleaseCompiled();
        fonts.Dispose();
        gpu.Dispose();
        Raylib.CloseWindow();
        open = false;
    }
}
