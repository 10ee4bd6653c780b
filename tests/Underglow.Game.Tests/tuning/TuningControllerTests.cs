/*
 * Drives the garage's body kit shop through its buttons and checks which part objects are active,
 * what the page says and what is stored. A test opens the shop, steps to a category, previews
 * parts, then buys, fits or leaves. Previewing only switches objects on and off; buying and
 * fitting write to PlayerPrefs. Ownership is keyed by body kit name and part index, the fitted
 * part by car index, and several tests depend on that split. Leaving with Back returns the car to
 * its stored parts.
 */
using Underglow.Engine;
using Underglow.Game;
using Underglow.Game.Tests.Garage;

namespace Underglow.Game.Tests.Tuning;

public class TuningControllerTests
{
    /// <summary>
    /// Positions in the shop's category order, as used by CategorySelected and Category(c). They
    /// must follow that order if it changes; 0 is the front bumper.
    /// </summary>
    const int Hood = 3, Roof = 4, Spoiler = 5, Wheels = 6;

    static GarageRig OpenShop(Action? store = null)
    {
        var g = GarageRig.Open(store);
        g.Click("Canvas/TopBar/BodyKit");
        return g;
    }

    /// <summary>
    /// Steps forward only and counts on wrapping round, so the category must be one the shop can
    /// select or the loop does not end.
    /// </summary>
    static void GoToCategory(GarageRig g, int category)
    {
        while (g.Tuning.CategorySelected != category) g.Click("Canvas/BodyKit/NextCategory");
    }

    /// <summary>
    /// One flag per variant of the car now selected in the shop. A flag is true only when all of
    /// the variant's objects are active, so false can also mean partly shown, and a variant with no
    /// objects counts as shown.
    /// </summary>
    static bool[] ShownVariants(TuningController t, int category) =>
        t.TuningCar[t.TuningCarSelected].Category(category)!.Select(p => p.Objects.All(o => o.activeSelf)).ToArray();

    [Fact]
    public void A_car_never_tuned_shows_the_stock_part_in_every_category_as_unlocked_with_fit()
    {
        var g = OpenShop();
        for (int c = 0; c < TuningCars.CategoryCount; c++)
        {
            GoToCategory(g, c);
            var shown = ShownVariants(g.Tuning, c);
            Assert.True(shown[0], $"category {c} stock part hidden");
            // Looks at the objects one by one, because a false flag from ShownVariants would also
            // pass for a half-hidden variant.
            Assert.All(g.Tuning.TuningCar[0].Category(c)!.Skip(1), p => Assert.All(p.Objects, o => Assert.False(o.activeSelf)));
            Assert.Equal("Unlocked", GarageRig.Text("Canvas/BodyKit/Locked"));
            Assert.Equal("", GarageRig.Text("Canvas/BodyKit/Price"));
            Assert.True(GarageRig.Shown("Canvas/BodyKit/Fit"));
            Assert.False(GarageRig.Shown("Canvas/BodyKit/Buy"));
            Assert.Same(g.Tuning.CategoryImage[c], g.Tuning.CategoryImageUI.sprite);
        }
    }

    [Fact]
    public void Categories_and_parts_wrap_at_both_ends()
    {
        var g = OpenShop();
        g.Click("Canvas/BodyKit/PreviousCategory");
        // Stepping back from 0 gives 9, so this fixes the number of categories at ten.
        Assert.Equal(9, g.Tuning.CategorySelected);
        g.Click("Canvas/BodyKit/NextCategory");
        Assert.Equal(0, g.Tuning.CategorySelected);

        int n = g.Tuning.TuningCar[0].FrontBumpers.Count;
        g.Click("Canvas/BodyKit/PreviousPart");
        Assert.Equal(n - 1, g.Tuning.FrontBumperSelected);
        Assert.True(ShownVariants(g.Tuning, 0)[n - 1]);
        g.Click("Canvas/BodyKit/NextPart");
        Assert.Equal(0, g.Tuning.FrontBumperSelected);
        Assert.Empty(GarageRig.StoredKeys);
    }

    [Fact]
    public void Previewing_an_unowned_part_shows_it_locked_with_its_price_and_switching_category_keeps_it_on()
    {
        var g = OpenShop();
        GoToCategory(g, Spoiler);
        g.Click("Canvas/BodyKit/NextPart");

        Assert.True(ShownVariants(g.Tuning, Spoiler)[1]);
        Assert.Equal("Locked", GarageRig.Text("Canvas/BodyKit/Locked"));
        Assert.Equal(CarCatalog.Cars[0].partPrices[Spoiler][1] + " $", GarageRig.Text("Canvas/BodyKit/Price"));
        Assert.True(GarageRig.Shown("Canvas/BodyKit/Buy"));

        // Moves on to the wheels. The previewed spoiler stays on the car, while the label now
        // describes the stock wheel and so reads "Unlocked".
        g.Click("Canvas/BodyKit/NextCategory");
        Assert.True(ShownVariants(g.Tuning, Spoiler)[1]);
        Assert.Equal("Unlocked", GarageRig.Text("Canvas/BodyKit/Locked"));
        Assert.Empty(GarageRig.StoredKeys);
    }

    [Fact]
    public void Buying_with_exactly_the_price_leaves_zero_owns_the_part_by_name_and_fits_it_by_index()
    {
        int price = CarCatalog.Cars[0].partPrices[Spoiler][2];
        var g = OpenShop(() => PlayerPrefs.SetInt("Money", price));
        GoToCategory(g, Spoiler);
        g.Click("Canvas/BodyKit/NextPart");
        g.Click("Canvas/BodyKit/NextPart");

        g.Click("Canvas/BodyKit/Buy");

        string name = CarCatalog.Cars[0].bodyKitName;
        // The default of -1 tells a stored zero from a missing key.
        Assert.Equal(0, PlayerPrefs.GetInt("Money", -1));
        Assert.Equal(1, PlayerPrefs.GetInt(name + "_Spoiler_2"));
        // Buying also fits: the chosen index is stored under the car's index without a click on
        // Fit.
        Assert.Equal(2, PlayerPrefs.GetInt("0SpoilerSelected"));
        Assert.Equal("0 $", GarageRig.Text("Canvas/BodyKit/Money"));
        Assert.True(GarageRig.Shown("Canvas/BodyKit/Fit"));
        // The fit sound replaces the purchase sound on the same source.
        Assert.Same(g.Tuning.FitSound[0], g.Tuning.AuSource.clip);
    }

    [Fact]
    public void A_refused_purchase_stores_nothing_and_leaving_puts_the_fitted_part_back()
    {
        var g = OpenShop(() =>
        {
            // Hood 1 is fitted from the start and the money is too little for hood 2, so the
            // refusal and the return to hood 1 can be told apart.
            PlayerPrefs.SetInt("Money", 1);
            PlayerPrefs.SetInt("0HoodSelected", 1);
        });
        var before = GarageRig.StoredKeys.ToHashSet();
        GoToCategory(g, Hood);
        Assert.True(ShownVariants(g.Tuning, Hood)[1]);
        g.Click("Canvas/BodyKit/NextPart");

        g.Click("Canvas/BodyKit/Buy");

        Assert.True(GarageRig.Shown("Canvas/NotMoney"));
        Assert.Same(g.Tuning.NotMoneySound, g.Tuning.AuSource.clip);
        // Compares the names of the stored keys: a refusal must add neither an ownership key nor a
        // fitted one.
        Assert.Equal(before, GarageRig.StoredKeys.ToHashSet());
        // The refused part stays on as a preview; only Back takes it off.
        Assert.True(ShownVariants(g.Tuning, Hood)[2]);
        g.Click("Canvas/NotMoney/OK");

        g.Click("Canvas/BodyKit/Back");
        Assert.True(ShownVariants(g.Tuning, Hood)[1]);
        Assert.False(ShownVariants(g.Tuning, Hood)[2]);
        Assert.True(GarageRig.Shown("Canvas/Showroom"));
    }

    [Fact]
    public void Ownership_is_shared_by_body_kit_name_while_the_fitted_part_stays_per_car()
    {
        int a = -1, b = -1, other = -1;
        var cars = CarCatalog.Cars;
        // Finds the first two cars with the same kit. The break leaves the inner loop, and a no
        // longer being negative ends the outer one.
        for (int i = 0; i < cars.Count && a < 0; i++)
            for (int j = i + 1; j < cars.Count; j++)
                if (cars[i].bodyKitName == cars[j].bodyKitName) { a = i; b = j; break; }
        other = Enumerable.Range(0, cars.Count).First(i => cars[i].bodyKitName != cars[a].bodyKitName);
        Assert.True(a >= 0, "the catalogue has no two cars sharing a body kit");

        // Opened without OpenShop because car a has to be selected before the body kit tab is
        // clicked.
        var g = GarageRig.Open(() => PlayerPrefs.SetInt("Money", 1_000_000));
        g.Selector.SetCarFromList(a);
        g.Click("Canvas/TopBar/BodyKit");
        GoToCategory(g, Roof);
        g.Click("Canvas/BodyKit/NextPart");
        g.Click("Canvas/BodyKit/Buy");
        Assert.Equal(1, PlayerPrefs.GetInt(a + "RoofSelected"));

        // Changing car with the shop open keeps the category but loads the fitted part of car b,
        // which is still 0 although car a now wears roof 1.
        g.Selector.SetCarFromList(b);
        Assert.Equal(Roof, g.Tuning.CategorySelected);
        Assert.Equal(0, g.Tuning.RoofSelected);
        Assert.True(ShownVariants(g.Tuning, Roof)[0]);
        g.Click("Canvas/BodyKit/NextPart");
        // Car b never bought roof 1; it is unlocked because the ownership key carries the shared
        // kit name.
        Assert.Equal("Unlocked", GarageRig.Text("Canvas/BodyKit/Locked"));
        Assert.True(GarageRig.Shown("Canvas/BodyKit/Fit"));

        // The same step on a car with another kit finds the part locked, so ownership does not
        // spread beyond the name.
        g.Selector.SetCarFromList(other);
        g.Click("Canvas/BodyKit/NextPart");
        Assert.Equal("Locked", GarageRig.Text("Canvas/BodyKit/Locked"));
    }

    [Fact]
    public void Back_keeps_a_fitted_roof_and_drops_a_previewed_hood()
    {
        // Roof 2 is owned but not yet fitted, so the page offers Fit and no money is needed.
        var g = OpenShop(() => PlayerPrefs.SetInt(CarCatalog.Cars[0].bodyKitName + "_Roof_2", 1));
        GoToCategory(g, Roof);
        g.Click("Canvas/BodyKit/NextPart");
        g.Click("Canvas/BodyKit/NextPart");
        Assert.True(GarageRig.Shown("Canvas/BodyKit/Fit"));
        g.Click("Canvas/BodyKit/Fit");
        Assert.Equal(2, PlayerPrefs.GetInt("0RoofSelected"));

        // One step back from the roof (4) is the hood (3), where part 1 is previewed and never
        // stored.
        g.Click("Canvas/BodyKit/PreviousCategory");
        g.Click("Canvas/BodyKit/NextPart");
        Assert.True(ShownVariants(g.Tuning, Hood)[1]);
        Assert.False(PlayerPrefs.HasKey("0HoodSelected"));

        g.Click("Canvas/BodyKit/Back");
        Assert.True(ShownVariants(g.Tuning, Roof)[2]);
        Assert.True(ShownVariants(g.Tuning, Hood)[0]);
        Assert.False(ShownVariants(g.Tuning, Hood)[1]);
    }

    [Fact]
    public void Successive_fits_cycle_through_the_fit_sounds()
    {
        var g = OpenShop();
        Assert.Equal(3, g.Tuning.FitSound.Count);
        var played = new List<AudioClip?>();
        // Four fits against three sounds, so the last one must come round to the first again. The
        // stock part is fitted each time, which shows that refitting the same part still plays a
        // sound.
        for (int k = 0; k < 4; k++)
        {
            g.Click("Canvas/BodyKit/Fit");
            played.Add(g.Tuning.AuSource.clip);
        }
        Assert.Equal(new[] { g.Tuning.FitSound[0], g.Tuning.FitSound[1], g.Tuning.FitSound[2], g.Tuning.FitSound[0] }, played);
    }

    [Fact]
    public void A_wheel_part_shows_its_four_corners_and_hides_every_other_wheel()
    {
        var g = OpenShop(() => PlayerPrefs.SetInt("0WheelSelected", 3));
        var wheels = g.Tuning.TuningCar[0].Wheels;
        // Ties the Wheels constant to the wheel list: both views must have the same number of
        // variants.
        Assert.Equal(wheels.Count, g.Tuning.TuningCar[0].Category(Wheels)!.Count);
        for (int v = 0; v < wheels.Count; v++)
        {
            var corners = new[] { wheels[v].WheelFR, wheels[v].WheelRR, wheels[v].WheelFL, wheels[v].WheelRL };
            // Four distinct objects are required, since one object serving two corners would still
            // pass the check on activity below.
            Assert.Equal(4, corners.Distinct().Count());
            Assert.All(corners, o => Assert.Equal(v == 3, o.activeSelf));
        }
    }
}
