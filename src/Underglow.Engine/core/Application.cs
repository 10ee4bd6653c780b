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

    public static readonly (int width, int height)[] resolutions = { (640, 480), (800, 600), (1280, 720), (1600, 900), (1920, 1080) };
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
