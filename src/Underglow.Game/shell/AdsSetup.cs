namespace Underglow.Game;

/// <summary>
/// The advertising component of a scene: holds the account's three identifiers (filled from the ads settings by
/// <see cref="AddTo"/>) and starts the service when its scene starts. Its operations are bound to buttons.
/// </summary>
public sealed class AdsSetup : Behaviour
{
    public string appID = "";
    public string bannerID = "";
    public string interstitialID = "";

    public override void Start() => AdsInitializer.AdsInitialization(appID, bannerID, interstitialID);

    public void SetupAds() => AdsInitializer.AdsInitialization(appID, bannerID, interstitialID);
    public void ShowBanner() => AdsInitializer.ShowBanner();
    public void ClearBanner() => AdsInitializer.ClearBanner();
    public void ShowInterstitial() => AdsInitializer.ShowInterstitial();
    public void ClearInterstitial() => AdsInitializer.ClearInterstitial();
    public void SetupManifest() => ManifestChanger.ManifestChange(appID);
    public void ClearManifest() => ManifestChanger.ManifestRestore();

    /// <summary>Adds the advertising object "Ads" to a scene being built, with the identifiers of the ads settings.</summary>
    public static AdsSetup AddTo(Scene scene)
    {
        var s = AdsSettings.Load();
        var setup = new GameObject("Ads").AddComponent<AdsSetup>();
        setup.appID = s.appId;
        setup.bannerID = s.bannerId;
        setup.interstitialID = s.interstitialId;
        return setup;
    }
}
