/*
 * Drives the garage's performance shop through its buttons and checks what the page shows, what
 * lands in PlayerPrefs and what figures the car ends up with. A test opens the shop, optionally
 * seeding PlayerPrefs through a store callback, then clicks through categories and stages and
 * reads back texts, keys and the selector's car. Two kinds of key matter: ownership and figures
 * are stored under the car's name, the fitted level under its index. Some texts are read only
 * after a further frame has run, so the Run calls between a click and an assertion are part of the
 * sequence.
 */
using Underglow.Engine;
using Underglow.Game;
using Underglow.Game.Tests.Garage;

namespace Underglow.Game.Tests.Tuning;

public class PerformanceTuningTests
{
    const string Page = "Canvas/Performance/";

    /// <summary>
    /// The component is fetched after the tab click, so callers start on the open performance page.
    /// Anything store writes to PlayerPrefs is what the garage finds as stored progress.
    /// </summary>
    static (GarageRig g, PerformanceTuning p) OpenShop(Action? store = null)
    {
        var g = GarageRig.Open(store);
        g.Click("Canvas/TopBar/Performance");
        return (g, g.Catalogue.GetComponent<PerformanceTuning>()!);
    }

    /// <summary>
    /// Clicks forward only and relies on the categories wrapping, so going back one step means
    /// going nearly all the way round. A category the shop never selects would keep this looping
    /// forever.
    /// </summary>
    static void GoToCategory(GarageRig g, PerformanceTuning p, int category)
    {
        while (p.CategorySelected != category) g.Click(Page + "NextCategory");
    }

    /// <summary>
    /// Prefix of the ownership and figure keys, such as "_EngineUnlocked_2". The fitted level is
    /// keyed by the car's index instead, as in "0_EngineLevelSelected_".
    /// </summary>
    static string Car0 => PerformanceCatalog.Of(0).CarName;

    [Fact]
    public void A_car_never_upgraded_shows_stage_0_with_fit_and_no_price_in_every_category_and_its_catalogue_figures()
    {
        var (g, p) = OpenShop();
        Assert.True(GarageRig.Shown(Page.TrimEnd('/')));
        for (int c = 0; c < NameKeys.PerformanceCategories; c++)
        {
            GoToCategory(g, p, c);
            Assert.Equal("Stage 0", GarageRig.Text(Page + "Level"));
            Assert.Equal("", GarageRig.Text(Page + "Price"));
            Assert.True(GarageRig.Shown(Page + "Fit"));
            Assert.False(GarageRig.Shown(Page + "Buy"));
            Assert.Same(p.CategoryImage[c], p.CategoryImageUI.sprite);
            // Neighbours wrap over five categories: at c = 4 the next is 0, and at c = 0 the
            // previous is (0 + 4) % 5 = 4. A sixth category would need these moduli changed.
            Assert.Same(p.CategoryImage[(c + 1) % 5], p.NextCategoryImageUI.sprite);
            Assert.Same(p.CategoryImage[(c + 4) % 5], p.PreviuosCategoryImageUI.sprite);
        }
        var data = CarCatalog.Cars[0];
        Assert.Equal((data.horsePower, data.torque, data.brakeTorque), (g.Selector.car[0].HorsePower, g.Selector.car[0].Torque, g.Selector.car[0].BrakeTorque));
        Assert.Empty(GarageRig.StoredKeys);
    }

    [Fact]
    public void Levels_wrap_at_both_ends_show_their_names_and_prices_and_store_nothing()
    {
        var (g, p) = OpenShop();
        int n = p.car[0].CarEngine.Count;
        // Stepping back from stage 0 lands on the last stage, n - 1.
        g.Click(Page + "PreviousLevel");
        Assert.Equal("Stage " + (n - 1), GarageRig.Text(Page + "Level"));
        // The stage name is read a frame after the click, unlike the level text above.
        g.Run(1);
        Assert.Equal(p.car[0].CarEngine[n - 1].name, GarageRig.Text(Page + "StageName"));
        Assert.Equal(Shop.Dollars(p.car[0].CarEngine[n - 1].price), GarageRig.Text(Page + "Price"));
        Assert.True(GarageRig.Shown(Page + "Buy"));
        g.Click(Page + "NextLevel");
        Assert.Equal("Stage 0", GarageRig.Text(Page + "Level"));
        // A browsed level gives way to the fitted one when the category changes.
        g.Click(Page + "NextLevel");
        g.Click(Page + "NextCategory");
        g.Click(Page + "PreviousCategory");
        Assert.Equal(0, p.EngineLevelSelected);
        Assert.Empty(GarageRig.StoredKeys);
    }

    [Fact]
    public void Buying_an_engine_stage_stores_money_ownership_level_and_figure_and_moves_the_bars()
    {
        var (g, p) = OpenShop();
        // Two clicks reach stage 2, which is then bought without owning stage 1.
        g.Click(Page + "NextLevel");
        g.Click(Page + "NextLevel");
        var level = p.car[0].CarEngine[2];
        g.Click(Page + "Buy");

        Assert.Equal(GarageScene.StartMoney - level.price, PlayerPrefs.GetInt("Money"));
        Assert.Equal(1, PlayerPrefs.GetInt(Car0 + "_EngineUnlocked_2"));
        Assert.Equal(2, PlayerPrefs.GetInt("0_EngineLevelSelected_"));
        // The figure is the catalogue base plus this stage's value alone; stage 1's value is not
        // added in.
        float hp = CarCatalog.Cars[0].horsePower + level.value;
        Assert.Equal(hp, PlayerPrefs.GetFloat(Car0 + "_EngineStats"));
        Assert.Equal(hp, g.Selector.car[0].HorsePower);
        // Read with no frame run since the purchase, so the bar must already stand at the new
        // figure.
        Assert.Equal(hp, g.Selector.CarHpUI.value);
        Assert.True(GarageRig.Shown(Page + "Fit"));
        Assert.Equal("", GarageRig.Text(Page + "Price"));
        g.Run(1);
        Assert.Equal("Fitted", GarageRig.Text(Page + "Locked"));
    }

    [Fact]
    public void A_car_bought_in_the_showroom_is_paid_for_when_the_first_stage_is_bought()
    {
        var g = GarageRig.Open();
        g.Click("Canvas/Showroom/Buy");
        int afterCar = GarageScene.StartMoney - GarageRig.Price(0);
        Assert.Equal(afterCar, PlayerPrefs.GetInt("Money"));

        g.Click("Canvas/TopBar/Performance");
        var p = g.Catalogue.GetComponent<PerformanceTuning>()!;
        // The shop must show the balance left by the showroom purchase, since the stage's price is
        // taken from that amount.
        Assert.Equal(Shop.Dollars(afterCar), GarageRig.Text(Page + "Money"));
        g.Click(Page + "NextLevel");
        int stage = p.car[0].CarEngine[1].price;
        g.Click(Page + "Buy");
        Assert.Equal(afterCar - stage, PlayerPrefs.GetInt("Money"));
    }

    [Fact]
    public void Turbo_then_clutch_leaves_the_torque_at_base_plus_the_clutch_level_alone()
    {
        var (g, p) = OpenShop();
        GoToCategory(g, p, NameKeys.Turbo);
        g.Click(Page + "NextLevel"); g.Click(Page + "NextLevel");
        g.Click(Page + "Buy");
        GoToCategory(g, p, NameKeys.Clutch);
        g.Click(Page + "NextLevel");
        g.Click(Page + "Buy");

        // Turbo and clutch both act on torque, and the later purchase sets it from the base again.
        // The value of turbo stage 2 is therefore absent from the sum, although that stage stays
        // stored as fitted.
        float torque = CarCatalog.Cars[0].torque + p.car[0].CarClutch[1].value;
        Assert.Equal(torque, g.Selector.car[0].Torque);
        // The torque figure is kept under the turbo key even when a clutch purchase set it.
        Assert.Equal(torque, PlayerPrefs.GetFloat(Car0 + "_TurboStats"));
        Assert.Equal(1, PlayerPrefs.GetInt(Car0 + "_ClutchUnloked_1"));
        Assert.Equal(2, PlayerPrefs.GetInt("0_TurboLevelSelected_"));
    }

    [Fact]
    public void Too_little_money_shows_the_panel_and_stores_nothing_while_equal_money_buys()
    {
        int price = PerformanceCatalog.Of(0).Engine[3].price;
        var (g, p) = OpenShop(() => PlayerPrefs.SetInt("Money", price - 1));
        // Wraps from stage 0 to the last stage. The key checks below expect that to be stage 3, so
        // this test needs car 0 to have exactly four engine stages.
        g.Click(Page + "PreviousLevel");
        g.Click(Page + "Buy");
        Assert.True(GarageRig.Shown("Canvas/NotMoney"));
        Assert.Equal(price - 1, PlayerPrefs.GetInt("Money"));
        Assert.False(PlayerPrefs.HasKey(Car0 + "_EngineUnlocked_3"));
        g.Click("Canvas/NotMoney/OK");

        PlayerPrefs.SetInt("Money", price);
        // Goes 3, 0, 3 by wrapping, so stage 3 is selected afresh after the money was changed
        // directly in PlayerPrefs.
        g.Click(Page + "NextLevel"); g.Click(Page + "PreviousLevel");
        g.Click(Page + "Buy");
        Assert.Equal(0, PlayerPrefs.GetInt("Money"));
        Assert.Equal(3, PlayerPrefs.GetInt("0_EngineLevelSelected_"));
    }

    [Fact]
    public void Opening_the_garage_with_a_fitted_stage_shows_it_fitted_with_its_stored_figure_on_the_showroom_bars()
    {
        // The 30 is set here, not read from stage 2's catalogue value, because the car must take
        // its horsepower from the stored figure.
        float stored = CarCatalog.Cars[0].horsePower + 30f;
        var (g, p) = OpenShop(() =>
        {
            PlayerPrefs.SetInt("0_EngineLevelSelected_", 2);
            PlayerPrefs.SetInt(Car0 + "_EngineUnlocked_2", 1);
            PlayerPrefs.SetFloat(Car0 + "_EngineStats", stored);
        });
        Assert.Equal("Stage 2", GarageRig.Text(Page + "Level"));
        Assert.True(GarageRig.Shown(Page + "Fit"));
        Assert.Equal("", GarageRig.Text(Page + "Price"));
        Assert.Equal(stored, g.Selector.car[0].HorsePower);
        // The bar is given three seconds to settle and is then checked to within 1, not for
        // equality.
        g.RunSeconds(3);
        Assert.InRange(g.Selector.CarHpUI.value, stored - 1f, stored + 1f);
    }

    [Fact]
    public void Browsing_cars_hands_the_shop_the_new_car_and_every_catalogue_car_has_named_stages_that_add_something()
    {
        var (g, p) = OpenShop();
        g.Selector.Next();
        Assert.Equal(1, p.CarSelected);
        for (int i = 0; i < CarCatalog.Cars.Count; i++)
        {
            var d = PerformanceCatalog.Of(i);
            for (int c = 0; c < NameKeys.PerformanceCategories; c++)
            {
                var list = d.Category(c);
                // Tests above click to stage 2 and buy it, so a category needs at least stages 0,
                // 1 and 2.
                Assert.True(list.Length >= 3, $"car {i} category {c}: {list.Length} levels");
                Assert.Equal(0, list[0].price);
                Assert.All(list, s => Assert.False(string.IsNullOrWhiteSpace(s.name)));
                for (int k = 1; k < list.Length; k++)
                {
                    // Stage 0 costs 0, so strictly rising prices also mean that no later stage is
                    // free.
                    Assert.True(list[k].price > list[k - 1].price, $"car {i} category {c} level {k} is not dearer");
                    Assert.True(list[k].value > list[k - 1].value, $"car {i} category {c} level {k} adds no more");
                }
            }
        }
    }
}
