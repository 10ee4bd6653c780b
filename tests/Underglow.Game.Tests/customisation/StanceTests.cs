/*
 * Drives the stance page of the garage and checks the wheel and body poses, the sliders and the
 * stored values. OpenPage opens the garage, optionally with stored values, and gives back the
 * DetailsTuning1 whose car records hold the live transforms beside their stock poses. The tests
 * compare the two, since offsets and heights are added to stock. Values reach PlayerPrefs only
 * when the page is left, under keys that start with the car's name.
 */
using System.Numerics;
using Underglow.Engine;
using Underglow.Game;
using Underglow.Game.Tests.Garage;

namespace Underglow.Game.Tests.Customisation;

public class StanceTests
{
    const string Page = "Canvas/Stance/";
    /// <summary>
    /// Slider names say Rear where the stored keys say Back, as in RearHeight and _BackHeight.
    /// </summary>
    static readonly string[] Sliders = { "FrontCamber", "RearCamber", "FrontOffset", "RearOffset", "FrontHeight", "RearHeight" };

    static (GarageRig g, DetailsTuning1 d) OpenPage(Action? store = null)
    {
        var g = GarageRig.Open(store);
        g.Click("Canvas/TopBar/Stance");
        return (g, g.Catalogue.GetComponent<DetailsTuning1>()!);
    }

    /// <summary>
    /// Turns the X axis by the wheel's rotation and reads its angle in the XY plane, in degrees. A
    /// 3 degree tilt gives (0.9986, 0.0523), and the arctangent returns 3.
    /// </summary>
    static float TiltAboutForward(Transform t) => MathF.Atan2(Vector3.Transform(Vector3.UnitX, t.localRotation).Y, Vector3.Transform(Vector3.UnitX, t.localRotation).X) * Mathf.Rad2Deg;

    static float Slider(string name) => GameObject.FindByPath(Page + name)!.GetComponent<Slider>()!.value;

    [Fact]
    public void A_car_without_stance_keys_sits_on_its_stock_poses()
    {
        var (g, d) = OpenPage();
        var r = d.car[0];
        Assert.Equal(Quaternion.Identity, r.WheelFL.localRotation);
        Assert.Equal(Quaternion.Identity, r.WheelRR.localRotation);
        Assert.Equal(r.StockWheelFL, r.WheelFL.localPosition);
        Assert.Equal(r.StockWheelRR, r.WheelRR.localPosition);
        Assert.Equal(r.StockBody, r.Body.localPosition);
        Assert.All(Sliders, s => Assert.Equal(0f, Slider(s)));
    }

    [Fact]
    public void Sliders_move_the_model_at_once_mirrored_left_and_right_and_store_nothing_until_the_page_is_left()
    {
        var (g, d) = OpenPage();
        var r = d.car[0];
        g.Slide(Page + "FrontCamber", 3f);
        g.Slide(Page + "FrontOffset", 0.05f);
        g.Slide(Page + "FrontHeight", -0.1f);

        // The last argument is a number of decimals, which leaves room for float error in the
        // angle.
        Assert.Equal(3f, TiltAboutForward(r.WheelFL), 3);
        Assert.Equal(-3f, TiltAboutForward(r.WheelFR), 3);
        Assert.Equal(r.StockWheelFL.X + 0.05f, r.WheelFL.localPosition.X, 4);
        Assert.Equal(r.StockWheelFR.X - 0.05f, r.WheelFR.localPosition.X, 4);
        Assert.Equal(r.StockWheelFL.Y, r.WheelFL.localPosition.Y, 4);
        Assert.Equal(r.StockBody.Y - 0.1f, r.Body.localPosition.Y, 4);
        Assert.Equal(r.StockTuning.Y - 0.1f, r.Tuning.localPosition.Y, 4);
        Assert.Equal(r.StockWheelRL, r.WheelRL.localPosition);
        // Moving sliders must leave no key of this car behind; the keys checked after Back appear
        // only by leaving the page.
        Assert.DoesNotContain(GarageRig.StoredKeys, k => k.StartsWith(d.car[0].name, StringComparison.Ordinal));

        g.Click(Page + "Back");
        string n = d.car[0].name;
        Assert.Equal(3f, PlayerPrefs.GetFloat(n + "_FrontCamber"));
        Assert.Equal(0.05f, PlayerPrefs.GetFloat(n + "_FrontOffset"));
        Assert.Equal(-0.1f, PlayerPrefs.GetFloat(n + "_FrontHeight"));
        // This slider was never moved, so leaving the page stores untouched values too.
        Assert.True(PlayerPrefs.HasKey(n + "_BackHeight"));
    }

    [Fact]
    public void The_rear_height_raises_the_rear_axle_and_comes_back_on_its_slider_after_a_load()
    {
        var (g, d) = OpenPage();
        var r = d.car[0];
        g.Slide(Page + "RearHeight", 0.05f);
        // Where the rear axle line of the body now sits, against the front axle line.
        Vector3 At(Vector3 local) => Vector3.Transform(local - r.StockBody, r.Body.localRotation) + r.Body.localPosition;
        // At carries a point from the stock body pose to the present one. The two points share the
        // body's height and take the Z of an axle, so their Y values show a pitch: the front stays
        // and the rear rises by 0.05.
        var front = At(r.StockBody with { Z = r.StockWheelFL.Z });
        var rear = At(r.StockBody with { Z = r.StockWheelRL.Z });
        Assert.Equal(r.StockBody.Y, front.Y, 3);
        Assert.Equal(r.StockBody.Y + 0.05f, rear.Y, 3);

        g.Click("Canvas/TopBar/Showroom");
        // Going to the next car and back makes car 0 load again, so the slider value has to come
        // from storage.
        g.Selector.Next();
        g.Selector.Previous();
        Assert.Equal(0.05f, Slider("RearHeight"), 4);
    }

    [Theory]
    [InlineData("_FrontCamber", 45f, 10f)]
    [InlineData("_FrontOffset", -0.5f, -0.02f)]
    [InlineData("_FrontHeight", -2f, -0.12f)]
    [InlineData("_BackHeight", float.NaN, 0f)]
    public void A_stored_stance_outside_the_slider_range_is_held_to_it_with_a_warning(string key, float stored, float shown)
    {
        string n = Stance.NameOf(0);
        // The log is emptied in the same callback that stores the bad value, so the warning looked
        // for below stems from opening the garage.
        var (g, d) = OpenPage(() => { Log.Recent.Clear(); PlayerPrefs.SetFloat(n + key, stored); });
        // The order must match NameKeys.StanceText, because the key's index there picks the value
        // here.
        float[] v = { d.FrontCamber, d.BackCamber, d.FrontOffset, d.BackOffset, d.FrontHeight, d.BackHeight };
        Assert.Equal(shown, v[Array.IndexOf(NameKeys.StanceText, key)]);
        Assert.Contains(Log.Recent, l => l.Contains(n + key, StringComparison.Ordinal));
        Assert.Equal(0, Runtime.Current.FaultCount - g.FaultsAtStart);
    }

    [Fact]
    public void Leaving_by_a_tab_also_keeps_the_stance_and_two_records_of_one_name_share_it()
    {
        var (g, d) = OpenPage();
        g.Slide(Page + "RearCamber", 2f);
        g.Click("Canvas/TopBar/BodyKit");
        Assert.Equal(2f, PlayerPrefs.GetFloat(d.car[0].name + "_BackCamber"));

        // Car 1 takes car 0's name, and since stance keys are built from the name, selecting it
        // must read the camber just stored.
        d.car[1].name = d.car[0].name;
        d.SetCarSelected(1);
        Assert.Equal(2f, d.BackCamber);
    }
}
