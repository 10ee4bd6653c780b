namespace Underglow.Engine;

/// <summary>Application-wide services: quitting, the data folder, web addresses, frame-rate target.</summary>
public static class Application
{
    public static bool isPlaying => true;
    public static string persistentDataPath => AppPaths.DataFolder;
    public static string dataPath => AppContext.BaseDirectory;
    public static string version => "1.0";
    public static string productName => "Underglow";

    /// <summary>Frame-rate target; −1 means the host's default (60).</summary>
    public static int targetFrameRate { get => Runtime.Current.targetFrameRate; set => Runtime.Current.targetFrameRate = value; }

    public static bool quitRequested => Runtime.Current.quitRequested;

    public static void Quit() { Log.Info("quit requested"); Runtime.Current.quitRequested = true; }

    /// <summary>Addresses opened so far this run; the desktop host hands them to the system browser.</summary>
    public static readonly List<string> OpenedUrls = new();
    public static Action<string>? UrlOpener;

    public static void OpenURL(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            Log.Warn($"not opening '{url}': only http and https addresses are opened");
            return;
        }
        OpenedUrls.Add(url);
        UrlOpener?.Invoke(uri.AbsoluteUri);
    }
}

/// <summary>The window's size and mode, as the host reports and applies them.</summary>
public static class Screen
{
    public static int width => Runtime.Current.screenWidth;
    public static int height => Runtime.Current.screenHeight;
    public static bool fullScreen { get => Runtime.Current.fullScreen; set => SetResolution(width, height, value); }
    public static float dpi => 96f;

    public static void SetResolution(int w, int h, bool full)
    {
        var r = Runtime.Current;
        r.screenWidth = Math.Max(1, w); r.screenHeight = Math.Max(1, h); r.fullScreen = full;
        r.host?.ApplyDisplay(r.screenWidth, r.screenHeight, full);
    }

    /// <summary>The size of the monitor the window is on, as the host reports it; (0, 0) when there is none (headless).</summary>
    public static (int width, int height) monitor { get; set; }

    static readonly (int width, int height)[] CommonSizes =
    {
        (800, 600), (1024, 576), (1024, 768), (1280, 720), (1280, 800), (1280, 1024), (1366, 768), (1440, 900),
        (1600, 900), (1680, 1050), (1920, 1080), (1920, 1200), (2560, 1080), (2560, 1440), (2560, 1600), (3440, 1440), (3840, 2160),
    };

    /// <summary>Common window sizes that fit on the monitor, smallest first, ending with the monitor's own size.</summary>
    public static IReadOnlyList<(int width, int height)> resolutions
    {
        get
        {
            var (mw, mh) = monitor;
            if (mw <= 0 || mh <= 0) return CommonSizes.Where(r => r.width <= 1920 && r.height <= 1080).ToList();
            var list = CommonSizes.Where(r => r.width <= mw && r.height <= mh && (r.width, r.height) != (mw, mh)).ToList();
            list.Add((mw, mh));
            return list;
        }
    }
}

/// <summary>Quality levels 0 to 4, from "Fastest" to "Fantastic".</summary>
public static class QualitySettings
{
    public static readonly string[] names = { "Fastest", "Simple", "Good", "Beautiful", "Fantastic" };
    static int level = 2;
    public static int vSyncCount;

    public static event Action<int>? changed;

    public static int GetQualityLevel() => level;

    public static void SetQualityLevel(int index, bool applyExpensiveChanges = true)
    {
        level = Math.Clamp(index, 0, names.Length - 1);
        changed?.Invoke(level);
    }

    public static void IncreaseLevel() => SetQualityLevel(level + 1);
    public static void DecreaseLevel() => SetQualityLevel(level - 1);
}
