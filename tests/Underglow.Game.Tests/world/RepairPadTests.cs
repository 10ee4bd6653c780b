using System.Numerics;
using Underglow.Engine;
using Underglow.Game;

namespace Underglow.Game.Tests.World;

/// <summary>The repair pads painted on the road: their word reads the right way round for a car on the pad.</summary>
public class RepairPadTests
{
    [Theory]
    [InlineData(0f)]
    [InlineData(90f)]
    [InlineData(215f)]
    public void The_pad_reads_left_to_right_for_a_car_facing_along_it(float yaw)
    {
        Runtime.Reset(new HeadlessHost());
        Log.Quiet = true;
        WorldAssets.EnsureLoaded();
        DrivingSceneKit.RepairPads(new[] { new Pose(new Vector3(10, 0, -4), yaw) }, _ => 0f);
        var mesh = GameObject.Find("RepairPads")!.transform.GetComponentsInChildren<MeshRenderer>().Single().mesh!;

        // A car placed on the pad faces the pad's heading; its right hand is where the word ends.
        var car = new GameObject("Car");
        car.transform.forward = WorldBuild.Heading(yaw);
        var right = car.transform.right;
        var v = mesh.vertices;
        var uv = mesh.uv;
        for (int i = 0; i < 4; i++)
            for (int j = 0; j < 4; j++)
            {
                if (MathF.Abs(uv[i].Y - uv[j].Y) > 0.01f || uv[j].X <= uv[i].X) continue;
                Assert.True(Vector3.Dot(v[j] - v[i], right) > 0f, $"yaw {yaw}: u grows towards the car's left");
            }
    }
}
