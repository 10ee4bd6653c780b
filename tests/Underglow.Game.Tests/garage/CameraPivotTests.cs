using System.Numerics;
using Underglow.Engine;
using Underglow.Game;

namespace Underglow.Game.Tests.Garage;

/// <summary>The garage camera's pivot in the body-kit shop: it turns the view to the part being browsed and back.</summary>
public class CameraPivotTests
{
    [Fact]
    public void Stepping_to_a_category_glides_the_orbit_pivot_to_its_part_and_leaving_the_shop_brings_it_back()
    {
        var g = GarageRig.Open();
        var pivot = GameObject.FindByPath("CarMover/CameraPivot")!.transform;
        Assert.Equal(Vector3.Zero, pivot.localPosition);

        g.Click("Canvas/TopBar/BodyKit");
        g.RunSeconds(1f);
        Assert.Equal(Vector3.Zero, pivot.localPosition); // the shop opens on the whole car

        g.Click("Canvas/BodyKit/NextCategory");
        int category = g.Tuning.CategorySelected;
        g.RunSeconds(3f);
        Assert.True(Vector3.Distance(GarageCameraPivot.CategoryPositions[category], pivot.localPosition) < 0.05f, $"pivot at {pivot.localPosition}");

        g.Click("Canvas/BodyKit/Back");
        g.RunSeconds(3f);
        Assert.True(pivot.localPosition.Length() < 0.05f, $"pivot at {pivot.localPosition}");
        Assert.Equal(g.FaultsAtStart, Runtime.Current.FaultCount);
    }
}
