namespace Underglow.Game;

/// <summary>The stance record of one car: its name (prefix of the stored keys), the moving parts and their stock poses.</summary>
public sealed class StanceCars
{
    public string name = "";
    public Transform WheelFL = null!, WheelFR = null!, WheelRL = null!, WheelRR = null!;
    public Transform Body = null!;
    public Transform Tuning = null!;
    public Vector3 StockWheelFL, StockWheelFR, StockWheelRL, StockWheelRR;
    public Vector3 StockBody, StockTuning;
}

/// <summary>
/// The wheel stance page: front and rear camber, track offset and ride height for the car the catalogue hands
/// over. Every slider moves the garage model at once; leaving the page saves the six values under the car's
/// stance name, and a car change loads them. Values are held to <see cref="Stance"/>'s ranges, so a hand-edited
/// save cannot push a wheel into the body or the car into the floor.
/// </summary>
public sealed class DetailsTuning1 : Behaviour
{
    public StanceCars[] car = Array.Empty<StanceCars>();
    public CarSelector CarSelectorScript = null!;
    public int CarSelected = 0;
    public AudioSource AuSource = null!;
    public AudioClip ButtonSound = null!;
    public bool UpIsX = false, UpIsY = true, UpIsZ = false;
    public Slider FrontCamberSlider = null!, RearCamberSlider = null!, FrontOffSetSlider = null!, RearOffSetSlider = null!, FrontHeighSlider = null!, RearHeighSlider = null!;
    public float FrontCamber = 0f, BackCamber = 0f;
    public float FrontOffset = 0f, BackOffset = 0f;
    public float FrontHeight = 0f;
    public float BackHeight = 0f;

    public override void Awake()
    {
        CarSelectorScript = GetComponent<CarSelector>()!;
        CarSelected = CarSelectorScript.CarSelected;
        AuSource = GetComponent<AudioSource>()!;
        Load();
        SetUIelementsValues();
    }

    public void SetCarSelected(int car)
    {
        CarSelected = car;
        Load();
        SetUIelementsValues();
    }

    public void SetFrontCamber(float Fcam) { FrontCamber = Stance.Clamp(0, Fcam); ApplyCamberFront(); }
    public void SetBackCamber(float Bcam) { BackCamber = Stance.Clamp(1, Bcam); ApplyCamberRear(); }
    public void SetFrontOffSet(float Fset) { FrontOffset = Stance.Clamp(2, Fset); ApplyOffsetFront(); }
    public void SetBackOffSet(float Bset) { BackOffset = Stance.Clamp(3, Bset); ApplyOffsetRear(); }
    public void SetFrontHeight(float Fhei) { FrontHeight = Stance.Clamp(4, Fhei); ApplyHeight(); }
    // The rear height tilts the body about the front axle (the front height sets the whole body's height).
    public void SetBackHeight(float Bhei) { BackHeight = Stance.Clamp(5, Bhei); ApplyHeight(); }

    /// <summary>The six sliders from the six values (each tells its listeners, as a drag would).</summary>
    public void SetUIelementsValues()
    {
        FrontCamberSlider.value = FrontCamber;
        RearCamberSlider.value = BackCamber;
        FrontOffSetSlider.value = FrontOffset;
        RearOffSetSlider.value = BackOffset;
        FrontHeighSlider.value = FrontHeight;
        RearHeighSlider.value = BackHeight;
    }

    /// <summary>Leaving the page: saves the six values under the car's stance name.</summary>
    public void Back()
    {
        AuSource.clip = ButtonSound;
        AuSource.Play();
        var n = car[CarSelected].name;
        PlayerPrefs.SetFloat(NameKeys.Stance(n, 0), FrontCamber);
        PlayerPrefs.SetFloat(NameKeys.Stance(n, 1), BackCamber);
        PlayerPrefs.SetFloat(NameKeys.Stance(n, 2), FrontOffset);
        PlayerPrefs.SetFloat(NameKeys.Stance(n, 3), BackOffset);
        PlayerPrefs.SetFloat(NameKeys.Stance(n, 4), FrontHeight);
        PlayerPrefs.SetFloat(NameKeys.Stance(n, 5), BackHeight);
    }

    /// <summary>Reads the six values of the car and moves the model.</summary>
    public void Load()
    {
        var v = Stance.Read(car[CarSelected].name);
        FrontCamber = v[0]; BackCamber = v[1]; FrontOffset = v[2]; BackOffset = v[3]; FrontHeight = v[4]; BackHeight = v[5];
        ApplyCamberFront();
        ApplyCamberRear();
        ApplyOffsetFront();
        ApplyOffsetRear();
        ApplyHeight();
    }

    void ApplyCamberFront()
    {
        var r = car[CarSelected];
        r.WheelFL.localRotation = Stance.Camber(FrontCamber, left: true);
        r.WheelFR.localRotation = Stance.Camber(FrontCamber, left: false);
    }

    void ApplyCamberRear()
    {
        var r = car[CarSelected];
        r.WheelRL.localRotation = Stance.Camber(BackCamber, left: true);
        r.WheelRR.localRotation = Stance.Camber(BackCamber, left: false);
    }

    void ApplyOffsetFront()
    {
        var r = car[CarSelected];
        r.WheelFL.localPosition = r.StockWheelFL + new Vector3(FrontOffset, 0, 0);
        r.WheelFR.localPosition = r.StockWheelFR - new Vector3(FrontOffset, 0, 0);
    }

    void ApplyOffsetRear()
    {
        var r = car[CarSelected];
        r.WheelRL.localPosition = r.StockWheelRL + new Vector3(BackOffset, 0, 0);
        r.WheelRR.localPosition = r.StockWheelRR - new Vector3(BackOffset, 0, 0);
    }

    void ApplyHeight()
    {
        var r = car[CarSelected];
        // Positions are set, not added: with several up flags the last one wins.
        if (UpIsX) SetHeight(r, Vector3.UnitX);
        if (UpIsY) SetHeight(r, Vector3.UnitY);
        if (UpIsZ) SetHeight(r, Vector3.UnitZ);
        var tilt = Stance.Rake(BackHeight, r.StockWheelFL.Z, r.StockWheelRL.Z, r.StockBody.Z, out var lift);
        r.Body.localRotation = tilt;
        r.Tuning.localRotation = tilt;
        r.Body.localPosition += Vector3.UnitY * lift;
        r.Tuning.localPosition += Vector3.UnitY * lift;
    }

    void SetHeight(StanceCars r, Vector3 up)
    {
        r.Body.localPosition = r.StockBody + up * FrontHeight;
        r.Tuning.localPosition = r.StockTuning + up * FrontHeight;
    }
}
