/*
 * Adds the decal painter, performance, stance and repair components to the catalogue object and
 * fills them from the car catalogues, the built models and the garage's sounds. Prepare can start
 * the slow pixel work early; Add later takes the results while it wires everything up. Within Add,
 * each component is created first, then given to the screens so its page can be built, and the
 * shop fills run last because they copy widget references from those screens. Car position is the
 * shared key: index i must mean the same car in the models and in both catalogues.
 */
namespace Underglow.Game;

/// <summary>
/// The garage's performance, stance and repair shops on the catalogue object, filled from the catalogues and
/// the built models, with their pages (<see cref="GarageScreens.BuildShops"/>).
/// </summary>
public static class GarageShops
{
    /// <summary>
    /// Static, so the icons outlive one garage scene: the first fill stores them here, and later
    /// fills use this array without taking from the prefetch again.
    /// </summary>
    static Texture2D[]? performancePictures;

    // Pure pixel work the garage's first frame does not show: made on a worker while the window opens.
    static readonly Prefetch<Texture2D[]> performanceIcons = new(CarTextures.PerformancePictures);
    /// <summary>
    /// Unlike the icons, the canvas is not kept in a field of this class: every Prepare starts it
    /// and every FillPainter takes it.
    /// </summary>
    static readonly Prefetch<DecalCanvas> painterCanvas = new(() => new DecalCanvas(1024));

    /// <summary>Starts making the shops' pictures and the decal painter's canvas on worker threads.</summary>
    public static void Prepare()
    {
        // Once the icons are stored, FillPerformance no longer takes from the prefetch, so
        // starting it again would be wasted work.
        if (performancePictures == null) performanceIcons.Start();
        painterCanvas.Start();
        // The count is thrown away. The call only touches the performance catalogue on a worker,
        // ahead of FillPerformance reading it.
        ContentWorkers.Run(() => PerformanceCatalog.Cars.Count);
    }

    public static void Add(GameObject catalogue, CarSelector selector, CarModel[] models, GarageScreens ui, GarageSounds sounds, Camera camera)
    {
        // The catalogue object must already carry ChangeColor. The "!" only quiets the compiler:
        // without the component, the ConfirmMessage assignment below would throw at the latest.
        var paint = catalogue.GetComponent<ChangeColor>()!;
        var painter = catalogue.AddComponent<TexturePainter>();
        FillPainter(painter, selector, paint, models, camera);
        ui.BuildPainter(painter, paint, selector);
        selector.DecalsSystemScript = painter;
        paint.ConfirmMessage = ui.PaintConfirmed;

        var performance = catalogue.AddComponent<PerformanceTuning>();
        var details = catalogue.AddComponent<DetailsTuning1>();
        var repair = catalogue.AddComponent<CarRepairSystem>();
        // Must come before the fills: FillPerformance and FillRepair copy widgets out of ui, so
        // running them earlier would copy whatever it held before these pages were built.
        ui.BuildShops(performance, details, repair, selector);
        selector.PerformanceScript = performance;
        selector.DetailsScript = details;
        FillPerformance(performance, ui, sounds);
        FillStance(details, models, sounds);
        FillRepair(repair, models, ui, sounds);
    }

    static Texture2D[]? decalPictures;

    static void FillPainter(TexturePainter p, CarSelector selector, ChangeColor paint, CarModel[] models, Camera camera)
    {
        // Nothing is drawn here. The first call of DecalSource makes the pictures, and the static
        // field hands the same array to later calls, including those from a painter in a reopened
        // garage.
        p.DecalSource = () => decalPictures ??= CarTextures.DecalPictures();
        var container = new GameObject("BrushContainer", p.transform);
        p.brushContainer = container.transform;
        var cursor = new GameObject("BrushCursor", p.transform);
        p.brushCursor = cursor.AddComponent<DecalEntity>();
        p.canvasTexture = painterCanvas.Take();
        p.sceneCamera = camera;
        p.carManager = selector;
        p.carColorManager = paint;
        p.CarMaterial = CarAssets.Mat;
        p.CarBodies = models.Select(m => m.body).ToArray();
        // Texture coordinates of the body (v down): the right side fills the upper half, the left the lower,
        // the top surfaces run along the top of each half, the nose and tail at its ends.
        p.RightZone = new Vector3(0.5f, 0.3f, 0);
        // The right zone moved down by half the texture: 0.3 + 0.5 = 0.8.
        p.LeftZone = new Vector3(0.5f, 0.8f, 0);
        // u grows towards the nose (front 0.97, back 0.03), so 0.85 lies over the front of the
        // car, and v 0.04 is just inside the top edge of the right half.
        p.HoodZone = new Vector3(0.85f, 0.04f, 0);
        p.FrontZone = new Vector3(0.97f, 0.3f, 0);
        p.BackZone = new Vector3(0.03f, 0.3f, 0);
        p.UseBlink = true;
        // Liveries multiply the paint, so a white decal would vanish on any colour: the brush starts in ink.
        p.redDecalColor = p.greenDecalColor = p.blueDecalColor = 0.06f;
        // Repeats the 0.06 of the three channel fields above; change them together or the channels
        // and the colour disagree.
        p.DecalColor = new Color(0.06f, 0.06f, 0.06f, 1f);
    }

    static void FillPerformance(PerformanceTuning p, GarageScreens ui, GarageSounds sounds)
    {
        for (int i = 0; i < CarCatalog.Cars.Count; i++)
        {
            var d = CarCatalog.Cars[i];
            var data = PerformanceCatalog.Of(i);
            // Engine and brake figures come from CarCatalog, name and upgrade levels from
            // PerformanceCatalog. Each level is copied into a new object, so a change to the
            // component's list leaves the catalogue as it was.
            var rec = new PerformanceCars { CarName = data.CarName, Torque = d.torque, HorsePower = d.horsePower, BrakeTorque = d.brakeTorque };
            for (int c = 0; c < NameKeys.PerformanceCategories; c++)
                rec.Category(c).AddRange(data.Category(c).Select(s => new PerformanceLevel { name = s.name, price = s.price, value = s.value }));
            p.car.Add(rec);
        }
        performancePictures ??= performanceIcons.Take();
        foreach (var pic in performancePictures) p.CategoryImage.Add(new Sprite(pic));
        p.CategoryImageUI = ui.PerformanceCategory;
        p.NextCategoryImageUI = ui.PerformanceNext;
        p.PreviuosCategoryImageUI = ui.PerformancePrevious;
        // Opens on category 0 with its neighbours beside it: 1 is next, and previous wraps round
        // to the last. At least two pictures are needed, or index 1 throws.
        p.CategoryImageUI.sprite = p.CategoryImage[0];
        p.NextCategoryImageUI.sprite = p.CategoryImage[1];
        p.PreviuosCategoryImageUI.sprite = p.CategoryImage[^1];
        p.LevelText = ui.PerformanceLevel;
        p.PerformancePrice = ui.PerformancePrice;
        p.Buy = ui.PerformanceBuy;
        p.Fit = ui.PerformanceFit;
        p.NotMoney = ui.NotMoney;
        p.CarTorqueUI = ui.TorqueBar;
        p.CarHpUI = ui.PowerBar;
        p.CarBrakeUI = ui.BrakesBar;
        p.MoneyText = ui.PerformanceMoney;
        p.ButtonSound = sounds.Click;
        p.BuySound = sounds.Purchase;
        p.NotMoneySound = sounds.Refusal;
        p.FitSound.AddRange(sounds.Fit);
        p.AutoInstallParts = true;
        // The track screen sets its own Money from the same constant, so both start from one
        // figure.
        p.Money = GarageScene.StartMoney;
    }

    static void FillStance(DetailsTuning1 d, CarModel[] models, GarageSounds sounds)
    {
        // Array order follows the models, and the name is looked up by that same index. Stock
        // poses come from the model's separate stock fields, not from the live pivots and
        // transforms listed beside them.
        d.car = models.Select((m, i) => new StanceCars
        {
            name = Stance.NameOf(i),
            WheelFR = m.wheelPivots[CarModel.FR], WheelRR = m.wheelPivots[CarModel.RR],
            WheelFL = m.wheelPivots[CarModel.FL], WheelRL = m.wheelPivots[CarModel.RL],
            StockWheelFR = m.stockWheelLocal[CarModel.FR], StockWheelRR = m.stockWheelLocal[CarModel.RR],
            StockWheelFL = m.stockWheelLocal[CarModel.FL], StockWheelRL = m.stockWheelLocal[CarModel.RL],
            Body = m.body.transform, Tuning = m.tuning.transform,
            StockBody = m.stockBodyLocal, StockTuning = m.stockTuningLocal,
        }).ToArray();
        d.ButtonSound = sounds.Click;
        // Exactly one flag is set: ride height works along Y.
        d.UpIsX = false; d.UpIsY = true; d.UpIsZ = false;
    }

    static void FillRepair(CarRepairSystem r, CarModel[] models, GarageScreens ui, GarageSounds sounds)
    {
        for (int i = 0; i < models.Length; i++)
        {
            // Repair prices are 4, 10 and 18 percent of the car's price, rounded by Round. A car
            // at 30000 gives 1200, 3000 and 5400; one at 3000 gives 150 (raised from 100), 300 and
            // 550.
            int price = CarCatalog.Cars[i].price;
            r.Car.Add(new RepairCars
            {
                CarName = CarDamage.RepairName(i),
                DamagePrice = new List<int> { Round(price * 0.04f), Round(price * 0.10f), Round(price * 0.18f) },
                Damage = CarDamageLook.Build(models[i]),
            });
        }
        r.CarDamaged = ui.RepairScreen;
        r.MainMenu = ui.ShowroomScreen;
        r.PlayerMoney = ui.RepairMoney;
        r.RepairPrice = ui.RepairPrice;
        r.CarState = ui.RepairState;
        r.ButtonSound = sounds.Click;
        r.RepairSound = sounds.Purchase;
        r.NotMoneySound = sounds.Refusal;

        // Rounds to the nearest 50 with a floor of 150. MathF.Round sends exact halves to the even
        // multiple, so 325 (6.5 steps) becomes 300 while 375 (7.5 steps) becomes 400.
        static int Round(float v) => Math.Max(150, (int)MathF.Round(v / 50f) * 50);
    }
}
