namespace Underglow.Game;

/// <summary>One upgrade level of a performance category; level 0 is the stock level, always owned and free.</summary>
public sealed class PerformanceLevel
{
    public string name = "";
    public int price;
    /// <summary>What the level adds to the base figure (horsepower, torque or brake torque).</summary>
    public float value;
    /// <summary>Owned; loaded from the store, never authored.</summary>
    public bool Bought;
}

/// <summary>The performance record of one car, in catalogue order: its level lists and base figures.</summary>
public sealed class PerformanceCars
{
    public string CarName = "";
    public List<PerformanceLevel> CarEngine = new(), CarTurbo = new(), CarBrake = new(), CarN2O = new(), CarClutch = new();
    public float Torque, HorsePower, BrakeTorque;

    public List<PerformanceLevel> Category(int c) => c switch
    {
        NameKeys.Engine => CarEngine,
        NameKeys.Turbo => CarTurbo,
        NameKeys.Brake => CarBrake,
        NameKeys.Clutch => CarClutch,
        _ => CarN2O,
    };
}

/// <summary>
/// The performance shop: engine, turbo, brake, clutch and nitrous stages for the car the catalogue hands over.
/// Stepping through stages writes nothing; a purchase stores the balance and the level's ownership (by car
/// name), a fit stores the level (by car index) and the new figure, which the garage's bars then show and the
/// driving scenes drive with. Turbo, clutch and nitrous share the one torque figure: each fit sets it to the
/// base torque plus that level alone.
/// </summary>
public sealed class PerformanceTuning : Behaviour
{
    public List<PerformanceCars> car = new();
    public Text LevelText = null!;
    public Text PerformancePrice = null!;
    public GameObject Buy = null!;
    public GameObject Fit = null!;
    public GameObject NotMoney = null!;
    public Slider CarTorqueUI = null!;
    public Slider CarHpUI = null!;
    public Slider CarBrakeUI = null!;
    public int CategorySelected = 0;
    public List<Sprite> CategoryImage = new();
    public Image CategoryImageUI = null!;
    public Image NextCategoryImageUI = null!;
    public Image PreviuosCategoryImageUI = null!;
    public AudioSource AuSource = null!;
    public AudioClip ButtonSound = null!;
    public AudioClip BuySound = null!;
    public AudioClip NotMoneySound = null!;
    public List<AudioClip> FitSound = new();
    public int FSTP = 0;
    public CarSelector CarSelectorScript = null!;
    public int CarSelected = 0;
    public int EngineLevelSelected = 0;
    public int TurboLevelSelected = 0;
    public int BrakeLevelSelected = 0;
    public int ClutchLevelSelected = 0;
    public int N2OLevelSelected = 0;
    public int Money = 5000;
    public Text MoneyText = null!;
    public bool AutoInstallParts = true;

    public override void Awake()
    {
        CarSelectorScript = GetComponent<CarSelector>()!;
        CarSelected = CarSelectorScript.CarSelected;
        AuSource = GetComponent<AudioSource>()!;
        LoadCar();
    }

    public void SetCarSelected(int car)
    {
        CarSelected = car;
        LoadCar();
    }

    void LoadCar()
    {
        LoadPurchasedTuning();
        Load();
        UpdateAllValues();
        UpdateCarStatsSlider();
    }

    /// <summary>The level field of a category: the level shown (fitted, or being browsed).</summary>
    public ref int LevelOf(int category)
    {
        switch (category)
        {
            case NameKeys.Engine: return ref EngineLevelSelected;
            case NameKeys.Turbo: return ref TurboLevelSelected;
            case NameKeys.Brake: return ref BrakeLevelSelected;
            case NameKeys.Clutch: return ref ClutchLevelSelected;
            default: return ref N2OLevelSelected;
        }
    }

    /// <summary>The level shown in the current category.</summary>
    public PerformanceLevel Shown => car[CarSelected].Category(CategorySelected)[LevelOf(CategorySelected)];

    /// <summary>Fitted levels of every category from the store; a level past the end of its list shows stock.</summary>
    public void LoadPurchasedTuning()
    {
        var pc = car[CarSelected];
        for (int c = 0; c < NameKeys.PerformanceCategories; c++)
            LevelOf(c) = StoredIndex.Read(NameKeys.LevelFitted(CarSelected, c), pc.Category(c).Count);
    }

    /// <summary>Stage text, ownership of every level, and the catalogue's figures from the stored figure keys.</summary>
    public void Load()
    {
        var pc = car[CarSelected];
        LevelText.text = "Stage " + LevelOf(CategorySelected);
        for (int c = 0; c < NameKeys.PerformanceCategories; c++)
        {
            var list = pc.Category(c);
            for (int k = 0; k < list.Count; k++)
                list[k].Bought = PlayerPrefs.GetInt(NameKeys.LevelOwned(pc.CarName, c, k)) == 1;
        }
        var shown = CarSelectorScript.car[CarSelected];
        shown.HorsePower = PlayerPrefs.GetFloat(NameKeys.EngineStats(pc.CarName), shown.HorsePower);
        shown.Torque = PlayerPrefs.GetFloat(NameKeys.TurboStats(pc.CarName), shown.Torque);
        shown.BrakeTorque = PlayerPrefs.GetFloat(NameKeys.BrakeStats(pc.CarName), shown.BrakeTorque);
    }

    /// <summary>The information line: balance, and the price with Buy for a level not owned, else Fit.</summary>
    public void UpdateAllValues()
    {
        Money = PlayerPrefs.GetInt(Keys.Money, Money);
        MoneyText.text = Shop.Dollars(Money);
        var level = Shown;
        if (LevelOf(CategorySelected) != 0 && !level.Bought)
        {
            PerformancePrice.text = Shop.Dollars(level.price);
            Buy.SetActive(true);
            Fit.SetActive(false);
        }
        else
        {
            PerformancePrice.text = "";
            Fit.SetActive(true);
            Buy.SetActive(false);
        }
    }

    /// <summary>The garage's bars jump to the catalogue's figures of this car.</summary>
    public void UpdateCarStatsSlider()
    {
        var shown = CarSelectorScript.car[CarSelected];
        CarTorqueUI.value = shown.Torque;
        CarHpUI.value = shown.HorsePower;
        CarBrakeUI.value = shown.BrakeTorque;
    }

    public void NextCategory() => StepCategory(+1);
    public void PreviousCategory() => StepCategory(-1);

    void StepCategory(int step)
    {
        Click();
        int n = CategoryImage.Count;
        if (n == 0) return;
        CategorySelected = ((CategorySelected + step) % n + n) % n;
        CategoryImageUI.sprite = CategoryImage[CategorySelected];
        NextCategoryImageUI.sprite = CategoryImage[(CategorySelected + 1) % n];
        PreviuosCategoryImageUI.sprite = CategoryImage[(CategorySelected + n - 1) % n];
        // A browsed level that was not fitted gives way to the fitted one.
        LoadPurchasedTuning();
        LevelText.text = "Stage " + LevelOf(CategorySelected);
        UpdateAllValues();
    }

    public void NextLevel() => StepLevel(+1);
    public void PreviousLevel() => StepLevel(-1);

    void StepLevel(int step)
    {
        Click();
        int n = car[CarSelected].Category(CategorySelected).Count;
        ref int level = ref LevelOf(CategorySelected);
        level = ((level + step) % n + n) % n;
        LevelText.text = "Stage " + level;
        UpdateAllValues();
    }

    /// <summary>Buys the shown level; equal money is enough.</summary>
    public void BuyPerformance()
    {
        var pc = car[CarSelected];
        var level = Shown;
        if (Money < level.price)
        {
            NotMoney.SetActive(true);
            Play(NotMoneySound);
            return;
        }
        Money -= level.price;
        PlayerPrefs.SetInt(Keys.Money, Money);
        level.Bought = true;
        PlayerPrefs.SetInt(NameKeys.LevelOwned(pc.CarName, CategorySelected, LevelOf(CategorySelected)), 1);
        Buy.SetActive(false);
        Fit.SetActive(true);
        Play(BuySound);
        UpdateAllValues();
        if (AutoInstallParts) FitPerformance();
    }

    /// <summary>Fits the shown level: stores it and the figure it gives (base plus the level's value).</summary>
    public void FitPerformance()
    {
        if (FitSound.Count > 0)
        {
            Play(FitSound[FSTP]);
            FSTP = FSTP + 1 >= FitSound.Count ? 0 : FSTP + 1;
        }
        var pc = car[CarSelected];
        int k = LevelOf(CategorySelected);
        PlayerPrefs.SetInt(NameKeys.LevelFitted(CarSelected, CategorySelected), k);
        var shown = CarSelectorScript.car[CarSelected];
        float figure;
        switch (CategorySelected)
        {
            case NameKeys.Engine: figure = shown.HorsePower = pc.HorsePower + Shown.value; break;
            case NameKeys.Brake: figure = shown.BrakeTorque = pc.BrakeTorque + Shown.value; break;
            default: figure = shown.Torque = pc.Torque + Shown.value; break;
        }
        PlayerPrefs.SetFloat(NameKeys.FigureOf(pc.CarName, CategorySelected), figure);
        UpdateAllValues();
        UpdateCarStatsSlider();
    }

    public void NotMoneyBack()
    {
        Click();
        UpdateAllValues();
    }

    void Click() => Play(ButtonSound);

    void Play(AudioClip clip)
    {
        AuSource.clip = clip;
        AuSource.Play();
    }
}
