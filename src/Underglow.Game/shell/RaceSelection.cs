using System.Globalization;

namespace Underglow.Game;

/// <summary>One driving track of the track screen.</summary>
public sealed class Tracks
{
    public string name = "";
    public int price;
    /// <summary>Name of the track's scene.</summary>
    public string scene = "";
    /// <summary>Spawn point the driving scene places the car at.</summary>
    public int spawnIndex;
    /// <summary>Bought; replaced from the store when the screen starts.</summary>
    public bool unlocked;
    public Sprite? image;
    /// <summary>Replaced from the store when the screen starts.</summary>
    public int BestScore;
}

/// <summary>
/// The track screen: pages through the tracks (buttons or the arrow keys), buys locked ones with money and starts
/// a bought one, normally behind the loading screen. Starting stores the track's spawn point for the driving
/// scene's car spawner. The balance is read from the store every frame.
/// </summary>
public sealed class RaceSelection : Behaviour
{
    public List<Tracks> track = new();
    public Text TrackName = null!, TrackPrice = null!, StateText = null!, BestScoreText = null!, MoneyText = null!;
    public Image TrackImage = null!;
    public GameObject Buy = null!, Select = null!;
    public GameObject NotMoney = null!;
    public int TrackSelected;
    public int TotalTrack;
    public int Money = 5000;
    public AudioSource? AuSource;
    public AudioClip? ButtonSound, BuySound, NotMoneySound;
    public bool ShowLoadingScreen = true;
    public LoadingScreen? LoadingScript;
    /// <summary>Optional background blur.</summary>
    public Behaviour? Blur;

    Coroutine? loading;

    static string D(int n) => n.ToString(CultureInfo.InvariantCulture);
    static string Unlocked(int t) => D(t) + "TrackUnlocked";
    static string Score(int t) => D(t) + "TrackScore";

    public override void Start()
    {
        TotalTrack = track.Count;
        TrackName.text = track[TrackSelected].name;
        TrackPrice.text = D(track[TrackSelected].price) + " $";
        AuSource = GetComponent<AudioSource>();
        // A free track is the player's from the start: it shows as owned, never as "Locked 0 $" with a Buy button.
        for (int i = 0; i < track.Count; i++) track[i].unlocked = PlayerPrefs.GetInt(Unlocked(i), 0) == 1 || track[i].price <= 0;
        for (int i = 0; i < track.Count; i++) track[i].BestScore = PlayerPrefs.GetInt(Score(i), 0);
        if (ShowLoadingScreen) LoadingScript = GetComponent<LoadingScreen>();
    }

    public override void Update()
    {
        Money = PlayerPrefs.GetInt(Keys.Money, Money);
        MoneyText.text = D(Money) + " $";
        var t = track[TrackSelected];
        TrackName.text = t.name;
        TrackImage.sprite = t.image;
        BestScoreText.text = D(t.BestScore);
        if (!t.unlocked)
        {
            StateText.text = "Locked";
            TrackPrice.text = D(t.price) + " $";
            Buy.SetActive(true);
            Select.SetActive(false);
        }
        else
        {
            StateText.text = "Unloked";
            TrackPrice.text = "";
            Select.SetActive(true);
            Buy.SetActive(false);
        }
        if (Input.GetKeyDown(KeyCode.LeftArrow)) Previous();
        if (Input.GetKeyDown(KeyCode.RightArrow)) Next();
    }

    public void Next()
    {
        Play(ButtonSound);
        TrackSelected++;
        if (TrackSelected == TotalTrack) TrackSelected = 0;
    }

    public void Previous()
    {
        Play(ButtonSound);
        if (TrackSelected == 0) TrackSelected = TotalTrack - 1;
        else TrackSelected--;
    }

    public void BuyFunc()
    {
        var t = track[TrackSelected];
        if (t.price > Money)
        {
            NotMoney.SetActive(true);
            Play(NotMoneySound);
            return;
        }
        Money -= t.price;
        PlayerPrefs.SetInt(Keys.Money, Money);
        t.unlocked = true;
        PlayerPrefs.SetInt(Unlocked(TrackSelected), 1);
        Buy.SetActive(false);
        Select.SetActive(true);
        Play(BuySound);
    }

    public void SelectFunc()
    {
        var t = track[TrackSelected];
        PlayerPrefs.SetInt(Keys.SpawnSelected, t.spawnIndex);
        if (!ShowLoadingScreen) { SceneManager.LoadScene(t.scene); return; }
        // A second press while the screen is loading would start a second load behind the first.
        if (loading is { finished: false }) return;
        // The driving playlist's first song is made during the wait, so the track opens with its music.
        MusicPlayer.instance?.Expect(MusicPlayer.Race);
        loading = StartCoroutine(LoadingScript!.LoadScene(t.scene));
    }

    public void Back()
    {
        Play(ButtonSound);
        if (Blur != null) Blur.enabled = false;
    }

    public void ActivateBlur()
    {
        Play(ButtonSound);
        if (Blur != null) Blur.enabled = true;
    }

    void Play(AudioClip? clip)
    {
        if (AuSource == null) return;
        AuSource.clip = clip;
        AuSource.Play();
    }
}
