namespace Underglow.Game;

/// <summary>
/// The settings screen: resolution with a scale factor, full-screen mode, quality level, bloom and the player's
/// name. Every control stores its key at once and the refresh applies the choice to the window and renderer.
/// </summary>
public sealed class Options : Behaviour
{
    public InputField PlayerNameInput = null!;
    public string PlayerName = "";
    public int ResolutionSelected = 0;
    public Text ResolutionOutput = null!;
    float DPIfactor = 1.0f;
    public Slider DPIslider = null!;
    public bool FullScreen = true;
    public Text FullScreenOutput = null!;
    public int QualitySelected = 0;
    public Text QualityOutput = null!;
    public bool Bloom = true;
    public Text BloomOutput = null!;
    public AudioSource AuSource = null!;
    public AudioClip ButtonSound = null!;
    public AudioClip Back = null!;
    /// <summary>Background blur while the screen is open; optional.</summary>
    public Behaviour? Blur;

    /// <summary>The first three rows, whose stored numbers every save already means.</summary>
    static readonly (int width, int height, string label)[] FixedRows =
    {
        (640, 480, "640x480"),
        (800, 600, "800x600"),
        (1280, 720, "1280x720"),
    };

    /// <summary>
    /// Base sizes and labels of the resolution rows: the three rows saves have always stored as 0, 1 and 2, then the
    /// window sizes the monitor takes (smallest first). The screen steps through them by size.
    /// </summary>
    public static IReadOnlyList<(int width, int height, string label)> Resolutions
    {
        get
        {
            var rows = FixedRows.ToList();
            foreach (var (w, h) in Screen.resolutions)
                if (!rows.Any(r => r.width == w && r.height == h)) rows.Add((w, h, $"{w}x{h}"));
            return rows;
        }
    }

    /// <summary>Row numbers from the smallest size to the largest.</summary>
    static List<int> BySize(IReadOnlyList<(int width, int height, string label)> rows) =>
        Enumerable.Range(0, rows.Count).OrderBy(i => rows[i].width * rows[i].height).ThenBy(i => rows[i].width).ToList();

    /// <summary>The row whose size (times the factor) is nearest the window's: what a first run shows.</summary>
    public static int NearestRow(int width, int height, float factor)
    {
        var rows = Resolutions;
        factor = float.IsFinite(factor) && factor > 0 ? factor : 1f;
        int best = 0;
        float bestDistance = float.MaxValue;
        for (int i = 0; i < rows.Count; i++)
        {
            float d = MathF.Abs(rows[i].width * factor - width) + MathF.Abs(rows[i].height * factor - height);
            if (d < bestDistance) { bestDistance = d; best = i; }
        }
        return best;
    }

    /// <summary>Labels of the quality levels 0 to 4.</summary>
    public static readonly string[] Qualities = { "Fastest", "Simple", "Good", "Beautiful", "Fantastic" };

    /// <summary>Scale factors outside this range would make an unusable window; they are applied clamped.</summary>
    public const float MinFactor = 0.25f, MaxFactor = 4f;

    public float DPIFactor => DPIfactor;

    public override void Start()
    {
        AuSource = GetComponent<AudioSource>()!;
        DPIfactor = PlayerPrefs.GetFloat("DPIfactor", 1.0f);
        // With nothing stored the screen shows what the window is now, and opening it changes nothing.
        int rows = Resolutions.Count;
        ResolutionSelected = PlayerPrefs.HasKey("Resolution") ? StoredIndex.Read("Resolution", rows) : NearestRow(Screen.width, Screen.height, DPIfactor);
        QualitySelected = PlayerPrefs.HasKey("Quality") ? StoredIndex.Read("Quality", Qualities.Length) : QualitySettings.GetQualityLevel();
        int full = PlayerPrefs.GetInt("FullScreen", 0);
        if (full == 0) FullScreen = false; else if (full == 1) FullScreen = true;
        if (!PlayerPrefs.HasKey("FullScreen")) FullScreen = Screen.fullScreen;
        int bloom = PlayerPrefs.GetInt("Bloom", 0);
        if (bloom == 0) Bloom = false; else if (bloom == 1) Bloom = true;
        PlayerName = PlayerPrefs.GetString("PLayerName", " ");
        // The blank default shows the field's placeholder rather than an invisible space.
        PlayerNameInput.text = PlayerName.Trim().Length == 0 ? "" : PlayerName;
        UpdateValues();
    }

    public void NextResolution() => StepResolution(+1);

    public void PreviousResolution() => StepResolution(-1);

    void StepResolution(int by)
    {
        Click(ButtonSound);
        var order = BySize(Resolutions);
        int at = order.IndexOf(ResolutionSelected);
        ResolutionSelected = at < 0 ? order[0] : order[(at + by + order.Count) % order.Count];
        PlayerPrefs.SetInt("Resolution", ResolutionSelected);
        UpdateValues();
    }

    public void SetDPIFactor(float _factor)
    {
        DPIfactor = _factor;
        PlayerPrefs.SetFloat("DPIfactor", DPIfactor);
        UpdateValues();
    }

    public void ChangeFullScreen()
    {
        Click(ButtonSound);
        FullScreen = !FullScreen;
        PlayerPrefs.SetInt("FullScreen", FullScreen ? 1 : 0);
        UpdateValues();
    }

    public void NextQuality()
    {
        Click(ButtonSound);
        QualitySelected++;
        if (QualitySelected == 5) QualitySelected = 0;
        PlayerPrefs.SetInt("Quality", QualitySelected);
        UpdateValues();
    }

    public void PreviousQuality()
    {
        Click(ButtonSound);
        if (QualitySelected == 0) QualitySelected = 4; else QualitySelected--;
        PlayerPrefs.SetInt("Quality", QualitySelected);
        UpdateValues();
    }

    public void ChangeBloom()
    {
        Click(ButtonSound);
        Bloom = !Bloom;
        PlayerPrefs.SetInt("Bloom", Bloom ? 1 : 0);
        UpdateValues();
    }

    public void OpenOptions()
    {
        Click(ButtonSound);
        if (Blur != null) Blur.enabled = true;
    }

    public void BackVoid()
    {
        Click(Back);
        if (Blur != null) Blur.enabled = false;
    }

    /// <summary>
    /// The refresh: shows every value, applies what the player has chosen (a display setting never stored is left
    /// as the window has it) and stores the name field.
    /// </summary>
    public void UpdateValues()
    {
        // Without notifying: the slider calling back into the refresh would store the factor again.
        DPIslider.SetValueWithoutNotify(DPIfactor);
        var rows = Resolutions;
        if (ResolutionSelected >= 0 && ResolutionSelected < rows.Count)
        {
            if (PlayerPrefs.HasKey("Resolution") || PlayerPrefs.HasKey("DPIfactor"))
            {
                var (w, h) = AppliedSize(ResolutionSelected, DPIfactor);
                Screen.SetResolution(w, h, FullScreen);
            }
            ResolutionOutput.text = rows[ResolutionSelected].label;
        }
        if (PlayerPrefs.HasKey("FullScreen")) Screen.fullScreen = FullScreen;
        FullScreenOutput.text = OnOff(FullScreen);
        if (QualitySelected is >= 0 and <= 4)
        {
            if (PlayerPrefs.HasKey("Quality")) QualitySettings.SetQualityLevel(QualitySelected);
            QualityOutput.text = Qualities[QualitySelected];
        }
        BloomOutput.text = OnOff(Bloom);
        PlayerName = PlayerNameInput.text;
        // An empty field is stored as the blank the game has always stored for "no name".
        PlayerPrefs.SetString("PLayerName", PlayerName.Length == 0 ? " " : PlayerName);
    }

    public static string OnOff(bool on) => on ? "On" : "Off";

    /// <summary>A row's base size times the factor, each side rounded to the nearest integer (halves to even).</summary>
    public static (int width, int height) AppliedSize(int row, float factor)
    {
        var rows = Resolutions;
        var r = rows[Math.Clamp(row, 0, rows.Count - 1)];
        factor = SafeFactor(factor);
        return ((int)MathF.Round(r.width * factor, MidpointRounding.ToEven), (int)MathF.Round(r.height * factor, MidpointRounding.ToEven));
    }

    static float SafeFactor(float factor)
    {
        if (float.IsFinite(factor) && factor >= MinFactor && factor <= MaxFactor) return factor;
        float safe = float.IsFinite(factor) ? Math.Clamp(factor, MinFactor, MaxFactor) : 1f;
        Log.Warn($"settings: scale factor {factor} is not usable; applying {safe}");
        return safe;
    }

    /// <summary>
    /// Applies the display choices the player has stored (and only those) when the game starts, so a chosen
    /// window size, full-screen mode or quality level holds before the settings screen is first opened.
    /// </summary>
    public static void ApplyStored()
    {
        bool full = PlayerPrefs.GetInt("FullScreen", 0) == 1;
        if (PlayerPrefs.HasKey("Resolution") || PlayerPrefs.HasKey("DPIfactor"))
        {
            int row = PlayerPrefs.GetInt("Resolution", 0);
            if (row >= 0 && row < Resolutions.Count)
            {
                var (w, h) = AppliedSize(row, PlayerPrefs.GetFloat("DPIfactor", 1.0f));
                Screen.SetResolution(w, h, full);
            }
            else Log.Warn($"settings: stored resolution row {row} is not in the list; the window keeps its size");
        }
        else if (PlayerPrefs.HasKey("FullScreen")) Screen.fullScreen = full;
        if (PlayerPrefs.HasKey("Quality"))
        {
            int q = PlayerPrefs.GetInt("Quality", 0);
            if (q is >= 0 and <= 4) QualitySettings.SetQualityLevel(q);
            else Log.Warn($"settings: stored quality level {q} is not in the list");
        }
    }

    void Click(AudioClip clip)
    {
        // The screen may be asked to play before its first frame (opening it), so the source is looked up when missing.
        AuSource ??= GetComponent<AudioSource>()!;
        if (AuSource == null || clip == null) return;
        AuSource.clip = clip;
        AuSource.Play();
    }
}
