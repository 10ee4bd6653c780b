using Underglow.Engine;

namespace Underglow.Platform;

/// <summary>
/// The advertising service of the game: a local stand-in that makes no network request. It shows the game's own
/// promotions (a track to try, a car to buy) as interface drawn over everything else: a banner along the bottom
/// of the screen and a full-screen interstitial with a Close button. Loading takes <see cref="LoadFrames"/>
/// frames, as a real service would answer later; advertisements survive scene loads until destroyed.
/// </summary>
public static class AdService
{
    /// <summary>Canvas order of the advertisements: above every screen of the game.</summary>
    public const int SortingOrder = 1000;

    /// <summary>Frames between a load request and the advertisement being ready.</summary>
    public static int LoadFrames = 2;

    static readonly List<AdPromotion> promotions = new();
    static int next;
    static Runtime? owner;

    /// <summary>The application identifier given at initialisation, or null before it.</summary>
    public static string? AppId { get; private set; }

    public static bool IsInitialized => AppId != null && ReferenceEquals(owner, Runtime.Current);

    /// <summary>Every load request so far (tests count them).</summary>
    public static int LoadRequests { get; internal set; }

    /// <summary>Promotions shown in turn; the game supplies them.</summary>
    public static IReadOnlyList<AdPromotion> Promotions => promotions;

    /// <summary>Starts the service for an application. An empty identifier is refused with a log line.</summary>
    public static void Initialize(string appId, IEnumerable<AdPromotion>? promos = null)
    {
        if (string.IsNullOrWhiteSpace(appId))
        {
            Log.Warn("ads: no application identifier; advertisements stay off");
            AppId = null;
            return;
        }
        AppId = appId;
        owner = Runtime.Current;
        if (promos != null) SetPromotions(promos);
        Log.Info($"ads: service started for {appId}");
    }

    public static void SetPromotions(IEnumerable<AdPromotion> promos)
    {
        promotions.Clear();
        promotions.AddRange(promos);
        next = 0;
    }

    /// <summary>The next promotion in turn (a plain house card when the game gave none).</summary>
    internal static AdPromotion NextPromotion()
    {
        if (promotions.Count == 0) return new AdPromotion("Underglow", "Tune it. Light it. Drive it.", "Play", new Color(0.0f, 0.85f, 1.0f));
        var p = promotions[next % promotions.Count];
        next = (next + 1) % promotions.Count;
        return p;
    }

    /// <summary>Forgets the service's state (tests).</summary>
    public static void Reset()
    {
        AppId = null;
        owner = null;
        promotions.Clear();
        next = 0;
        LoadRequests = 0;
        LoadFrames = 2;
    }
}

/// <summary>One of the game's own promotions: a headline, a line of text, a call to action and an accent colour.</summary>
public sealed record AdPromotion(string Title, string Text, string Action, Color Accent);

/// <summary>A request for an advertisement. The local service needs nothing in it; it is kept for the shape of the calls.</summary>
public sealed class AdRequest
{
    public static AdRequest Default() => new();
}

public enum AdSize { SmartBanner }

public enum AdPosition { Bottom, Top }

/// <summary>Common state of the banner and the interstitial: loading, the interface object, destruction.</summary>
public abstract class AdView
{
    public readonly string unitId;
    protected GameObject? root;
    int readyFrame = -1;
    bool requested;

    protected AdView(string unitId) { this.unitId = unitId ?? ""; }

    public bool IsDestroyed { get; private set; }

    /// <summary>The promotion loaded last.</summary>
    public AdPromotion? Promotion { get; private set; }

    /// <summary>The interface object of the advertisement (null until it has been loaded).</summary>
    public GameObject? Root => root != null && root.IsAlive ? root : null;

    /// <summary>Asks for an advertisement; it is ready <see cref="AdService.LoadFrames"/> frames later.</summary>
    public void LoadAd(AdRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        if (IsDestroyed) { Log.Warn($"ads: {Kind} {unitId} was destroyed; it cannot load"); return; }
        if (!AdService.IsInitialized) { Log.Warn($"ads: {Kind} {unitId} asked to load before the service started"); return; }
        AdService.LoadRequests++;
        requested = true;
        readyFrame = Time.frameCount + Math.Max(0, AdService.LoadFrames);
        Promotion = AdService.NextPromotion();
        OnLoadRequested();
    }

    /// <summary>True once a requested advertisement has arrived.</summary>
    public bool IsLoaded() => !IsDestroyed && requested && Time.frameCount >= readyFrame;

    public void Destroy()
    {
        if (IsDestroyed) return;
        IsDestroyed = true;
        requested = false;
        if (root != null && root.IsAlive) EngineObject.Destroy(root);
        root = null;
    }

    /// <summary>An advertisement that has been shown is used up.</summary>
    protected void Consume() => requested = false;

    protected abstract string Kind { get; }
    protected virtual void OnLoadRequested() { }

    /// <summary>A canvas above every screen, surviving scene loads, with a driver that notices the load finishing.</summary>
    protected Canvas NewCanvas(string name)
    {
        if (root != null && root.IsAlive) EngineObject.DestroyImmediate(root);
        var canvas = UI.Canvas(name, AdService.SortingOrder);
        root = canvas.gameObject;
        EngineObject.DontDestroyOnLoad(root);
        return canvas;
    }
}

/// <summary>A banner along an edge of the screen, shown once loaded until destroyed.</summary>
public sealed class BannerView : AdView
{
    public readonly AdSize size;
    public readonly AdPosition position;

    public BannerView(string unitId, AdSize size, AdPosition position) : base(unitId)
    {
        this.size = size;
        this.position = position;
    }

    protected override string Kind => "banner";

    GameObject? bar;

    /// <summary>True while the banner is on screen.</summary>
    public bool IsShown => Root != null && bar != null && bar.activeSelf;

    protected override void OnLoadRequested()
    {
        var canvas = NewCanvas("AdBanner");
        var p = Promotion!;
        // Smart size: the full width of the screen, a height the service picks (60 reference units).
        var panel = UI.Panel(canvas, "Banner", new Color(0.05f, 0.055f, 0.07f, 0.96f)).Dock(position == AdPosition.Top ? Edge.Top : Edge.Bottom, 60);
        this.bar = panel.gameObject;
        UI.Panel(panel, "Accent", p.Accent).Dock(Edge.Left, 8);
        UI.Text(panel, "Title", p.Title, 22, TextAnchor.MiddleLeft, bold: true).Fill(24, 4, 360, 30);
        UI.Text(panel, "Text", p.Text, 16, TextAnchor.MiddleLeft, new Color(0.75f, 0.8f, 0.88f)).Fill(24, 30, 360, 4);
        UI.Text(panel, "Ad", "AD", 12, TextAnchor.UpperRight, new Color(1, 1, 1, 0.5f)).Fill(0, 4, 8, 0);
        var action = UI.Button(panel, "Action", p.Action).Place(Anchor.Right, -24, 0, 180, 40);
        ((Image)action.targetGraphic!).color = p.Accent;
        // Hidden until the load has finished; the driver on the canvas reveals it.
        panel.gameObject.SetActive(false);
        canvas.gameObject.AddComponent<AdDriver>().view = this;
    }

    internal void Reveal() { if (Root != null) bar?.SetActive(true); }
}

/// <summary>A full-screen advertisement, shown on request once loaded, closed by its Close button.</summary>
public sealed class InterstitialAd : AdView
{
    public InterstitialAd(string unitId) : base(unitId) { }

    protected override string Kind => "interstitial";

    /// <summary>True while the advertisement covers the screen.</summary>
    public bool IsShowing => Root != null && Root.activeSelf;

    /// <summary>Times it has been shown.</summary>
    public int ShowCount { get; private set; }

    public void Show()
    {
        if (IsDestroyed) { Log.Warn($"ads: interstitial {unitId} was destroyed; it cannot show"); return; }
        if (!IsLoaded()) { Log.Warn($"ads: interstitial {unitId} is not loaded yet"); return; }
        var canvas = NewCanvas("AdInterstitial");
        var p = Promotion!;
        var screen = UI.Panel(canvas, "Screen", new Color(0.02f, 0.025f, 0.035f, 0.97f));
        var card = UI.Panel(screen, "Card", new Color(0.08f, 0.09f, 0.12f, 1f)).Place(Anchor.Center, 0, 0, 760, 420);
        UI.Panel(card, "Accent", p.Accent).Dock(Edge.Top, 10);
        UI.Text(card, "Title", p.Title, 44, TextAnchor.MiddleCenter, bold: true).Fill(30, 60, 30, 250);
        UI.Text(card, "Text", p.Text, 22, TextAnchor.MiddleCenter, new Color(0.78f, 0.82f, 0.9f)).Fill(40, 180, 40, 140);
        var action = UI.Button(card, "Action", p.Action, Close).Place(Anchor.Bottom, 0, -40, 260, 56);
        ((Image)action.targetGraphic!).color = p.Accent;
        UI.Text(screen, "Ad", "AD", 14, TextAnchor.UpperLeft, new Color(1, 1, 1, 0.5f)).Fill(16, 12, 0, 0);
        UI.Button(screen, "Close", "Close", Close).Place(Anchor.TopRight, -20, 20, 120, 44);
        ShowCount++;
        Consume();
    }

    /// <summary>Takes the advertisement off the screen (it has been used: a new one must be loaded).</summary>
    public void Close()
    {
        if (root != null && root.IsAlive) EngineObject.Destroy(root);
        root = null;
    }
}

/// <summary>Reveals a banner once its load has finished.</summary>
sealed class AdDriver : Behaviour
{
    public BannerView? view;

    public override void Update()
    {
        if (view == null || view.IsDestroyed) return;
        if (view.IsLoaded()) { view.Reveal(); enabled = false; }
    }
}
