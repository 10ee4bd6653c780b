using System.Collections;

namespace Underglow.Game;

/// <summary>One car of the garage catalogue, authored in the scene in catalogue order.</summary>
public sealed class Cars
{
    public string name = "";
    public GameObject carObj = null!;
    public int price;
    /// <summary>Owned; loaded from the store, never authored.</summary>
    public bool Unlocked;
    public float Torque;
    public float HorsePower;
    public float BrakeTorque;
}

/// <summary>
/// The garage's car catalogue: shows one car at a time, buys and selects cars, and owns the garage's
/// current car index, which it hands to the shops on the same object whenever the player browses.
/// Browsing writes nothing; the store changes only at a purchase or a selection.
/// </summary>
public sealed class CarSelector : Behaviour
{
    public List<Cars> car = new();
    public bool CanKeyboardChange = false;
    public Text Locked = null!;
    public Text CarName = null!;
    public Text CarPrice = null!;
    public GameObject Buy = null!;
    public GameObject Select = null!;
    public GameObject NotMoney = null!;
    public Slider CarTorqueUI = null!;
    public Slider CarHpUI = null!;
    public Slider CarBrakeUI = null!;
    public int CarSelected = 0;
    public int TotalCar = 0;
    public int StartMoney = 50000;
    public int Money = 5000;
    public Text MoneyText = null!;
    public AudioSource AuSource = null!;
    public AudioClip ButtonSound = null!;
    public AudioClip BuySound = null!;
    public AudioClip NotMoneySound = null!;
    public ChangeColor? ColorScript;
    public TuningController? BodyScript;
    public PerformanceTuning? PerformanceScript;
    public DetailsTuning1? DetailsScript;
    public TexturePainter? DecalsSystemScript;
    public bool AutoBuyCar = true;
    public float LatencyTime = 0f;

    // The shops on this object copy CarSelected in their own Awake, so the catalogue loads here, first.
    public override void Awake()
    {
        TotalCar = car.Count;
        AuSource = GetComponent<AudioSource>()!;
        CarSelected = StoredIndex.Read(Keys.CarSelected, TotalCar);
        for (int i = 0; i < TotalCar; i++)
            car[i].Unlocked = PlayerPrefs.GetInt(Keys.CarUnlocked(i)) == 1;
        UpdateAllValues();
    }

    public override void Update()
    {
        // Polled here rather than inside the refresh, so one press is one step.
        if (CanKeyboardChange)
        {
            if (Input.GetKeyDown(KeyCode.LeftArrow)) Previous();
            else if (Input.GetKeyDown(KeyCode.RightArrow)) Next();
        }

        float t = MathF.Min(3f * Time.deltaTime, 1f);
        var shown = car[CarSelected];
        CarTorqueUI.value += (shown.Torque - CarTorqueUI.value) * t;
        CarHpUI.value += (shown.HorsePower - CarHpUI.value) * t;
        CarBrakeUI.value += (shown.BrakeTorque - CarBrakeUI.value) * t;
    }

    /// <summary>The refresh: shown model, owned state or price, name and balance.</summary>
    public void UpdateAllValues()
    {
        ShowOnly(CarSelected);
        var shown = car[CarSelected];
        if (!shown.Unlocked)
        {
            Locked.text = "Locked";
            CarPrice.text = Shop.Dollars(shown.price);
            Buy.SetActive(true);
            Select.SetActive(false);
        }
        else
        {
            Locked.text = "Unlocked";
            CarPrice.text = "";
            Select.SetActive(true);
            Buy.SetActive(false);
        }
        CarName.text = shown.name;
        Money = PlayerPrefs.GetInt(Keys.Money, StartMoney);
        MoneyText.text = Shop.Dollars(Money);
    }

    public void Previous()
    {
        Click();
        CarSelected = CarSelected - 1 < 0 ? TotalCar - 1 : CarSelected - 1;
        UpdateAllValues();
        InformShops();
    }

    public void Next()
    {
        Click();
        CarSelected = CarSelected + 1 >= TotalCar ? 0 : CarSelected + 1;
        UpdateAllValues();
        InformShops();
    }

    public void BuyFunc()
    {
        var shown = car[CarSelected];
        if (Money < shown.price)
        {
            NotMoney.SetActive(true);
            Play(NotMoneySound);
        }
        else
        {
            Money -= shown.price;
            PlayerPrefs.SetInt(Keys.Money, Money);
            shown.Unlocked = true;
            PlayerPrefs.SetInt(Keys.CarUnlocked(CarSelected), 1);
            Buy.SetActive(false);
            Select.SetActive(true);
            if (AutoBuyCar) SelectFunc();
            Play(BuySound);
        }
        UpdateAllValues();
    }

    public void SelectFunc()
    {
        Click();
        PlayerPrefs.SetInt(Keys.CarSelected, CarSelected);
        ShowOnly(CarSelected);
        UpdateAllValues();
    }

    public void BackFunc()
    {
        Click();
        CarSelected = StoredIndex.Read(Keys.CarSelected, TotalCar);
        ShowOnly(CarSelected);
        UpdateAllValues();
        InformShops();
    }

    public void NotMoneyBack() => Click();

    public void genBut() => Click();

    public void SetCarFromList(int i)
    {
        CarSelected = StoredIndex.Check("car from the list", i, TotalCar, CarSelected);
        UpdateAllValues();
        InformShops();
    }

    /// <summary>Hands the current index to every shop within this frame.</summary>
    public void SetToTuningCarSelectedVOID()
    {
        InformDetails();
        ColorScript?.SetCarSelected(CarSelected);
        BodyScript?.SetCarSelected(CarSelected);
        PerformanceScript?.SetCarSelected(CarSelected);
        DecalsSystemScript?.SetCarSelected(CarSelected);
    }

    /// <summary>
    /// Staggered hand-over, one shop every <see cref="LatencyTime"/> seconds of game time. Each step reads
    /// <see cref="CarSelected"/> afresh, so overlapping runs all end on the last browsed car.
    /// The decal painter is left out of this variant.
    /// </summary>
    public IEnumerator SetToTuningCarSelected()
    {
        yield return new WaitForSeconds(LatencyTime);
        InformDetails();
        yield return new WaitForSeconds(LatencyTime);
        ColorScript?.SetCarSelected(CarSelected);
        yield return new WaitForSeconds(LatencyTime);
        BodyScript?.SetCarSelected(CarSelected);
        yield return new WaitForSeconds(LatencyTime);
        PerformanceScript?.SetCarSelected(CarSelected);
    }

    void InformDetails()
    {
        if (DetailsScript == null) return;
        DetailsScript.CarSelected = CarSelected;
        DetailsScript.Load();
        DetailsScript.SetUIelementsValues();
    }

    void InformShops()
    {
        if (LatencyTime == 0f) SetToTuningCarSelectedVOID();
        else StartCoroutine(SetToTuningCarSelected());
    }

    void ShowOnly(int index)
    {
        foreach (var c in car) c.carObj.SetActive(false);
        car[index].carObj.SetActive(true);
    }

    void Click() => Play(ButtonSound);

    // One source for every sound of the catalogue: a later sound replaces the one still playing.
    void Play(AudioClip clip)
    {
        AuSource.clip = clip;
        AuSource.Play();
    }
}
