/*
 * Drives the garage showroom from the outside: a test opens the scene through GarageRig, clicks
 * widgets by path or calls the selector, and then compares what the selector, the other shops, the
 * labels and PlayerPrefs hold. Each test calls GarageRig.Open first, which resets the engine,
 * switches to an in-memory store and runs one frame, so progress saved by one test does not reach
 * the next. Progress a test starts from goes into Open's callback, which runs before the scene
 * loads and reads it. Time passes only through Run and RunSeconds, at 1/60 s a frame, so the
 * delays and easing checked here can be counted in frames.
 */
using Underglow.Engine;
using Underglow.Game;

namespace Underglow.Game.Tests.Garage;

public class CarSelectorTests
{
    [Fact]
    public void First_run_shows_car_zero_locked_with_its_price_and_the_start_money()
    {
        var g = GarageRig.Open();

        Assert.Equal(0, g.Selector.CarSelected);
        Assert.Equal(0, g.ActiveModel());
        Assert.Equal("Locked", GarageRig.Text("Canvas/Showroom/Locked"));
        Assert.Equal(GarageRig.Price(0) + " $", GarageRig.Text("Canvas/Showroom/Price"));
        Assert.Equal("50000 $", GarageRig.Text("Canvas/Showroom/Money"));
        Assert.Equal(CarCatalog.Cars[0].name, GarageRig.Text("Canvas/Showroom/CarName"));
        Assert.True(GarageRig.Shown("Canvas/Showroom/Buy"));
        Assert.False(GarageRig.Shown("Canvas/Showroom/Select"));
        Assert.All(g.Selector.car, c => Assert.False(c.Unlocked));
        // Showing the garage writes nothing: the first purchase writes "Money" for the first time.
        Assert.Empty(GarageRig.StoredKeys);
    }

    [Fact]
    public void Buying_with_exactly_the_price_leaves_zero_and_owns_and_selects_the_car()
    {
        // The catalogue price can be read before the scene is open, so the store can be seeded
        // with exactly that amount. A purchase check that demanded more than the price would fail
        // here.
        int price = GarageRig.Price(2);
        var g = GarageRig.Open(() => PlayerPrefs.SetInt("Money", price));
        g.Click("Canvas/Showroom/Next");
        g.Click("Canvas/Showroom/Next");

        g.Click("Canvas/Showroom/Buy");

        // The fallback of -1 tells a stored 0 from a missing key; with the usual fallback of 0
        // both would pass.
        Assert.Equal(0, PlayerPrefs.GetInt("Money", -1));
        Assert.Equal(1, PlayerPrefs.GetInt("2CarUnlocked"));
        Assert.Equal(2, PlayerPrefs.GetInt("CarSelected", -1));
        Assert.Equal("0 $", GarageRig.Text("Canvas/Showroom/Money"));
        Assert.Equal("Unlocked", GarageRig.Text("Canvas/Showroom/Locked"));
        Assert.Equal("", GarageRig.Text("Canvas/Showroom/Price"));
        Assert.True(GarageRig.Shown("Canvas/Showroom/Select"));
        Assert.False(GarageRig.Shown("Canvas/Showroom/Buy"));
        // The purchase sound replaces the click the automatic selection started on the same source.
        Assert.Same(g.Selector.BuySound, g.Selector.AuSource.clip);
        Assert.True(g.Selector.AuSource.isPlaying);
    }

    [Theory]
    [InlineData(true, 3)]
    [InlineData(false, 0)]
    public void Automatic_selection_decides_whether_a_purchase_becomes_the_car_to_drive(bool auto, int storedAfterBuy)
    {
        // Nothing is seeded, so the purchase is paid from the start money, which must cover the
        // price of car 3.
        var g = GarageRig.Open();
        g.Selector.AutoBuyCar = auto;
        g.Selector.SetCarFromList(3);

        g.Click("Canvas/Showroom/Buy");

        Assert.Equal(1, PlayerPrefs.GetInt("3CarUnlocked"));
        Assert.Equal(storedAfterBuy, PlayerPrefs.GetInt("CarSelected"));
        // A missing key also reads as 0, which is the number of a real car. HasKey shows that with
        // AutoBuyCar off nothing was stored, rather than car 0.
        Assert.Equal(auto, PlayerPrefs.HasKey("CarSelected"));
        g.Click("Canvas/Showroom/Select");
        // Select stores the car in both cases: it is the first write when AutoBuyCar is off and
        // repeats the stored 3 when it is on.
        Assert.Equal(3, PlayerPrefs.GetInt("CarSelected"));
    }

    [Fact]
    public void A_refused_purchase_shows_the_panel_plays_the_refusal_and_stores_nothing()
    {
        // One dollar short is the nearest refusal, the counterpart of the purchase with exactly
        // the price.
        var g = GarageRig.Open(() => PlayerPrefs.SetInt("Money", GarageRig.Price(0) - 1));
        // ToHashSet takes a copy, so keys written later cannot slip into the set that is compared.
        var before = GarageRig.StoredKeys.ToHashSet();

        g.Click("Canvas/Showroom/Buy");

        Assert.True(GarageRig.Shown("Canvas/NotMoney"));
        Assert.Same(g.Selector.NotMoneySound, g.Selector.AuSource.clip);
        Assert.Equal(before, GarageRig.StoredKeys.ToHashSet());
        // The key sets compare names only, so a changed balance under an existing "Money" key
        // needs this check of its own.
        Assert.Equal(GarageRig.Price(0) - 1, PlayerPrefs.GetInt("Money"));
        Assert.False(g.Selector.car[0].Unlocked);
        Assert.True(GarageRig.Shown("Canvas/Showroom/Buy"));

        g.Click("Canvas/NotMoney/OK");
        Assert.False(GarageRig.Shown("Canvas/NotMoney"));
        Assert.Same(g.Selector.ButtonSound, g.Selector.AuSource.clip);
    }

    [Theory]
    [InlineData(0, "Previous", -1)]
    [InlineData(-1, "Next", 0)]
    [InlineData(3, "Next", 4)]
    [InlineData(3, "Previous", 2)]
    public void Browsing_wraps_at_both_ends_hands_the_car_to_the_shops_and_writes_nothing(int from, string button, int to)
    {
        var g = GarageRig.Open();
        int n = GarageRig.Cars;
        // Turns the -1 of the test data into the last car, whatever the size of the catalogue:
        // with n cars, (-1 + n) % n is n - 1, while 0 becomes n % n = 0 and 3 stays 3.
        from = (from + n) % n; to = (to + n) % n;
        // The jump comes before the snapshot, so only writes made by the button click can make the
        // comparison fail.
        g.Selector.SetCarFromList(from);
        var before = GarageRig.StoredKeys.ToHashSet();

        g.Click("Canvas/Showroom/" + button);

        Assert.Equal(to, g.Selector.CarSelected);
        // ActiveModel gives -1 unless exactly one model is active, so this also fails if the
        // previous car was left showing.
        Assert.Equal(to, g.ActiveModel());
        Assert.Equal(CarCatalog.Cars[to].name, GarageRig.Text("Canvas/Showroom/CarName"));
        Assert.Equal(to, g.Tuning.TuningCarSelected);
        Assert.Equal(to, g.Paint.CarSelected);
        Assert.Equal(before, GarageRig.StoredKeys.ToHashSet());
    }

    [Fact]
    public void Back_returns_the_showroom_and_every_shop_to_the_stored_car()
    {
        var g = GarageRig.Open(() =>
        {
            // The car is stored as both selected and unlocked; ownership has its own key, and the
            // Select button expected below depends on it.
            PlayerPrefs.SetInt("CarSelected", 4);
            PlayerPrefs.SetInt("4CarUnlocked", 1);
        });
        // The shops copy the catalogue's car when they are created, so the catalogue loads first.
        Assert.Equal(4, g.Tuning.TuningCarSelected);
        Assert.Equal(4, g.Paint.CarSelected);
        Assert.True(GarageRig.Shown("Canvas/Showroom/Select"));

        // Two steps take car 4 to car 6, which is not unlocked, so the way back has to change the
        // label as well as the index.
        g.Click("Canvas/Showroom/Next");
        g.Click("Canvas/Showroom/Next");
        Assert.Equal(6, g.Paint.CarSelected);
        Assert.Equal("Locked", GarageRig.Text("Canvas/Showroom/Locked"));

        g.Click("Canvas/Showroom/BackToMine");

        Assert.Equal(4, g.Selector.CarSelected);
        Assert.Equal(4, g.ActiveModel());
        Assert.Equal(4, g.Tuning.TuningCarSelected);
        Assert.Equal(4, g.Paint.CarSelected);
        Assert.Equal("Unlocked", GarageRig.Text("Canvas/Showroom/Locked"));
    }

    [Fact]
    public void Staggered_notification_switches_one_shop_every_latency_and_leaves_the_decal_painter_alone()
    {
        var g = GarageRig.Open();
        var details = g.Catalogue.GetComponent<DetailsTuning1>()!;
        var performance = g.Catalogue.GetComponent<PerformanceTuning>()!;
        var decals = g.Catalogue.GetComponent<TexturePainter>()!;
        g.Selector.LatencyTime = 0.5f;

        // The order of this array is part of the test: entry s is expected to switch after (s + 1)
        // latencies, so stance is due at 0.5 s, paint at 1.0 s, body kit at 1.5 s and performance
        // at 2.0 s. The indices are lambdas so that they are read afresh in every frame.
        var shops = new (string name, Func<int> index)[]
        {
            ("stance", () => details.CarSelected),
            ("paint", () => g.Paint.CarSelected),
            ("body kit", () => g.Tuning.TuningCarSelected),
            ("performance", () => performance.CarSelected),
        };
        var switchedAt = new float?[shops.Length];
        float clicked = Time.time;
        g.Click("Canvas/Showroom/Next");
        // 150 frames are 2.5 s, half a second beyond the last switch. Only the first sighting of
        // car 1 is kept for each shop.
        for (int f = 0; f < 150; f++)
        {
            for (int s = 0; s < shops.Length; s++)
                if (switchedAt[s] == null && shops[s].index() == 1) switchedAt[s] = Time.time - clicked;
            g.Run(1);
        }

        for (int s = 0; s < shops.Length; s++)
        {
            // A shop that never switched is reported by name here, before its missing time is
            // read.
            Assert.True(switchedAt[s].HasValue, shops[s].name + " never switched");
            // The millisecond below allows for rounding in the summed frame times; the two frames
            // above allow for the delay ending between frames and for the change being seen one
            // pass later.
            Assert.InRange(switchedAt[s]!.Value, 0.5f * (s + 1) - 0.001f, 0.5f * (s + 1) + 2 * GarageRig.Frame);
        }
        Assert.Equal(0, decals.CarIndex);
    }

    [Fact]
    public void Overlapping_staggered_notifications_all_end_on_the_last_browsed_car()
    {
        var g = GarageRig.Open();
        g.Selector.LatencyTime = 0.5f;

        // The first run is due at 0.5, 1.0, 1.5 and 2.0 s. The clicks at 0.75 s start runs due at
        // 1.25 to 2.75 s.
        g.Click("Canvas/Showroom/Next");
        g.RunSeconds(0.75f);
        // Paint is due at 1.0 s of the first run: it must get the car current then, not the one clicked.
        g.Click("Canvas/Showroom/Next");
        g.Click("Canvas/Showroom/Next");
        g.RunSeconds(0.3f);
        // It is now 1.05 s: paint has just been told and gets car 3, although the click that
        // started its run showed car 1. Body kit, due at 1.5 s, still has car 0.
        Assert.Equal(3, g.Paint.CarSelected);
        Assert.Equal(0, g.Tuning.TuningCarSelected);

        // This reaches 3.05 s, past the last notification at 2.75 s.
        g.RunSeconds(2f);
        Assert.Equal(3, g.Paint.CarSelected);
        Assert.Equal(3, g.Tuning.TuningCarSelected);
    }

    [Fact]
    public void One_arrow_key_press_is_one_step_and_only_in_the_showroom()
    {
        var g = GarageRig.Open();
        bool held = true;
        // The overlay reads the captured variable each time it runs, so changing held below
        // presses or releases the key without installing a new overlay.
        Runtime.Current.inputOverlay = s => s.SetKey(KeyCode.RightArrow, held);
        g.Run(5);
        // The frame with the key up matters: without it the later press would be a continued hold,
        // and the check on the paint screen would prove nothing.
        held = false;
        g.Run(1);
        Assert.Equal(1, g.Selector.CarSelected);

        g.Click("Canvas/TopBar/Paint");
        held = true;
        g.Run(2);
        Assert.Equal(1, g.Selector.CarSelected);
    }

    [Fact]
    public void A_missing_label_stops_that_handler_logs_once_and_the_scene_runs_on()
    {
        var g = GarageRig.Open();
        // Taking the label away makes the refresh after a click throw part of the way through.
        g.Selector.CarPrice = null!;

        g.Click("Canvas/Showroom/Next");
        g.Click("Canvas/Showroom/Next");
        g.Run(30);

        // Two clicks hit the missing label, yet one fault is counted, so a repeated failure does
        // not add up. Both steps still took effect, because the index moves before the refresh
        // fails.
        Assert.Equal(1, Runtime.Current.FaultCount - g.FaultsAtStart);
        Assert.Equal(2, g.Selector.CarSelected);
        // The refresh stopped at the label, before the shops were told.
        Assert.Equal(0, g.Paint.CarSelected);
        Assert.True(g.Selector.CarTorqueUI.value > 0);
    }

    [Fact]
    public void Figure_bars_ease_towards_the_shown_cars_figures()
    {
        var g = GarageRig.Open();
        var car = CarCatalog.Cars[0];
        // The performance shop sets the bars when it loads a car; from empty bars they ease.
        g.Selector.CarTorqueUI.value = g.Selector.CarHpUI.value = g.Selector.CarBrakeUI.value = 0f;

        // A quarter of a second is 15 frames. Each closes 3/60 of the remaining gap: 15 steps
        // cover about 0.54 of it and 16 about 0.56, so the band of 10% either way absorbs one
        // frame more or less.
        g.RunSeconds(0.25f);
        // 1 − (1 − 3/60)^15: a little over half-way after a quarter of a second.
        float expected = car.torque * (1 - MathF.Pow(1 - 3 * GarageRig.Frame, 16));
        Assert.InRange(g.Selector.CarTorqueUI.value, expected * 0.9f, expected * 1.1f);

        // After 240 more frames the gap left is far below the tolerance of 1 that the next three
        // checks allow.
        g.RunSeconds(4f);
        Assert.Equal(car.torque, g.Selector.CarTorqueUI.value, 1f);
        Assert.Equal(car.horsePower, g.Selector.CarHpUI.value, 1f);
        Assert.Equal(car.brakeTorque, g.Selector.CarBrakeUI.value, 1f);
    }
}
