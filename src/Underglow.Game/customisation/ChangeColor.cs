using System.Collections;

namespace Underglow.Game;

/// <summary>
/// The paint shop: body colour, gloss, metal and livery, glass tint and windshield decal, wheel colour,
/// neon colour and pulse, plate background and text, all on the shared per-car materials, so a change
/// shows at once wherever the car is drawn. Only a confirmation writes the paint (the livery pick is
/// written at once); switching cars loads the stored look again.
/// </summary>
public sealed class ChangeColor : Behaviour
{
    // Authored catalogues: the material arrays are indexed by car index.
    public Material[] Mat = Array.Empty<Material>();
    public Material[] GMat = Array.Empty<Material>();
    public Material[] w1Mat = Array.Empty<Material>();
    public Material[] Nmat = Array.Empty<Material>();
    public Texture[] Livery = Array.Empty<Texture>();
    public Material PlateMaterial = null!;
    public Texture[] Plates = Array.Empty<Texture>();
    public TextMesh[] PlateTexts = Array.Empty<TextMesh>();
    public Texture[] Decals = Array.Empty<Texture>();
    public Texture CompleteAlpha = null!;
    public AudioSource AuSource = null!;
    public AudioClip ButtonSound = null!;
    public AudioClip SprayLoadSound = null!;
    public GameObject PaintPanel = null!;
    public ParticleSystem? PaintParticles;
    public Text SectionText = null!;
    public GameObject BodySection = null!;
    public GameObject DetailsSection = null!;
    public Slider CarColorRed = null!, CarColorGreen = null!, CarColorBlue = null!, CarGloss = null!, CarMetal = null!;
    public Slider GlassRslider = null!, GlassGslider = null!, GlassBslider = null!, GlassAslider = null!;
    public Slider WheelRslider = null!, WheelGslider = null!, WheelBslider = null!;
    public Slider NeonRslider = null!, NeonGslider = null!, NeonBslider = null!;
    public Slider? NeonPulseSlider;
    public InputField PlateTextText = null!;
    public CarSelector CarSelectorScript = null!;

    // Working values of the car in CarSelected.
    public int CarSelected = 0;
    public float R = 0f, G = 0f, B = 0f;
    public float Glossiness = 0f;
    public float Metallic = 0f;
    /// <summary>Livery index; 99 to 104 name the player's own painted liveries in slots 0 to 5.</summary>
    public int SelectedLivery = 0;
    public float gR = 0f, gG = 0f, gB = 0f, gA = 0f;
    public float w1R = 0f, w1G = 0f, w1B = 0f;
    public float nR = 0f, nG = 0f, nB = 0f;
    /// <summary>Intensity units per second; 0 or less is a steady light.</summary>
    public float NeonPulseSpeed = 0f;
    /// <summary>Tyre-smoke colour: authored, saved with the paint, set by no control.</summary>
    public float sR, sG, sB;
    public int PlateIndex = 0;
    public string PlateTextValue = "RAVO";
    public int DecalsIndex = 0;
    public Color Paint, Glass, Wheel1, neon;
    public Color PulseColor;
    public float Nintensity = 0f;
    public bool IsPulseAnimation = false;
    public bool UsePaintParticles = true;
    public int Section = 1;

    public const int FirstCustomLivery = 99;
    public const int LastCustomLivery = 104;

    public override void Awake()
    {
        CarSelectorScript = GetComponent<CarSelector>()!;
        CarSelected = CarSelectorScript.CarSelected;
        UpdateAllValues();
        LoadColor();
        UpdateUI();
        if (UsePaintParticles && PaintParticles == null) PaintParticles = GetComponent<ParticleSystem>();
    }

    public void SetCarSelected(int car)
    {
        CarSelected = car;
        UpdateAllValues();
        LoadColor();
        UpdateUI();
    }

    public void SetR(float red) { R = red; UpdateAllValues(); }
    public void SetG(float green) { G = green; UpdateAllValues(); }
    public void SetB(float blue) { B = blue; UpdateAllValues(); }
    public void SetGloss(float gloss) { Glossiness = gloss; UpdateAllValues(); }
    public void SetMetal(float metall) { Metallic = metall; UpdateAllValues(); }
    public void SetGlassR(float gRed) { gR = gRed; UpdateAllValues(); }
    public void SetGlassG(float gGreen) { gG = gGreen; UpdateAllValues(); }
    public void SetGlassB(float gBlue) { gB = gBlue; UpdateAllValues(); }
    public void SetGlassA(float gAlpha) { gA = gAlpha; UpdateAllValues(); }
    public void SetWheelR(float wRed) { w1R = wRed; UpdateAllValues(); }
    public void SetWheelG(float wGreen) { w1G = wGreen; UpdateAllValues(); }
    public void SetWheelB(float wBlue) { w1B = wBlue; UpdateAllValues(); }
    public void SetNeonR(float nRed) { nR = nRed; UpdateAllValues(); }
    public void SetNeonG(float nGreen) { nG = nGreen; UpdateAllValues(); }
    public void SetNeonB(float nBlue) { nB = nBlue; UpdateAllValues(); }
    public void SetNeonPulseSpeed(float pul) { NeonPulseSpeed = pul; UpdateAllValues(); }

    /// <summary>
    /// Picks a livery and writes the choice at once, without a confirmation: a catalogue livery, or 99 to 104 for
    /// the player's own painted slots (a slot whose picture is missing or unreadable changes nothing).
    /// </summary>
    public void SetLivery(int liv)
    {
        if (IsCustom(liv))
        {
            if (!LoadCustomLivery(CarSelected, liv - FirstCustomLivery)) return;
        }
        else
        {
            if (liv < 0 || liv >= Livery.Length) { Log.Warn($"livery {liv} is not in the catalogue of {Livery.Length}; the car keeps its livery"); return; }
            Mat[CarSelected].SetTexture("_MainTex", Livery[liv]);
        }
        SelectedLivery = liv;
        PlayerPrefs.SetInt(Keys.Car(CarSelected, "Livery"), SelectedLivery);
        UpdateAllValues();
    }

    public static bool IsCustom(int livery) => livery >= FirstCustomLivery && livery <= LastCustomLivery;

    /// <summary>Shows a car's stored livery on its body (the decal painter's way back from its canvas).</summary>
    public void ShowLivery(int car)
    {
        if (car < 0 || car >= Mat.Length) return;
        int l = StoredIndex.Read(Keys.Car(car, "Livery"), Livery.Length, IsCustom);
        if (IsCustom(l) && LoadCustomLivery(car, l - FirstCustomLivery)) return;
        Mat[car].SetTexture("_MainTex", Livery[IsCustom(l) ? 0 : l]);
    }

    /// <summary>A custom slot's picture changed (saved or loaded by the decal painter); the livery row redraws its tile.</summary>
    public event Action<int, int, Texture2D>? CustomLiveryPicture;

    public void CustomLiveryChanged(int car, int slot, Texture2D picture) => CustomLiveryPicture?.Invoke(car, slot, picture);

    /// <summary>Shown briefly after a confirmation (optional).</summary>
    public Text? ConfirmMessage;
    int confirmToken;

    IEnumerator ShowConfirmed(int token)
    {
        ConfirmMessage!.gameObject.SetActive(true);
        yield return new WaitForSeconds(1.6f);
        if (token == confirmToken) ConfirmMessage.gameObject.SetActive(false);
    }

    public void PlateNext()
    {
        PlateIndex = PlateIndex + 1 >= Plates.Length ? 0 : PlateIndex + 1;
        PlateMaterial.SetTexture("_MainTex", Plates[PlateIndex]);
        UpdateAllValues();
    }

    public void PlatePrevious()
    {
        PlateIndex = PlateIndex - 1 < 0 ? Plates.Length - 1 : PlateIndex - 1;
        PlateMaterial.SetTexture("_MainTex", Plates[PlateIndex]);
        UpdateAllValues();
    }

    public void PlateText(string text)
    {
        PlateTextValue = text;
        PlateTexts[CarSelected].text = text;
        UpdateAllValues();
    }

    public void decalNext()
    {
        DecalsIndex = DecalsIndex + 1 >= Decals.Length ? 0 : DecalsIndex + 1;
        GMat[CarSelected].SetTexture("_DecalsLayer", Decals[DecalsIndex]);
        UpdateAllValues();
    }

    public void decalPrevious()
    {
        DecalsIndex = DecalsIndex - 1 < 0 ? Decals.Length - 1 : DecalsIndex - 1;
        GMat[CarSelected].SetTexture("_DecalsLayer", Decals[DecalsIndex]);
        UpdateAllValues();
    }

    /// <summary>Alternates the body (1) and details (2) pages.</summary>
    public void NextSection()
    {
        Play(ButtonSound);
        Section++;
        if (Section == 3) Section = 1;
        if (Section == 1)
        {
            SectionText.text = "Body";
            BodySection.SetActive(true);
            DetailsSection.SetActive(false);
        }
        else
        {
            SectionText.text = "Details";
            BodySection.SetActive(false);
            DetailsSection.SetActive(true);
        }
        UpdateAllValues();
    }

    /// <summary>Writes every paint key of the current car.</summary>
    public void ConfirmColor()
    {
        Play(ButtonSound);
        int i = CarSelected;
        PlayerPrefs.SetFloat(Keys.Car(i, "RedMat"), R);
        PlayerPrefs.SetFloat(Keys.Car(i, "GreenMat"), G);
        PlayerPrefs.SetFloat(Keys.Car(i, "BlueMat"), B);
        PlayerPrefs.SetFloat(Keys.Car(i, "GlossMat"), Glossiness);
        PlayerPrefs.SetFloat(Keys.Car(i, "MetalMat"), Metallic);
        PlayerPrefs.SetInt(Keys.Car(i, "Livery"), SelectedLivery);
        PlayerPrefs.SetFloat(Keys.Car(i, "GlassR"), gR);
        PlayerPrefs.SetFloat(Keys.Car(i, "GlassG"), gG);
        PlayerPrefs.SetFloat(Keys.Car(i, "GlassB"), gB);
        PlayerPrefs.SetFloat(Keys.Car(i, "GlassA"), gA);
        PlayerPrefs.SetFloat(Keys.Car(i, "wheel1R"), w1R);
        PlayerPrefs.SetFloat(Keys.Car(i, "wheel1G"), w1G);
        PlayerPrefs.SetFloat(Keys.Car(i, "wheel1B"), w1B);
        PlayerPrefs.SetFloat(Keys.Car(i, "neonR"), nR);
        PlayerPrefs.SetFloat(Keys.Car(i, "neonG"), nG);
        PlayerPrefs.SetFloat(Keys.Car(i, "neonB"), nB);
        PlayerPrefs.SetFloat(Keys.Car(i, "PulseSpeed"), NeonPulseSpeed);
        PlayerPrefs.SetFloat(Keys.Car(i, "smokeR"), sR);
        PlayerPrefs.SetFloat(Keys.Car(i, "smokeG"), sG);
        PlayerPrefs.SetFloat(Keys.Car(i, "smokeB"), sB);
        PlayerPrefs.SetInt(Keys.Plate(i), PlateIndex);
        PlayerPrefs.SetString(Keys.PlateText(i), PlateTextValue);
        PlayerPrefs.SetInt(Keys.WindShieldDecal(i), DecalsIndex);
        UpdateAllValues();
        if (ConfirmMessage != null) StartCoroutine(ShowConfirmed(++confirmToken));
    }

    /// <summary>
    /// Loads and shows the stored look of the current car. A car never painted (no colour stored) shows its factory
    /// colour; a stored index outside its list (livery, plate, decal) gives the first entry for that item alone.
    /// </summary>
    public void LoadColor()
    {
        int i = CarSelected;
        var factory = CarAssets.DefaultPaint(i);
        bool painted = PlayerPrefs.HasKey(Keys.Car(i, "RedMat"));
        R = PlayerPrefs.GetFloat(Keys.Car(i, "RedMat"), painted ? 0f : factory.r);
        G = PlayerPrefs.GetFloat(Keys.Car(i, "GreenMat"), painted ? 0f : factory.g);
        B = PlayerPrefs.GetFloat(Keys.Car(i, "BlueMat"), painted ? 0f : factory.b);
        Glossiness = PlayerPrefs.GetFloat(Keys.Car(i, "GlossMat"), 0.95f);
        Metallic = PlayerPrefs.GetFloat(Keys.Car(i, "MetalMat"), 0f);
        SelectedLivery = StoredIndex.Read(Keys.Car(i, "Livery"), Livery.Length, IsCustom);

        if (IsCustom(SelectedLivery))
            LoadCustomLivery(i, SelectedLivery - FirstCustomLivery);
        else
            Mat[i].SetTexture("_MainTex", Livery[SelectedLivery]);

        gR = PlayerPrefs.GetFloat(Keys.Car(i, "GlassR"), 0f);
        gG = PlayerPrefs.GetFloat(Keys.Car(i, "GlassG"), 0f);
        gB = PlayerPrefs.GetFloat(Keys.Car(i, "GlassB"), 0f);
        gA = PlayerPrefs.GetFloat(Keys.Car(i, "GlassA"), 0.5f);
        nR = PlayerPrefs.GetFloat(Keys.Car(i, "neonR"), 0f);
        nG = PlayerPrefs.GetFloat(Keys.Car(i, "neonG"), 0f);
        nB = PlayerPrefs.GetFloat(Keys.Car(i, "neonB"), 0f);
        NeonPulseSpeed = PlayerPrefs.GetFloat(Keys.Car(i, "PulseSpeed"), 0f);
        w1R = PlayerPrefs.GetFloat(Keys.Car(i, "wheel1R"), 1f);
        w1G = PlayerPrefs.GetFloat(Keys.Car(i, "wheel1G"), 1f);
        w1B = PlayerPrefs.GetFloat(Keys.Car(i, "wheel1B"), 1f);

        PlateIndex = StoredIndex.Read(Keys.Plate(i), Plates.Length);
        PlateMaterial.SetTexture("_MainTex", Plates[PlateIndex]);
        PlateTexts[i].text = PlayerPrefs.GetString(Keys.PlateText(i), "RAVO");

        DecalsIndex = StoredIndex.Read(Keys.WindShieldDecal(i), Decals.Length);
        GMat[i].SetTexture("_DecalsLayer", DecalsIndex != 0 ? Decals[DecalsIndex] : CompleteAlpha);

        UpdateAllValues();
    }

    /// <summary>
    /// The player's own painted livery, from the data folder. A missing folder, a missing file or a picture
    /// that does not decode leaves the body texture as it was (and says so in the log); the rest of the paint still loads.
    /// </summary>
    bool LoadCustomLivery(int car, int slot)
    {
        var tex = CustomLivery.Load(car, slot);
        if (tex == null) return false;
        Mat[car].SetTexture("_MainTex", tex);
        return true;
    }

    /// <summary>Puts the working values into the controls; each control tells its listeners as a drag would.</summary>
    public void UpdateUI()
    {
        UpdateAllValues();
        CarColorRed.value = R;
        CarColorGreen.value = G;
        CarColorBlue.value = B;
        CarGloss.value = Glossiness;
        CarMetal.value = Metallic;
        NeonRslider.value = nR;
        NeonGslider.value = nG;
        NeonBslider.value = nB;
        if (NeonPulseSlider != null) NeonPulseSlider.value = NeonPulseSpeed;
        GlassRslider.value = gR;
        GlassGslider.value = gG;
        GlassBslider.value = gB;
        GlassAslider.value = gA;
        WheelRslider.value = w1R;
        WheelGslider.value = w1G;
        WheelBslider.value = w1B;
        PlateTextText.text = PlayerPrefs.GetString(Keys.PlateText(CarSelected), "RAVO");
    }

    public void PaintStart()
    {
        AuSource = GetComponent<AudioSource>()!;
        AuSource.clip = SprayLoadSound;
        AuSource.Play();
    }

    public void PlayPaintParticles()
    {
        if (!UsePaintParticles || PaintParticles == null || !PaintPanel.activeInHierarchy) return;
        PaintParticles.startColor = Paint;
        PaintParticles.Play();
    }

    /// <summary>The pulse task: bright to dark and back at NeonPulseSpeed per second, one step per frame.</summary>
    public IEnumerator NeonPulseAnimation()
    {
        while (NeonPulseSpeed > 0f)
        {
            Nintensity = 1f;
            while (Nintensity > 0f && NeonPulseSpeed > 0f)
            {
                Nintensity -= Time.deltaTime * NeonPulseSpeed;
                ApplyPulse();
                yield return null;
            }
            Nintensity = 0f;
            while (Nintensity < 1f && NeonPulseSpeed > 0f)
            {
                Nintensity += Time.deltaTime * NeonPulseSpeed;
                ApplyPulse();
                yield return null;
            }
        }
        yield return null;
    }

    // CarSelected is read at every step, so after a car change the new car's neon pulses.
    void ApplyPulse() =>
        Nmat[CarSelected].SetColor("_Color", new Color(PulseColor.r * Nintensity, PulseColor.g * Nintensity, PulseColor.b * Nintensity, 1f));

    /// <summary>The refresh: the working values onto the current car's materials, and the pulse state.</summary>
    public void UpdateAllValues()
    {
        Paint = new Color(R, G, B, 1f);
        Glass = new Color(gR, gG, gB, gA);
        Wheel1 = new Color(w1R, w1G, w1B, 1f);
        neon = new Color(nR, nG, nB, 1f);
        var body = Mat[CarSelected];
        body.SetColor("_Color", Paint);
        body.SetFloat("_Glossiness", Glossiness);
        body.SetFloat("_Metallic", Metallic);
        GMat[CarSelected].SetColor("_Color", Glass);
        Nmat[CarSelected].SetColor("_Color", neon);
        w1Mat[CarSelected].SetColor("_Color", Wheel1);
        PulseColor = neon;
        if (NeonPulseSpeed > 0f)
        {
            if (!IsPulseAnimation)
            {
                StartCoroutine(NeonPulseAnimation());
                IsPulseAnimation = true;
            }
        }
        else
        {
            Nintensity = 1f;
            IsPulseAnimation = false;
        }
    }

    void Play(AudioClip clip)
    {
        AuSource.clip = clip;
        AuSource.Play();
    }
}
