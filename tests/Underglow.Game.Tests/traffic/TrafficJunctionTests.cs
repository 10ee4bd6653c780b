using System.Numerics;
using Underglow.Engine;
using Underglow.Game;
using Underglow.Game.Tests.Driving;
using Underglow.Platform;

namespace Underglow.Game.Tests.Traffic;

/// <summary>Busy City traffic over minutes: junction boxes clear, and cars never end up inside one another.</summary>
public class TrafficJunctionTests
{
    [Theory]
    // Wet roads at the frame rates a player meets: cars that cannot pull up where they planned to are what jams a box.
    [InlineData(TrafficDensity.Normal, 1, 20)]
    [InlineData(TrafficDensity.Heavy, 2, 20)]
    [InlineData(TrafficDensity.Heavy, 3, 60)]
    public void BusyJunctions_NobodyStaysInTheBox_NobodyOverlaps(int density, int seed, int fps)
    {
        var s = TrafficRig.Open(CityScene.Name, density, () => Underglow.Engine.Random.InitState(seed));
        foreach (var roads in EngineObject.FindObjectsOfType<WetRoads>()) roads.Wetness = 1f;
        // The player stays where the scene sets it down, among the junctions the first cars are placed round.
        float half = CityLayout.Road / 2f;
        var inBox = new Dictionary<TrafficCar, float>();
        var overlapFor = new Dictionary<(TrafficCar, TrafficCar), float>();
        float worst = 0f, worstOverlap = 0f;
        string worstWhere = "";
        float frame = 1f / fps;
        for (int f = 0; f < fps * 180; f++)
        {
            Runtime.Current.RunFrame(frame);
            float step = frame;
            var live = s.cars.Where(c => c.InUse).ToList();
            foreach (var c in live)
            {
                var p = c.transform.position;
                bool inside = s.network.Junctions.Any(j => MathF.Abs(p.X - j.X) < half && MathF.Abs(p.Z - j.Z) < half);
                float t = inside ? inBox.GetValueOrDefault(c) + step : 0f;
                inBox[c] = t;
                if (t > worst) { worst = t; worstWhere = $"{c.gameObject.Path} at {p} ({c.reason}, physical {c.physical})"; }
            }
            for (int a = 0; a < live.Count; a++)
                for (int b = a + 1; b < live.Count; b++)
                {
                    var pa = live[a].transform.position;
                    var pb = live[b].transform.position;
                    // Centres nearer than a car's width: one car is standing inside the other.
                    bool overlap = Vector3.Distance(pa, pb) < 1.4f && pa.Y > -100f;
                    var key = (live[a], live[b]);
                    float t = overlap ? overlapFor.GetValueOrDefault(key) + step : 0f;
                    overlapFor[key] = t;
                    worstOverlap = MathF.Max(worstOverlap, t);
                }
        }
        // A full light cycle is about half a minute; a car that clears the box never stays in it that long.
        Assert.True(worst < 20f, $"a car stayed {worst:0.0} s inside a junction box: {worstWhere}");
        Assert.True(worstOverlap < 1f, $"two cars stood inside each other for {worstOverlap:0.0} s");
        Assert.Equal(0, Runtime.Current.FaultCount);
    }
}
