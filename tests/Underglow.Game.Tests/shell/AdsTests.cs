/*
 * Tests the advertising code on its own: settings, banner and interstitial in AdsTests, and the
 * editing of an Android manifest in ManifestTests. The ad service, its initialiser and the
 * manifest changer keep static state, so each class puts that state in order before a test. Files
 * are written only to a temporary folder. Loading is counted in engine frames, so a test must run
 * AdService.LoadFrames before an ad can be shown.
 */
using Underglow.Engine;
using Underglow.Game;
using Underglow.Platform;

namespace Underglow.Game.Tests.Shell;

public sealed class AdsTests : IDisposable
{
    readonly TempDir dir = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the folder as it was
    /// before the redirect, ready for Dispose to put back.
    /// </summary>
    readonly string dataBefore = AppPaths.DataFolder;
    readonly ShellRig rig;

    public AdsTests()
    {
        AppPaths.DataFolder = dir.Path;
        rig = ShellRig.Fresh();
        AdService.Reset();
        AdsInitializer.Reset();
    }

    public void Dispose()
    {
        AppPaths.DataFolder = dataBefore;
        AdService.Reset();
        AdsInitializer.Reset();
        dir.Dispose();
    }

    /// <summary>
    /// Loads a scene that holds only the ads object, then runs the rig so that its setup has
    /// happened before the caller looks at it.
    /// </summary>
    AdsSetup StartAds()
    {
        SceneManager.Register("Menu", scene => AdsSetup.AddTo(scene));
        Runtime.Current.LoadNow("Menu");
        rig.Run();
        return GameObject.Find("Ads")!.GetComponent<AdsSetup>()!;
    }

    [Fact]
    public void The_identifiers_come_from_the_settings_file_and_start_the_service()
    {
        var settings = AdsSettings.Embedded();
        Assert.False(string.IsNullOrWhiteSpace(settings.appId));

        var ads = StartAds();

        Assert.Equal(settings.appId, ads.appID);
        Assert.Equal(settings.bannerId, ads.bannerID);
        Assert.Equal(settings.interstitialId, ads.interstitialID);
        Assert.Equal(settings.appId, AdService.AppId);
        Assert.Equal(settings.bannerId, AdsInitializer.bannerView!.unitId);
        Assert.Equal(settings.interstitialId, AdsInitializer.interstitial!.unitId);
        Assert.Equal(1, AdService.LoadRequests);  // the interstitial loads at once, the banner waits for ShowBanner
    }

    /// <summary>
    /// A null expectation means the built-in app id. Broken JSON must give that instead of
    /// throwing.
    /// </summary>
    [Theory]
    [InlineData("{ \"appId\": \"local-app\", \"bannerId\": \"b\", \"interstitialId\": \"i\" }", "local-app")]
    [InlineData("{ not json", null)]
    public void A_settings_file_in_the_data_folder_replaces_the_built_in_one_unless_it_is_broken(string json, string? expected)
    {
        File.WriteAllText(dir.File(AdsSettings.FileName), json);

        Assert.Equal(expected ?? AdsSettings.Embedded().appId, AdsSettings.Load().appId);
    }

    [Fact]
    public void The_interstitial_shows_only_once_loaded_above_every_screen_and_is_used_up_by_showing()
    {
        var ads = StartAds();
        // Asked for before loading has finished, so nothing appears, and the request is not
        // remembered for later.
        ads.ShowInterstitial();
        Assert.Null(GameObject.Find("AdInterstitial"));

        rig.Run(AdService.LoadFrames);
        Assert.True(AdsInitializer.interstitial!.IsLoaded());
        ads.ShowInterstitial();

        var canvas = GameObject.Find("AdInterstitial")!.GetComponent<Canvas>()!;
        Assert.True(canvas.sortingOrder >= 1000);
        Assert.Equal(AdsSettings.Embedded().promotions[0].title, ShellRig.Text("AdInterstitial/Screen/Card/Title"));

        ShellRig.Click("AdInterstitial/Screen/Close");
        rig.Run();
        Assert.Null(GameObject.Find("AdInterstitial"));

        ads.ShowInterstitial();
        Assert.Null(GameObject.Find("AdInterstitial"));
        // Three calls were made, but only the one after loading counts: the first came too early
        // and the last found the ad used up.
        Assert.Equal(1, AdsInitializer.interstitial.ShowCount);
    }

    [Fact]
    public void The_banner_shows_at_the_bottom_once_loaded_survives_scene_loads_and_goes_when_cleared()
    {
        var ads = StartAds();
        ads.ShowBanner();
        Assert.False(AdsInitializer.bannerView!.IsShown);
        rig.Run(AdService.LoadFrames + 1);
        Assert.True(AdsInitializer.bannerView.IsShown);
        var box = GameObject.FindByPath("AdBanner/Banner")!.GetRectTransform().GetScreenRect();
        // Screen y grows downwards here, so a bottom edge equal to the screen height puts the
        // banner at the bottom.
        Assert.Equal(Screen.height, box.yMax, 1f);
        Assert.Equal(Screen.width, box.width, 1f);

        var request = AdsInitializer.requestBanner;
        ads.ShowBanner();  // loads again with the same request
        // One request for the interstitial at start and one for each of the two ShowBanner calls.
        Assert.Equal(3, AdService.LoadRequests);
        Assert.Same(request, AdsInitializer.requestBanner);
        rig.Run(AdService.LoadFrames + 1);
        Assert.Single(Runtime.Current.Roots, r => r.name == "AdBanner");

        // Loading another scene clears away the objects of the last one, so the banner has to be
        // kept apart from the Menu scene to stay on screen.
        SceneManager.Register("Track", _ => new GameObject("Track"));
        Runtime.Current.LoadNow("Track");
        rig.Run();
        Assert.True(AdsInitializer.bannerView.IsShown);

        AdsInitializer.ClearBanner();
        rig.Run();
        Assert.Null(GameObject.Find("AdBanner"));
        AdsInitializer.ShowBanner();  // a destroyed banner stays gone
        rig.Run(AdService.LoadFrames + 1);
        Assert.Null(GameObject.Find("AdBanner"));
        Assert.Equal(0, Runtime.Current.FaultCount);
    }

    [Fact]
    public void A_new_initialisation_replaces_the_banner_on_screen_rather_than_stacking_another()
    {
        var ads = StartAds();
        ads.ShowBanner();
        rig.Run(AdService.LoadFrames + 1);
        var first = AdsInitializer.bannerView!;

        ads.SetupAds();
        rig.Run();

        Assert.True(first.IsDestroyed);
        Assert.NotSame(first, AdsInitializer.bannerView);
        // The new banner has not been asked to show yet, so with the old one destroyed none is on
        // screen.
        Assert.Null(GameObject.Find("AdBanner"));
    }
}

/// <summary>
/// Each test gets a fresh manifest file, and the constructor points the static ManifestChanger at
/// it.
/// </summary>
public sealed class ManifestTests : IDisposable
{
    readonly TempDir dir = new();
    readonly string path;
    /// <summary>
    /// The empty value at index 3 is the place the identifier goes. The attribute sits on a line of
    /// its own, so a change touches that line alone.
    /// </summary>
    static readonly string[] Original =
    {
        "<manifest xmlns:android='http://schemas.android.com/apk/res/android' package='com.ads.plugin'>",
        "  <application>",
        "    <meta-data android:name='com.ads.APPLICATION_ID'",
        "    android:value=''/>",
        "  </application>",
        "</manifest>",
    };

    public ManifestTests()
    {
        Log.Quiet = true;
        path = dir.File("AndroidManifest.xml");
        File.WriteAllLines(path, Original);
        ManifestChanger.manifest = path;
        // The backup is static, so lines left by an earlier test could otherwise be restored into
        // this file.
        ManifestChanger.backupManifest = new List<string>();
    }

    public void Dispose() => dir.Dispose();

    [Fact]
    public void The_identifier_goes_in_once_and_restoring_brings_back_the_manifest_before_the_first_change()
    {
        ManifestChanger.ManifestChange("app-1");
        var changed = File.ReadAllLines(path);
        Assert.Equal("    android:value='app-1'/>", changed[3]);
        // Compares the lines other than index 3, so the edit must not reorder or reformat the
        // rest.
        Assert.Equal(Original.Where((_, i) => i != 3), changed.Where((_, i) => i != 3));

        ManifestChanger.ManifestChange("app-2");  // no empty value left: the first identifier stays
        Assert.Equal("    android:value='app-1'/>", File.ReadAllLines(path)[3]);

        // The second call must not have replaced the backup with the already changed text, or
        // app-1 would come back here instead of the empty value.
        ManifestChanger.ManifestRestore();
        Assert.Equal(Original, File.ReadAllLines(path));
    }

    [Fact]
    public void Restoring_without_a_change_rewrites_the_same_manifest()
    {
        ManifestChanger.ManifestRestore();

        Assert.Equal(Original, File.ReadAllLines(path));
    }

    /// <summary>
    /// Both calls run against a path that does not exist. Restoring is included because writing a
    /// backup out would create the file.
    /// </summary>
    [Fact]
    public void A_missing_manifest_is_reported_and_nothing_is_written()
    {
        ManifestChanger.manifest = dir.File("absent.xml");
        Log.Recent.Clear();

        ManifestChanger.ManifestChange("app-1");
        ManifestChanger.ManifestRestore();

        Assert.False(File.Exists(dir.File("absent.xml")));
        Assert.Contains(Log.Recent, l => l.Contains("absent.xml"));
    }

    [Fact]
    public void The_manifest_path_is_a_setting_of_the_ads_file()
    {
        Assert.EndsWith("AndroidManifest.xml", AdsSettings.Embedded().manifest);
    }
}
