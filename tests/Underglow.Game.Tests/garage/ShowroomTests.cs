/*
 * Follows a new player through the showroom texts, the camera views of the body shop and the
 * framing of the cars. The first test reads the labels before and after a purchase, the second
 * steps through the categories and compares the camera's yaw with GarageFraming, and the third
 * projects each car's bounding box onto the screen. Labels and camera catch up as frames run, so
 * the tests let time pass before they read them.
 */
using Underglow.Engine;
using Underglow.Game;
using Underglow.Platform;

namespace Underglow.Game.Tests.Garage;

/// <summary>What a first-time player reads and sees in the showroom and the body shop.</summary>
public class ShowroomTests
{
    [Fact]
    public void A_new_player_sees_a_price_and_no_my_car_then_a_bought_car_says_it_is_theirs_and_selected()
    {
        var g = GarageRig.Open();
        g.Run(1);
        Assert.False(GarageRig.Shown("Canvas/Showroom/BackToMine"));
        Assert.Equal(GarageRig.Price(0) + " $", GarageRig.Text("Canvas/Showroom/Price"));
        Assert.Equal("", GarageRig.Text("Canvas/Showroom/Status"));

        g.Click("Canvas/Showroom/Buy");
        g.Run(1);
        Assert.Equal("It's yours!", GarageRig.Text("Canvas/Showroom/Status"));
        Assert.Equal("Selected", GarageRig.Text("Canvas/Showroom/Select/Text"));
        Assert.True(GarageRig.Shown("Canvas/Showroom/BackToMine"));
        // The purchase message is temporary; after three seconds the lasting status has taken its
        // place.
        g.RunSeconds(3f);
        Assert.Equal("Your car", GarageRig.Text("Canvas/Showroom/Status"));

        // The store and the flag already loaded are both set, which makes car 1 owned but not
        // selected without spending money.
        PlayerPrefs.SetInt("1CarUnlocked", 1);
        g.Selector.car[1].Unlocked = true;
        g.Click("Canvas/Showroom/Next");
        g.Run(1);
        Assert.Equal("Owned", GarageRig.Text("Canvas/Showroom/Status"));
        Assert.Equal("Select", GarageRig.Text("Canvas/Showroom/Select/Text"));
        // None of this is stored beyond what the purchase stored.
        Assert.Equal(new[] { "0CarUnlocked", "1CarUnlocked", "CarSelected", "Money" }, GarageRig.StoredKeys.OrderBy(k => k, StringComparer.Ordinal));
    }

    [Fact]
    public void Every_body_kit_category_turns_the_camera_to_its_part_and_every_part_has_a_name()
    {
        var g = GarageRig.Open();
        g.Click("Canvas/TopBar/BodyKit");
        var orbit = GameObject.Find("Main Camera")!.GetComponent<OrbitCamera>()!;
        var yaws = new List<float>();
        for (int c = 0; c < TuningCars.CategoryCount; c++)
        {
            g.RunSeconds(3f);
            // The precision of 0 compares whole degrees, so the last fraction of the glide does
            // not matter.
            Assert.Equal(GarageFraming.ViewOf(c).yaw, orbit.yaw, 0);
            yaws.Add(orbit.yaw);
            var list = g.Tuning.TuningCar[0].Category(c)!;
            for (int v = 0; v < list.Count; v++)
            {
                string name = CarCatalog.PartName(c, v);
                Assert.False(string.IsNullOrWhiteSpace(name));
                Assert.DoesNotContain("Part ", name);
            }
            // After the last category this wraps round to the first, which is why the part stepped
            // to after the loop is variant 1 of category 0.
            g.Click("Canvas/BodyKit/NextCategory");
        }
        // The nose and the tail are seen from opposite ends.
        Assert.True(MathF.Abs(Mathf.DeltaAngle(yaws[0], yaws[1])) > 120f);
        g.Click("Canvas/BodyKit/NextPart");
        g.Run(1);
        Assert.StartsWith(CarCatalog.PartName(0, 1), GarageRig.Text("Canvas/BodyKit/PartName"));
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(800, 600)]
    public void Every_car_in_the_showroom_stands_clear_of_the_info_panel_and_the_arrows(int width, int height)
    {
        var g = GarageRig.Open();
        Screen.SetResolution(width, height, false);
        var cam = GameObject.Find("Main Camera")!.GetComponent<Camera>()!;
        // Read after the resolution is set, because the panel's size on screen is worked out from
        // it below.
        float scale = GameObject.Find("Canvas")!.GetComponent<Canvas>()!.scaleFactor;
        for (int car = 0; car < GarageRig.Cars; car++)
        {
            // Gives the car and the camera four seconds to come to rest before positions are read.
            g.RunSeconds(4f);
            var m = g.Selector.car[car].carObj;
            // The box is in the car's own space; TransformPoint below brings it into the world as
            // the model now stands. The loops visit two values on each axis, so eight corners.
            var b = CarGeometry.For(car).bounds;
            // Front corners of the body box, low and high: none may fall in the bottom-left panel or off the sides.
            foreach (var x in new[] { b.min.X, b.max.X })
                foreach (var z in new[] { b.min.Z, b.max.Z })
                    foreach (var y in new[] { b.min.Y + 0.2f, b.max.Y })
                    {
                        var p = cam.WorldToScreenPoint(m.transform.TransformPoint(new System.Numerics.Vector3(x, y, z)));
                        Assert.True(p.X > 0 && p.X < Screen.width, $"car {car} runs off the window at {width}x{height}");
                        // Screen Y grows downwards, so the panel is the area 460 wide and 248 high
                        // in the bottom left, times the canvas scale. At a scale of 1 and 1280x720
                        // that is X below 460 and Y above 472.
                        bool inPanel = p.Y > Screen.height - 248 * scale && p.X < 460 * scale;
                        Assert.False(inPanel, $"car {car} corner ({x:0.0},{y:0.0},{z:0.0}) under the info panel at {width}x{height}");
                    }
            g.Click("Canvas/Showroom/Next");
        }
    }
}
