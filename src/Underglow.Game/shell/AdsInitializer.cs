using Underglow.Platform;

namespace Underglow.Game;

/// <summary>Owns the one banner and the one interstitial of the application.</summary>
public static class AdsInitializer
{
    public static BannerView? bannerView;
    public static AdRequest? requestBanner;
    public static InterstitialAd? interstitial;
    public static AdRequest? requestInterstitial;

    /// <summary>Starts the advertising service, then prepares the banner and loads the interstitial.</summary>
    public static void AdsInitialization(string appId, string bannerId, string interstitialId)
    {
        AdService.Initialize(appId, AdsSettings.Load().Promotions());
        RequestBanner(bannerId);
        RequestInterstitial(interstitialId);
    }

    static void RequestBanner(string bannerId)
    {
        // A new initialisation replaces the banner: the old one leaves the screen rather than staying under the new one.
        bannerView?.Destroy();
        bannerView = new BannerView(bannerId, AdSize.SmartBanner, AdPosition.Bottom);
        requestBanner = AdRequest.Default();
    }

    static void RequestInterstitial(string interstitialId)
    {
        interstitial?.Destroy();
        interstitial = new InterstitialAd(interstitialId);
        requestInterstitial = AdRequest.Default();
        interstitial.LoadAd(requestInterstitial);
    }

    /// <summary>Loads the banner with its request; it shows once loaded.</summary>
    public static void ShowBanner()
    {
        if (bannerView == null || requestBanner == null) { Log.Warn("ads: no banner; initialise first"); return; }
        bannerView.LoadAd(requestBanner);
    }

    public static void ClearBanner() => bannerView?.Destroy();

    /// <summary>Shows the interstitial if it has finished loading; otherwise does nothing.</summary>
    public static void ShowInterstitial()
    {
        if (interstitial != null && interstitial.IsLoaded()) interstitial.Show();
    }

    public static void ClearInterstitial() => interstitial?.Destroy();

    /// <summary>Forgets both advertisements (tests, and a fresh engine).</summary>
    public static void Reset()
    {
        bannerView = null;
        requestBanner = null;
        interstitial = null;
        requestInterstitial = null;
    }
}
