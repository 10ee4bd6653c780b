namespace Underglow.Game;

/// <summary>The repair record of one car, in catalogue order.</summary>
public sealed class RepairCars
{
    public string CarName = "";
    /// <summary>Remaining life, 0 to 100; loaded from the store.</summary>
    public float CarLife = 100f;
    /// <summary>Repair price per damage level: light, heavy, wrecked.</summary>
    public List<int> DamagePrice = new();
    /// <summary>The damage look shown on the garage model while the car is damaged.</summary>
    public GameObject? Damage;
}

/// <summary>
/// The repair shop: follows the catalogue's car by polling, reads the car's life, and below 90 puts the
/// damaged-car screen in place of the showroom with a price for how badly it is hurt. Paying restores the life
/// to 100. After a paid repair, and on Back, the damage look goes and the showroom comes back.
/// </summary>
public sealed class CarRepairSystem : Behaviour
{
    public List<RepairCars> Car = new();
    public CarSelector CarSelectorScript = null!;
    public int CarSelected = 0;
    public int PreviousCarSelected = 0;
    public int Money = 5000;
    public int DamageLevel = 0;
    public GameObject CarDamaged = null!;
    public GameObject MainMenu = null!;
    public Text PlayerMoney = null!;
    public Text RepairPrice = null!;
    public AudioSource AuSource = null!;
    public AudioClip ButtonSound = null!, RepairSound = null!, NotMoneySound = null!;
    /// <summary>Optional: names the car and its state on the damaged-car screen.</summary>
    public Text? CarState;

    /// <summary>Below this life the car counts as damaged.</summary>
    public const float DamagedBelow = 90f;

    public override void Awake()
    {
        CarSelectorScript = GetComponent<CarSelector>()!;
        CarSelected = PreviousCarSelected = CarSelectorScript.CarSelected;
        AuSource = GetComponent<AudioSource>()!;
        Load();
    }

    public override void Update()
    {
        CarSelected = CarSelectorScript.CarSelected;
        if (CarSelected != PreviousCarSelected)
        {
            // The last car's damage look leaves with it.
            HideDamage(PreviousCarSelected);
            PreviousCarSelected = CarSelected;
            Load();
        }
    }

    // The balance reads like the showroom's: until the first purchase stores one, it is the start money.
    int Balance() => PlayerPrefs.GetInt(Keys.Money, CarSelectorScript != null ? CarSelectorScript.StartMoney : 0);

    public void Load()
    {
        Money = Balance();
        PlayerMoney.text = Money.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (CarSelected < 0 || CarSelected >= Car.Count) { Log.Warn($"repair shop has no record for car {CarSelected}"); return; }
        var c = Car[CarSelected];
        c.CarLife = PlayerPrefs.GetFloat(NameKeys.Life(c.CarName), 100f);
        if (!float.IsFinite(c.CarLife)) c.CarLife = 100f;
        if (c.CarLife < DamagedBelow)
        {
            CarDamaged.SetActive(true);
            if (c.Damage != null) CarDamageLook.Show(c.Damage, c.CarLife);
            MainMenu.SetActive(false);
            DamageLevel = LevelOf(c.CarLife);
        }
        else if (CarDamaged.activeSelf)
        {
            // A sound car never keeps the last car's damaged-car screen.
            CarDamaged.SetActive(false);
            MainMenu.SetActive(true);
        }
        if (CarState != null) CarState.text = $"{CarSelectorScript.car[CarSelected].name}: {MathF.Round(MathF.Max(c.CarLife, 0f))} % condition";
        RepairPrice.text = PriceOf(c).ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>Damage level by life: above 50 light, above 25 heavy, else wrecked.</summary>
    public static int LevelOf(float life) => life > 50f ? 0 : life > 25f ? 1 : 2;

    int PriceOf(RepairCars c) => c.DamagePrice.Count == 0 ? 0 : c.DamagePrice[Math.Clamp(DamageLevel, 0, c.DamagePrice.Count - 1)];

    public void Repair()
    {
        Money = Balance();
        PlayerMoney.text = Money.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var c = Car[CarSelected];
        int price = PriceOf(c);
        if (Money < price)
        {
            Play(NotMoneySound);
            return;
        }
        Play(RepairSound);
        Money -= price;
        PlayerPrefs.SetInt(Keys.Money, Money);
        c.CarLife = 100f;
        PlayerPrefs.SetFloat(NameKeys.Life(c.CarName), 100f);
        Close();
        CarSelectorScript.UpdateAllValues();
    }

    public void Back()
    {
        Play(ButtonSound);
        Close();
    }

    // The showroom comes back: hiding it here as well would leave the player without a menu.
    void Close()
    {
        CarDamaged.SetActive(false);
        HideDamage(CarSelected);
        MainMenu.SetActive(true);
    }

    void HideDamage(int car)
    {
        if (car >= 0 && car < Car.Count) Car[car].Damage?.SetActive(false);
    }

    void Play(AudioClip clip)
    {
        AuSource.clip = clip;
        AuSource.Play();
    }
}
