/*
 * Exercises RaceSelection on the track screen, reading results from the labels, the active buttons
 * and the PlayerPrefs keys it writes. Open seeds the store, loads the scene, lets a test change
 * the component and then runs the first frame, in that order. Pages start at track 0, so the tests
 * call Next as often as the track's index. The starting tests follow SelectFunc into the next
 * scene, with and without the wait behind LoadingScreen, and one follows it to a scene that does
 * not exist.
 */
using Underglow.Engine;
using Underglow.Game;

namespace Underglow.Game.Tests.Driving;

/// <summary>The track screen: buying, paging, and starting a track with and without the loading screen.</summary>
public class TrackSelectionTests
{
    /// <summary>
    /// store runs before the scene is opened; beforeStart runs on the finished component but ahead
    /// of the frame below. Settings that the component reads when it starts must therefore go into
    /// one of these two and cannot be made after Open returns.
    /// </summary>
    static RaceSelection Open(Action? store = null, Action<RaceSelection>? beforeStart = null)
    {
        DriveRig.Open(TrackScreenScene.Name, store);
        var race = GameObject.Find("Race")!.GetComponent<RaceSelection>()!;
        beforeStart?.Invoke(race);
        DriveRig.Run(1);
        return race;
    }

    static string Scene => SceneManager.GetActiveScene().name;
    static int Price(int t) => WorldData.Tracks[t].price;

    [Theory]
    [InlineData(1, 0, true)]       // a price equal to the balance is paid and leaves 0
    [InlineData(1, -1, false)]     // one short: refused
    [InlineData(3, 500, true)]
    public void Buying_PaysAndUnlocks_OrShowsTheRefusal(int track, int moneyOverPrice, bool bought)
    {
        // The balance is derived from the catalogue price, so the cases keep their meaning when
        // prices change: 0 is exactly enough and -1 is one short.
        int money = Price(track) + moneyOverPrice;
        var race = Open(() => PlayerPrefs.SetInt("Money", money));
        for (int i = 0; i < track; i++) race.Next();
        DriveRig.Run(1);
        Assert.Equal("Locked", race.StateText.text);
        Assert.Equal(Price(track) + " $", race.TrackPrice.text);
        Assert.True(race.Buy.activeSelf);
        Assert.False(race.Select.activeSelf);

        race.BuyFunc();
        // Two seconds pass so that a refusal panel which hid itself after a while would be noticed
        // below.
        DriveRig.RunSeconds(2f);
        Assert.Equal(bought ? moneyOverPrice : money, PlayerPrefs.GetInt("Money"));
        // The key begins with the track's index, for example "1TrackUnlocked", and GetInt gives 0
        // as long as nothing has been stored.
        Assert.Equal(bought ? 1 : 0, PlayerPrefs.GetInt(track + "TrackUnlocked"));
        Assert.Equal(bought ? "Unloked" : "Locked", race.StateText.text);
        Assert.Equal(bought, race.Select.activeSelf);
        Assert.Equal(!bought, race.Buy.activeSelf);
        Assert.Equal(!bought, race.NotMoney.activeSelf); // the refusal stays up: the screen never hides it
        Assert.Equal((bought ? moneyOverPrice : money) + " $", race.MoneyText.text);
        // The sound follows the outcome; the clip left on the source tells which of the two was
        // chosen.
        Assert.Same(bought ? race.BuySound : race.NotMoneySound, race.AuSource!.clip);
    }

    [Fact]
    public void NoStoredBalance_ThisScreenStartsFromTheGaragesStartMoney()
    {
        var race = Open();
        Assert.Equal(GarageScene.StartMoney + " $", race.MoneyText.text);
        race.Next();
        race.BuyFunc();
        // Read straight after the purchase with no frame in between, so BuyFunc has to write the
        // new balance itself.
        Assert.Equal(GarageScene.StartMoney - Price(1), PlayerPrefs.GetInt("Money"));
    }

    [Fact]
    public void ComponentDefault_Is5000_WhenNothingIsStored()
    {
        Runtime.Reset(new HeadlessHost());
        PlayerPrefs.UseMemory();
        Log.Quiet = true;
        // Built by hand and not from the track scene, so the component's own default shows and not
        // the garage's start money. No sound source and no loading screen are assigned.
        var race = Runtime.Current.Build(() =>
        {
            var go = new GameObject("Race");
            var r = go.AddComponent<RaceSelection>();
            // The prices give one purchase and one refusal: 5000 - 4000 leaves 1000, which is too
            // little for the 6000 of the second track.
            r.track.Add(new Tracks { name = "A", price = 4000, scene = "X" });
            r.track.Add(new Tracks { name = "B", price = 6000, scene = "Y", spawnIndex = 3 });
            var ui = new GameObject("UI");
            Text T(string n) => new GameObject(n, ui.transform).AddComponent<Text>();
            (r.TrackName, r.TrackPrice, r.StateText, r.BestScoreText, r.MoneyText) = (T("Name"), T("Price"), T("State"), T("Best"), T("Money"));
            r.TrackImage = new GameObject("Image", ui.transform).AddComponent<Image>();
            (r.Buy, r.Select, r.NotMoney) = (new GameObject("Buy"), new GameObject("Select"), new GameObject("NotMoney"));
            return r;
        });
        Runtime.Current.RunFrame(1f / 60f);
        Assert.Equal(5000, race.Money);
        Assert.Equal("5000 $", race.MoneyText.text);
        race.BuyFunc();
        Assert.Equal(1000, PlayerPrefs.GetInt("Money"));
        race.Next();
        race.BuyFunc();
        Assert.True(race.NotMoney.activeSelf);
        Assert.Equal(1000, PlayerPrefs.GetInt("Money"));
    }

    [Fact]
    public void Paging_WrapsBothWays_AndFollowsTheArrowKeys()
    {
        var race = Open();
        int n = race.TotalTrack;
        Assert.Equal(WorldData.Tracks.Count, n);
        // Previous from track 0 wraps to n - 1, and Next from there wraps back to 0.
        race.Previous();
        Assert.Equal(n - 1, race.TrackSelected);
        race.Next();
        Assert.Equal(0, race.TrackSelected);
        DriveRig.Tap(KeyCode.RightArrow);
        Assert.Equal(1, race.TrackSelected);
        Assert.Equal(WorldData.Tracks[1].name, race.TrackName.text);
        Assert.NotNull(race.TrackImage.sprite);
        DriveRig.Tap(KeyCode.LeftArrow);
        // The first tap goes from 1 to 0, and this second one wraps to the last track.
        DriveRig.Tap(KeyCode.LeftArrow);
        Assert.Equal(n - 1, race.TrackSelected);
    }

    [Fact]
    public void AFreeTrack_ShowsAsOwnedWithItsStartButton_OnAFreshStore()
    {
        var race = Open();
        // The premise of the test: if the first track had a price, the checks below would not
        // apply to it.
        Assert.Equal(0, Price(0));
        Assert.NotEqual("Locked", race.StateText.text);
        Assert.Equal("", race.TrackPrice.text);
        Assert.True(race.Select.activeSelf);
        Assert.False(race.Buy.activeSelf);
    }

    [Fact]
    public void StoredUnlock_ReplacesTheScenesFlags_AndOnlyOneCounts()
    {
        var race = Open(() =>
        {
            PlayerPrefs.SetInt("1TrackUnlocked", 1);
            // Only a stored 1 unlocks. This 2 has to override the true flag that beforeStart puts
            // on the same track, so it ends up locked.
            PlayerPrefs.SetInt("2TrackUnlocked", 2);
            PlayerPrefs.SetInt("2TrackScore", 870);
        }, r => r.track[2].unlocked = true);
        Assert.Equal(new[] { true, true, false }, race.track.Take(3).Select(t => t.unlocked)); // the first track is free
        race.Next(); race.Next();
        DriveRig.Run(1);
        // The best score comes from the store and is shown even though the track is locked.
        Assert.Equal("870", race.BestScoreText.text);
        Assert.Equal("Locked", race.StateText.text);
    }

    /// <summary>
    /// Starting a track: the spawn point is stored, the scene is built behind the loading screen with the bar
    /// following the real work, and it opens once the screen has been up 7.5 s of game time.
    /// </summary>
    [Theory]
    [InlineData(1f)]
    [InlineData(0.5f)]
    public void Starting_BuildsBehindTheLoadingScreen_ThenOpensTheTrackAtItsSpawnAfterSevenAndAHalfGameSeconds(float timeScale)
    {
        const int track = 2; // Old Town: the city at spawn point 2
        var race = Open(() => PlayerPrefs.SetInt(track + "TrackUnlocked", 1));
        Runtime.Current.loadBudgetSeconds = 0; // one chunk a frame, so the bar's steps can be seen
        race.Next(); race.Next();
        DriveRig.Run(1);
        var loading = race.LoadingScript!;
        Assert.Same(race.GetComponent<LoadingScreen>(), loading);
        race.SelectFunc();
        // Stored by SelectFunc itself, before the city exists, because the spawner there reads it
        // to choose the starting point.
        Assert.Equal(WorldData.Tracks[track].spawnIndex, PlayerPrefs.GetInt("SpawnSelected"));
        Assert.True(loading.LoadingScreenUI.activeInHierarchy);

        // Stopped time holds the wait but not the building.
        Time.timeScale = 0f;
        var fills = new List<float>();
        // The cap of 400 frames turns a build that never finishes into a failed assert where the
        // test would otherwise hang.
        for (int i = 0; i < 400 && loading.LoadingBar.fillAmount < 1f; i++) { DriveRig.Run(1); fills.Add(loading.LoadingBar.fillAmount); }
        Assert.Equal(1f, fills[^1]);
        // Equal to its own sorted copy means that the bar never moves backwards.
        Assert.Equal(fills.OrderBy(f => f), fills);
        Assert.True(fills.Distinct().Count() > 20, "the bar moves with the chunks built, not in a few fake steps");
        // The bar is already full, yet the track must not open, because the wait counts game time
        // and that stands still.
        DriveRig.RunSeconds(1f);
        Assert.Equal(TrackScreenScene.Name, Scene);

        Time.timeScale = timeScale;
        // Game time did not advance while the scale was 0, so the full wait still lies ahead. The
        // loop below stops just past 7.45 s; a frame adds at most 1/60 s, which keeps it short of
        // 7.5 s.
        float start = Time.time;
        while (Time.time - start < 7.45f) DriveRig.Run(1);
        Assert.Equal(TrackScreenScene.Name, Scene);

        // About 0.05 s of game time is left. At half speed a frame is worth 1/120 s, so 60 frames
        // cover 0.5 s and leave ample room.
        for (int i = 0; i < 60 && Scene == TrackScreenScene.Name; i++) DriveRig.Run(1);
        Time.timeScale = 1f;
        Assert.Equal(CityScene.Name, Scene);
        DriveRig.Run(1);
        var point = DriveRig.Spawner.SpawnPoints[2].transform.position;
        // Looser than the 0.01 used for the spawner, since the car may have settled a little in
        // the frames already run.
        Assert.True(System.Numerics.Vector3.Distance(point, DriveRig.Player.transform.position) < 0.5f);
    }

    [Fact]
    public void WithoutTheLoadingScreen_TheTrackOpensAtOnce()
    {
        // The flag is changed before the component's first frame, the same way a scene would have
        // set it.
        var race = Open(() => PlayerPrefs.SetInt("3TrackUnlocked", 1), r => r.ShowLoadingScreen = false);
        for (int i = 0; i < 3; i++) race.Next();
        race.SelectFunc();
        // Checked before the next frame, while the track screen is still there to be searched.
        Assert.False(GameObject.FindByPath("TrackCanvas/Loading")!.activeSelf);
        DriveRig.Run(1);
        Assert.Equal(CoastScene.Name, Scene);
        Assert.Equal(0, PlayerPrefs.GetInt("SpawnSelected"));
    }

    [Fact]
    public void ATrackWhoseSceneIsMissing_StaysOnTheScreen_WithALogLine()
    {
        // Track 0 is the page shown on opening, so SelectFunc acts on it without paging.
        var race = Open(() => PlayerPrefs.SetInt("0TrackUnlocked", 1), r => r.track[0].scene = "Nowhere");
        race.SelectFunc();
        // Nine seconds outlast the 7.5 s wait, so a change of scene that came late would still be
        // caught.
        DriveRig.RunSeconds(9f);
        Assert.Equal(TrackScreenScene.Name, Scene);
        Assert.False(race.LoadingScript!.LoadingScreenUI.activeSelf);
        Assert.True(DriveRig.LogHas("no scene 'Nowhere'"));
    }
}
