/*
 * Drives traffic cars through the City and Coast scenes frame by frame, then checks where they
 * stopped, which TrafficReason they report and what is drawn of them. Most tests open the City
 * through Quiet, add cars by hand with TrafficRig.Add, step time with DriveRig and read the car's
 * state afterwards. The lap and Coast tests let the spawner fill the road instead. The rigs hold
 * the spawner and the player statically, so a scene has to be opened before the player is put down
 * or frames are run.
 */
using System.Numerics;
using Underglow.Engine;
using Underglow.Game;
using Underglow.Game.Tests.Driving;
using Underglow.Platform;

namespace Underglow.Game.Tests.Traffic;

/// <summary>Traffic cars in the real City: lanes, lights, gaps, the player in the way, knocks.</summary>
public class TrafficDrivingTests
{
    /// <summary>Both ways of driving: on its own wheels near the player, as a lane follower far away.</summary>
    public static TheoryData<bool> Modes => new() { true, false };

    /// <summary>
    /// Opens the City with traffic density off, so a test works with the cars it adds itself. The
    /// player's place picks the driving mode: the Plaza for cars on their own wheels, the Quay for
    /// lane followers.
    /// </summary>
    static TrafficSpawner Quiet(bool physical)
    {
        var s = TrafficRig.Open(CityScene.Name, TrafficDensity.Off);
        // The Quay is far from the test cars; without this wide radius they could be taken away
        // for being too distant from the player.
        s.despawnRadius = 5000f;
        TrafficRig.PutPlayer(physical ? TrafficRig.Plaza : TrafficRig.Quay);
        DriveRig.Run(5);
        return s;
    }

    [Theory]
    [MemberData(nameof(Modes))]
    public void FollowsItsLane_StopsAtRed_GoesOnGreen(bool physical)
    {
        var s = Quiet(physical);
        var light = TrafficRig.HeldLight(s, 3, 3);
        light.SetClock(TrafficRig.NorthSouthRed(light));
        float laneX = TrafficRig.LaneX(3, northbound: true);
        float stopZ = CityLayout.Line(3) - CityTraffic.StopLine;
        // The car starts 55 m short of the stop line at 10 m/s, about 5.5 s away at that speed, so
        // the 14 s run leaves time to brake and settle.
        var car = TrafficRig.Add(s, new Vector3(laneX, 0, stopZ - 55f), Vector3.UnitZ, speed: 10f);
        float worstAside = 0f, furthest = float.MinValue;
        // The worst values are gathered on each frame, because a swerve that came back into the
        // lane would not show in the final position.
        for (int f = 0; f < 60 * 14; f++)
        {
            DriveRig.Run(1);
            var p = car.transform.position;
            worstAside = MathF.Max(worstAside, MathF.Abs(p.X - laneX));
            // The nose is the centre plus half the length, as the car faces +Z.
            furthest = MathF.Max(furthest, p.Z + car.length / 2f);
        }
        Assert.True(physical == car.physical, $"physical {car.physical}");
        Assert.True(worstAside < 0.5f, $"kept to its lane: {worstAside:0.00} m off");
        Assert.True(car.speed < 0.3f, $"stopped at red, still {car.speed:0.0} m/s");
        // Positive means short of the line. A nose 2 m before it gives 2 and passes; one that ever
        // reached 1 m past it gives -1 and fails.
        Assert.InRange(stopZ - furthest, -0.6f, 6f);
        Assert.Equal(TrafficReason.Light, car.reason);

        light.SetClock(TrafficRig.NorthSouthGreen);
        // Eight seconds must take the car's centre from the stop line past the middle of the
        // junction.
        DriveRig.RunSeconds(8f);
        Assert.True(car.transform.position.Z > CityLayout.Line(3), $"went on at green: at z {car.transform.position.Z:0.0}");
        Assert.Equal(0, Runtime.Current.FaultCount);
    }

    [Theory]
    [MemberData(nameof(Modes))]
    public void StopsBehindAStoppedCar_WithAGap(bool physical)
    {
        var s = Quiet(physical);
        float laneX = TrafficRig.LaneX(4, northbound: false);
        // Southbound between junctions (4, 3) and (4, 2).
        float z = CityLayout.Line(2) + 30f;
        var ahead = TrafficRig.Add(s, new Vector3(laneX, 0, z), -Vector3.UnitZ, model: 5);
        // The test relies on the car with zero temperament standing still; the check against held
        // further down fails if it moves 0.3 m or more.
        ahead.temperament = 0f;
        DriveRig.RunSeconds(1f);
        var held = ahead.transform.position;
        var behind = TrafficRig.Add(s, new Vector3(laneX, 0, z + 45f), -Vector3.UnitZ, speed: 11f, model: 1);
        DriveRig.RunSeconds(10f);
        // Centre distance less half of each length is the space between bumpers: two 4 m cars with
        // centres 6 m apart leave 2 m.
        float gap = Vector3.Distance(ahead.transform.position, behind.transform.position) - (ahead.length + behind.length) / 2f;
        var inp = behind.GetComponent<VehicleInput>()!;
        Assert.True(behind.speed < 0.3f, $"stopped, still {behind.speed:0.00} m/s target {behind.targetSpeed:0.00} {behind.reason} brake {inp.brake} thr {inp.throttle} v {behind.GetComponent<Rigidbody>()!.velocity} kin {behind.GetComponent<Rigidbody>()!.isKinematic} gap {gap} gear {behind.GetComponent<VehicleController>()!.gear} rpm {behind.GetComponent<VehicleController>()!.rpm} grounded {behind.GetComponent<VehicleController>()!.isGrounded} eng {behind.GetComponent<VehicleController>()!.engineRunning} up {behind.transform.up} pos {behind.transform.position} ahead {ahead.transform.position} {ahead.reason} {ahead.InUse}");
        Assert.InRange(gap, 1.2f, 6f);
        Assert.Equal(TrafficReason.CarAhead, behind.reason);
        Assert.True(Vector3.Distance(held, ahead.transform.position) < 0.3f, "the car ahead was never shunted");
        // A knock raises shaken, so zero here backs up the gap check: the car behind stopped
        // without touching.
        Assert.Equal(0f, behind.shaken);
    }

    [Fact]
    public void BrakesForThePlayerStandingInItsLane()
    {
        var s = Quiet(physical: true);
        TrafficRig.HeldLight(s, 3, 3).SetClock(TrafficRig.NorthSouthGreen);
        float laneX = TrafficRig.LaneX(3, northbound: true);
        var stand = new Vector3(laneX, 0.3f, CityLayout.Line(2) + 60f);
        TrafficRig.PutPlayer(stand);
        DriveRig.RunSeconds(1f);
        // Read after a second of running, so that the player's settling from its 0.3 m start
        // height does not count as being pushed.
        var before = DriveRig.Player.transform.position;
        // At 12 m/s the 46 m to the player would take just under 4 s, so a car that failed to
        // brake would have hit well within the 9 s run.
        var car = TrafficRig.Add(s, stand - new Vector3(0, 0, 46f), Vector3.UnitZ, speed: 12f);
        DriveRig.RunSeconds(9f);
        // Measured from the car's nose to the player's centre, less a further 2.2 m. A 4 m car
        // resting 8 m behind gives 8 - 2 - 2.2 = 3.8; at 4.5 m it gives 0.3 and fails.
        float gap = before.Z - car.transform.position.Z - car.length / 2f - 2.2f;
        Assert.True(car.physical, "near the player: on its own wheels");
        Assert.True(car.speed < 0.3f, $"stopped, still {car.speed:0.0} m/s");
        Assert.True(gap > 0.5f, $"stopped short of the player: gap {gap:0.00} m");
        Assert.Equal(TrafficReason.Player, car.reason);
        Assert.True(Vector3.Distance(before, DriveRig.Player.transform.position) < 0.3f, "the player was not pushed");
    }

    [Fact]
    public void HitByThePlayer_IsKnockedAside_PausesThenCarriesOn()
    {
        var s = Quiet(physical: true);
        var light = TrafficRig.HeldLight(s, 3, 3);
        light.SetClock(TrafficRig.NorthSouthRed(light));
        float laneX = TrafficRig.LaneX(3, northbound: true);
        var car = TrafficRig.Add(s, new Vector3(laneX, 0, CityLayout.Line(3) - 30f), Vector3.UnitZ, speed: 6f);
        // Gives the car time to pull up at the red light, so that movement measured from rest
        // comes from the knock and not from its own driving.
        DriveRig.RunSeconds(6f);
        var rest = car.transform.position;
        // The player comes up from behind at 45 km/h.
        TrafficRig.PutPlayer(rest - new Vector3(0, -0.2f, 14f));
        // Set after PutPlayer, which places the player 14 m behind. At 12.5 m/s that is covered in
        // a little over a second, inside the 120 frames below.
        DriveRig.Player.GetComponent<Rigidbody>()!.velocity = new Vector3(0, 0, 12.5f);
        bool shaken = false;
        // The flag latches, since shaken may have dropped back to zero by the last frame.
        for (int f = 0; f < 120; f++) { DriveRig.Run(1); shaken |= car.shaken > 0f; }
        Assert.True(shaken, "the knock was felt");
        Assert.True(Vector3.Distance(rest, car.transform.position) > 0.4f, "a real body: the knock moved it");
        Assert.Equal(TrafficReason.Hit, car.reason);
        // Back out of the way, green, and after the pause it drives again (or has been taken away if it cannot).
        TrafficRig.PutPlayer(TrafficRig.Plaza);
        light.SetClock(TrafficRig.NorthSouthGreen);
        float best = 0f;
        // Keeps the top speed rather than the last one, because the car may have stopped again for
        // something else by the end.
        for (int f = 0; f < 60 * 10; f++) { DriveRig.Run(1); best = MathF.Max(best, car.speed); }
        Assert.True(best > 2f || s.removedStuck > 0, $"carried on: top speed {best:0.0} m/s");
        Assert.Equal(0, Runtime.Current.FaultCount);
    }

    [Fact]
    public void CountNearThePlayer_StaysInItsBand_OverALap()
    {
        var s = TrafficRig.Open(CityScene.Name, TrafficDensity.Normal);
        int target = s.maxCars;
        Assert.Equal(TrafficDensity.CityCars[TrafficDensity.Normal], target);
        var rb = DriveRig.Player.GetComponent<Rigidbody>()!;
        // A kinematic body follows the path given to it and is not pushed off it by traffic it
        // meets.
        rb.isKinematic = true;
        // A lap round the four blocks in the middle of town, at 50 km/h, on the right of the street.
        var corners = new[] { (2, 2), (5, 2), (5, 5), (2, 5) };
        var path = corners.Select(c => new Vector3(CityLayout.Line(c.Item1), 0.3f, CityLayout.Line(c.Item2))).ToArray();
        // Corner indices 2 and 5 are three pitches apart, so each of the four sides is 3 * Pitch
        // long.
        float speed = 14f, along = 0f, lap = 4 * 3 * CityLayout.Pitch;
        var near = new List<int>();
        float closestSpawn = float.MaxValue;
        int placed = 0;
        // Runs at the moment a car is set down and measures to the other cars in use, before any
        // of them has moved on.
        void Placed(TrafficCar car)
        {
            placed++;
            foreach (var o in s.cars)
                if (o != car && o.InUse) closestSpawn = MathF.Min(closestSpawn, Vector3.Distance(o.transform.position, car.transform.position));
        }
        // Both events are needed: a car set down is either newly made or taken from those already
        // in the list.
        s.onReused += Placed;
        s.onMade += Placed;
        DriveRig.RunSeconds(2f);
        while (along < lap)
        {
            along += speed * DriveRig.Frame;
            // With a pitch of 100, along = 650 gives leg 2 and t = 50 / 300, about 0.17. The last
            // step can reach the full lap, where leg 4 wraps to 0 instead of running off the path.
            int leg = (int)(along / (3 * CityLayout.Pitch)) % 4;
            float t = along % (3 * CityLayout.Pitch) / (3 * CityLayout.Pitch);
            var a = path[leg]; var b = path[(leg + 1) % 4];
            var dir = Vector3.Normalize(b - a);
            // The offset points to the inside of the loop on all four legs: heading +X it is +Z,
            // heading +Z it is -X.
            var p = Vector3.Lerp(a, b, t) + new Vector3(-dir.Z, 0, dir.X) * 8.5f; // on the pavement, never in a lane
            rb.MovePosition(p);
            rb.MoveRotation(VMath.LookRotation(dir));
            DriveRig.Run(1);
            if (Time.frameCount % 60 == 0) near.Add(s.cars.Count(c => c.InUse && Vector3.Distance(c.transform.position, p) < s.spawnMax));
        }
        // Checked first, since Min and Max throw on an empty list and a few samples would prove
        // little.
        Assert.True(near.Count > 40);
        Assert.True(near.Min() >= target / 2, $"never thinned out: {string.Join(",", near)}");
        Assert.True(near.Max() <= target, $"never more than the target: {string.Join(",", near)}");
        Assert.Equal(target, s.cars.Count); // every car was reused, none made beyond the target
        // The list holds exactly target cars, so more placements than that can only come from
        // reuse.
        Assert.True(placed > target, $"cars were taken away behind and set down again: {placed}");
        Assert.True(closestSpawn >= 11f, $"never set down on top of another car: closest {closestSpawn:0.0} m");
        Assert.Equal(0, Runtime.Current.FaultCount);
    }

    [Fact]
    public void Coast_HasLightTrafficOnItsLoop_BothWays()
    {
        TrafficRig.Open(CoastScene.Name, TrafficDensity.Normal);
        var s = TrafficRig.Spawner;
        DriveRig.RunSeconds(20f);
        Assert.Equal(TrafficDensity.CarsFor(TrafficDensity.Normal, CoastTraffic.Share), s.Active);
        Assert.True(s.Active < TrafficDensity.CityCars[TrafficDensity.Normal]);
        var road = CoastLayout.Plan.Road;
        foreach (var c in s.cars.Where(c => c.InUse))
        {
            var p = c.transform.position;
            // Measured on the ground plane to the nearest road point, not to the line between
            // points, so a car midway between two points reads slightly farther off than it is.
            float d = road.Min(r => Vector2.Distance(new(r.X, r.Z), new(p.X, p.Z)));
            Assert.True(d < CoastLayout.RoadWidth / 2f, $"{c.name} on the road: {d:0.0} m from its centre line");
            Assert.True(c.transform.up.Y > 0.9f, $"{c.name} upright");
        }
        // An average, so one car that is waiting or slow does not fail the test.
        Assert.True(s.cars.Where(c => c.InUse).Average(c => c.speed) > 5f, "they move");
        Assert.Equal(0, Runtime.Current.FaultCount);
    }

    [Fact]
    public void FarAway_SmallPiecesAndGlowAreLeftOut_NearTheyShow_HeadlightsFollowTheLamps()
    {
        var s = Quiet(physical: false);
        float laneX = TrafficRig.LaneX(3, northbound: true);
        var car = TrafficRig.Add(s, new Vector3(laneX, 0, CityLayout.Line(2) + 40f), Vector3.UnitZ);
        car.temperament = 0f;
        var detail = car.GetComponent<TrafficDetail>()!;
        // Assert.All passes on an empty list, so the checks below need at least one piece to mean
        // anything.
        Assert.NotEmpty(detail.detail);
        DriveRig.Run(12);
        Assert.All(detail.detail, r => Assert.False(r.enabled));
        Assert.False(detail.glow!.enabled);
        // Hundreds of metres off, the proxy stands in for the whole car.
        Assert.All(car.GetComponentsInChildren<MeshRenderer>().Where(r => r.name == "Shell" && r.transform.parent == car.transform.Find("Body")), r => Assert.False(r.enabled));
        Assert.All(detail.proxy, r => Assert.True(r.enabled));

        TrafficRig.PutPlayer(car.transform.position + new Vector3(6f, 0.5f, 0f));
        DriveRig.Run(12);
        Assert.All(detail.detail, r => Assert.True(r.enabled));
        Assert.True(detail.glow!.enabled);
        // Near, the proxy is not drawn: its hull only casts the car's shadow.
        Assert.All(detail.proxy, r => Assert.True(!r.enabled || r.shadowCastingMode == ShadowCastingMode.ShadowsOnly, $"{r.name} drawn near"));
        // The check above also accepts a proxy that is switched off, so this one demands that at
        // least one is still casting the shadow.
        Assert.Contains(detail.proxy, r => r.enabled && r.shadowCastingMode == ShadowCastingMode.ShadowsOnly);

        // The beams are the ones the day-night lamps switch (dark by day, as now).
        Assert.Equal(2, car.headlights.Length);
        var lamps = car.GetComponent<CarHeadlights>()!;
        Assert.Equal(car.headlights, lamps.Beams.Select(b => b.gameObject));
        // Compared with the lamps' current state, so the check holds whether the scene opens by
        // day or by night.
        Assert.Equal(DayNightLamps.On, car.headlights[0].GetComponent<Light>()!.enabled);
        car.SetHeadlights(false);
        Assert.All(car.headlights, h => Assert.False(h.activeSelf));
    }
}
