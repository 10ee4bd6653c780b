namespace Underglow.Game;

/// <summary>
/// Where the game shows its own promotions: the banner along the bottom of the track screen while it is open, and
/// the full-screen promotion once when the player comes back from a drive. Never over a driving view or a
/// cut-scene. The "Ads" setting (1 on, 0 off, on when absent) turns both off at once.
/// </summary>
public sealed class HouseAds : Behaviour
{
    public const string Key = "Ads";

    public static bool Enabled
    {
        get => PlayerPrefs.GetInt(Key, 1) != 0;
        set => PlayerPrefs.SetInt(Key, value ? 1 : 0);
    }

    /// <summary>Show the banner while this scene is open.</summary>
    public bool Banner;
    /// <summary>Show the full-screen promotion when this scene opens after a drive.</summary>
    public bool AfterDrive;
    /// <summary>A full-screen panel the banner must not cover (the loading screen): it goes down when this shows.</summary>
    public GameObject? HideUnder;

    bool bannerShown, interstitialPending;

    public override void Start()
    {
        if (!Enabled) return;
        if (Banner) { AdsInitializer.ShowBanner(); bannerShown = true; }
        interstitialPending = AfterDrive && WorldData.Tracks.Any(t => t.scene == SceneManager.previousSceneName);
    }

    public override void Update()
    {
        if (!Enabled)
        {
            if (bannerShown) { AdsInitializer.ClearBanner(); bannerShown = false; }
            interstitialPending = false;
            return;
        }
        if (bannerShown && HideUnder != null && HideUnder.activeInHierarchy)
        {
            AdsInitializer.ClearBanner();
            bannerShown = false;
        }
        if (interstitialPending && AdsInitializer.interstitial?.IsLoaded() == true)
        {
            interstitialPending = false;
            AdsInitializer.ShowInterstitial();
        }
    }

    // The banner survives scene loads; it must not follow the player onto the road.
    public override void OnDestroy()
    {
        if (bannerShown) AdsInitializer.ClearBanner();
    }
}
