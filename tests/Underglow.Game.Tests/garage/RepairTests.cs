/*
 * Covers damaged cars in the garage: a car's life is kept in the store, and a low one puts the
 * repair screen in place of the showroom until it is paid for, put off, or a sound car is shown.
 * The tests seed the life before the scene loads, then look at CarRepairSystem, the two screens
 * and the damage model together, since these have to change in step.
 */
using Underglow.Engine;
using Underglow.Game;

namespace Underglow.Game.Tests.Garage;

public class RepairTests
{
    const string Screen = "Canvas/Repair";
    /// <summary>
    /// The store key for a car's life. The value is a float, so it is read and written with
    /// GetFloat and SetFloat.
    /// </summary>
    static string Life(int car) => CarDamage.RepairName(car) + "_Life";

    [Fact]
    public void A_car_without_a_stored_life_reads_100_and_shows_no_damaged_car_screen()
    {
        var g = GarageRig.Open();
        var r = g.Catalogue.GetComponent<CarRepairSystem>()!;
        Assert.Equal(100f, r.Car[0].CarLife);
        Assert.False(GarageRig.Shown(Screen));
        Assert.True(GarageRig.Shown("Canvas/Showroom"));
        Assert.False(r.Car[0].Damage!.activeSelf);
    }

    /// <summary>
    /// The pairs fix the edges from below: 50 already counts as level 1 and 25 as level 2, while 60
    /// is still level 0.
    /// </summary>
    [Theory]
    [InlineData(89.9f, 0)]
    [InlineData(60f, 0)]
    [InlineData(50f, 1)]
    [InlineData(40f, 1)]
    [InlineData(25f, 2)]
    [InlineData(10f, 2)]
    public void A_low_life_shows_the_damaged_car_screen_with_the_price_of_its_level_and_the_damage_look(float life, int level)
    {
        var g = GarageRig.Open(() => PlayerPrefs.SetFloat(Life(0), life));
        var r = g.Catalogue.GetComponent<CarRepairSystem>()!;
        Assert.True(GarageRig.Shown(Screen));
        Assert.False(GarageRig.Shown("Canvas/Showroom"));
        Assert.Equal(level, r.DamageLevel);
        Assert.Equal(r.Car[0].DamagePrice[level].ToString(), GarageRig.Text(Screen + "/Price"));
        Assert.True(r.Car[0].Damage!.activeInHierarchy);
        // The heavy damage look starts at 50 inclusive, together with level 1: off at 60, on at
        // 50.
        Assert.Equal(life <= 50f, r.Car[0].Damage!.transform.Find("Heavy")!.gameObject.activeSelf);
    }

    [Fact]
    public void Paying_exactly_the_price_leaves_0_stores_a_life_of_100_and_brings_the_showroom_back()
    {
        int price = 0;
        var g = GarageRig.Open(() => PlayerPrefs.SetFloat(Life(0), 40f));
        var r = g.Catalogue.GetComponent<CarRepairSystem>()!;
        price = r.Car[0].DamagePrice[1];
        // The price is known only once the scene is open, so the money is written afterwards; the
        // repair must therefore read the balance at the click.
        PlayerPrefs.SetInt("Money", price);
        g.Click(Screen + "/RepairButton");
        Assert.Equal(0, PlayerPrefs.GetInt("Money", -1));
        Assert.Equal(100f, PlayerPrefs.GetFloat(Life(0)));
        Assert.False(GarageRig.Shown(Screen));
        Assert.True(GarageRig.Shown("Canvas/Showroom"));
        Assert.False(r.Car[0].Damage!.activeSelf);
        Assert.Equal("0 $", GarageRig.Text("Canvas/Showroom/Money"));
    }

    [Fact]
    public void Too_little_money_changes_nothing_and_later_leaves_the_life_as_it_is()
    {
        // 5 is below the price of the worst level, so the repair is refused.
        var g = GarageRig.Open(() => { PlayerPrefs.SetFloat(Life(0), 10f); PlayerPrefs.SetInt("Money", 5); });
        g.Click(Screen + "/RepairButton");
        Assert.True(GarageRig.Shown(Screen));
        Assert.Equal(5, PlayerPrefs.GetInt("Money"));
        Assert.Equal(10f, PlayerPrefs.GetFloat(Life(0)));
        g.Click(Screen + "/Later");
        Assert.False(GarageRig.Shown(Screen));
        Assert.True(GarageRig.Shown("Canvas/Showroom"));
        Assert.Equal(10f, PlayerPrefs.GetFloat(Life(0)));
    }

    [Fact]
    public void The_shop_follows_the_browsed_car_by_polling_and_a_sound_car_takes_the_screen_away()
    {
        var g = GarageRig.Open(() => PlayerPrefs.SetFloat(Life(1), 30f));
        var r = g.Catalogue.GetComponent<CarRepairSystem>()!;
        Assert.False(GarageRig.Shown(Screen));
        g.Click("Canvas/Showroom/Next");
        // The click only changes the selector. The repair shop notices when it next polls, so a
        // frame has to run before it is checked.
        g.Run(1);
        Assert.Equal(1, r.CarSelected);
        Assert.True(GarageRig.Shown(Screen));
        Assert.Equal(30f, r.Car[1].CarLife);
        // Called directly because the repair screen has replaced the showroom, and its Previous
        // button with it.
        g.Selector.Previous();
        g.Run(1);
        Assert.False(GarageRig.Shown(Screen));
        Assert.False(r.Car[1].Damage!.activeSelf);
        Assert.True(GarageRig.Shown("Canvas/Showroom"));
    }
}
