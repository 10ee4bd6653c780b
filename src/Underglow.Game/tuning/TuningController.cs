namespace Underglow.Game;

/// <summary>
/// The body-kit shop: ten categories of parts for the car the catalogue hands over. Browsing previews a part
/// on the showroom car at once; only a purchase (balance and ownership) or a fit (one category's fitted part)
/// writes the store. Ownership hangs on the record's CarName, the fitted part on the car index.
/// </summary>
public sealed class TuningController : Behaviour
{
    public List<TuningCars> TuningCar = new();
    public CarSelector CarSelectorScript = null!;
    public int TuningCarSelected = 0;
    public int CategorySelected = 0;
    /// <summary>One picture per category; the number of pictures is the number of categories one can step through.</summary>
    public List<Sprite> CategoryImage = new();
    public Image CategoryImageUI = null!;
    public int FrontBumperSelected = 0;
    public int RearBumperSelected = 0;
    public int SideSkirtSelected = 0;
    public int HoodSelected = 0;
    public int RoofSelected = 0;
    public int SpoilerSelected = 0;
    public int WheelSelected = 0;
    public int SteeringWheelSelected = 0;
    public int TrunkThingSelected = 0;
    public int BrakeCaliperSelected = 0;
    public int Money = 5000;
    public Text MoneyText = null!;
    public Text Locked = null!;
    public Text PartPrice = null!;
    public GameObject Buy = null!;
    public GameObject Fit = null!;
    public GameObject NotMoney = null!;
    public AudioSource AuSource = null!;
    public AudioClip ButtonSound = null!;
    public AudioClip BuySound = null!;
    public AudioClip NotMoneySound = null!;
    public List<AudioClip> FitSound = new();
    public int FSTP = 0;
    public bool AutoInstallParts = true;

    public override void Awake()
    {
        CarSelectorScript = GetComponent<CarSelector>()!;
        TuningCarSelected = CarSelectorScript.CarSelected;
        AuSource = GetComponent<AudioSource>()!;
        Load();
        ShowParts();
    }

    /// <summary>The working selection (part shown on the car) of a category; categories beyond the ten have none.</summary>
    public ref int SelectionOf(int category)
    {
        switch (category)
        {
            case 0: return ref FrontBumperSelected;
            case 1: return ref RearBumperSelected;
            case 2: return ref SideSkirtSelected;
            case 3: return ref HoodSelected;
            case 4: return ref RoofSelected;
            case 5: return ref SpoilerSelected;
            case 6: return ref WheelSelected;
            case 7: return ref SteeringWheelSelected;
            case 8: return ref TrunkThingSelected;
            case 9: return ref BrakeCaliperSelected;
            default: throw new ArgumentOutOfRangeException(nameof(category), category, "no body-kit category");
        }
    }

    public void SetCarSelected(int car)
    {
        TuningCarSelected = car;
        Load();
    }

    /// <summary>Reads ownership and fitted parts of the current car back from the store and shows them.</summary>
    public void Load()
    {
        var tc = TuningCar[TuningCarSelected];
        for (int c = 0; c < TuningCars.CategoryCount; c++)
        {
            var list = tc.Category(c)!;
            for (int j = 0; j < list.Count; j++)
                list[j].unlocked = PlayerPrefs.GetInt(Keys.PartOwned(tc.CarName, c, j)) == 1;
            SelectionOf(c) = StoredIndex.Read(Keys.PartFitted(TuningCarSelected, c), list.Count);
        }
        ShowParts();
        UpdateAllValues();
    }

    /// <summary>Each category shows exactly its working selection on the car, whatever was shown before.</summary>
    public void ShowParts()
    {
        var tc = TuningCar[TuningCarSelected];
        for (int c = 0; c < TuningCars.CategoryCount; c++)
        {
            var list = tc.Category(c)!;
            foreach (var part in list)
                foreach (var o in part.Objects) o.SetActive(false);
            foreach (var o in list[SelectionOf(c)].Objects) o.SetActive(true);
        }
        UpdateAllValues();
    }

    /// <summary>The information line of the current category: balance, picture, owned state or price, Buy or Fit.</summary>
    public void UpdateAllValues()
    {
        Money = PlayerPrefs.GetInt(Keys.Money, Money);
        MoneyText.text = Shop.Dollars(Money);
        CategoryImageUI.sprite = CategoryImage[CategorySelected];
        var list = TuningCar[TuningCarSelected].Category(CategorySelected);
        if (list == null) return;
        int sel = SelectionOf(CategorySelected);
        var part = list[sel];
        if (sel != 0 && !part.unlocked)
        {
            Locked.text = "Locked";
            PartPrice.text = Shop.Dollars(part.Price);
            Buy.SetActive(true);
            Fit.SetActive(false);
        }
        else
        {
            Locked.text = "Unlocked";
            PartPrice.text = "";
            Fit.SetActive(true);
            Buy.SetActive(false);
        }
    }

    public void NextTuningCategory()
    {
        Click();
        CategorySelected = CategorySelected + 1 >= CategoryImage.Count ? 0 : CategorySelected + 1;
        UpdateAllValues();
    }

    public void PreviousTuningCategory()
    {
        Click();
        CategorySelected = CategorySelected - 1 < 0 ? CategoryImage.Count - 1 : CategorySelected - 1;
        UpdateAllValues();
    }

    public void NextTuningPart()
    {
        Click();
        var list = TuningCar[TuningCarSelected].Category(CategorySelected);
        if (list != null)
        {
            ref int sel = ref SelectionOf(CategorySelected);
            sel = sel + 1 >= list.Count ? 0 : sel + 1;
        }
        ShowParts();
    }

    public void PreviousTuningPart()
    {
        Click();
        var list = TuningCar[TuningCarSelected].Category(CategorySelected);
        if (list != null)
        {
            ref int sel = ref SelectionOf(CategorySelected);
            sel = sel - 1 < 0 ? list.Count - 1 : sel - 1;
        }
        ShowParts();
    }

    /// <summary>Buys the previewed part of the current category; equal money is enough.</summary>
    public void BuyPart()
    {
        var tc = TuningCar[TuningCarSelected];
        var list = tc.Category(CategorySelected);
        if (list == null) return;
        int sel = SelectionOf(CategorySelected);
        var part = list[sel];
        if (Money < part.Price)
        {
            NotMoney.SetActive(true);
            Play(NotMoneySound);
            return;
        }
        Money -= part.Price;
        PlayerPrefs.SetInt(Keys.Money, Money);
        part.unlocked = true;
        PlayerPrefs.SetInt(Keys.PartOwned(tc.CarName, CategorySelected, sel), 1);
        Buy.SetActive(false);
        Fit.SetActive(true);
        Play(BuySound);
        UpdateAllValues();
        if (AutoInstallParts) SelectTuningPart();
    }

    /// <summary>Fits the previewed part of the current category only; previews elsewhere stay unstored.</summary>
    public void SelectTuningPart()
    {
        Play(FitSound[FSTP]);
        FSTP = FSTP + 1 == FitSound.Count ? 0 : FSTP + 1;
        if (TuningCar[TuningCarSelected].Category(CategorySelected) != null)
            PlayerPrefs.SetInt(Keys.PartFitted(TuningCarSelected, CategorySelected), SelectionOf(CategorySelected));
        UpdateAllValues();
    }

    /// <summary>Leaves the shop: every preview that was not fitted gives way to the stored body kit.</summary>
    public void Back()
    {
        Click();
        Load();
    }

    public void NotMoneyBack() => Click();

    void Click() => Play(ButtonSound);

    void Play(AudioClip clip)
    {
        AuSource.clip = clip;
        AuSource.Play();
    }
}
