/*
 * Checks the random rain and what it does to the roads. BareWeather builds a camera and a Weather
 * alone, and those tests count frames against its 3 s wait between tosses, which at 60 frames a
 * second is 180 frames. The road tests open the city, where WetRoads turns rain into a wetness
 * from 0 to 1 that changes the asphalt material and the tyres' grip. Seed and time scale are
 * static, so tests that depend on them set them before building.
 */
using System.Numerics;
using Underglow.Engine;
using Underglow.Game;
using Underglow.Game.Tests.Driving;

namespace Underglow.Game.Tests.Environment;

/// <summary>Rain tosses, the rain following the camera, wet roads and the grip they leave.</summary>
public class WeatherTests
{
    /// <summary>
    /// Builds a rain object with its particles and sound on it, and a tagged main camera for it to
    /// follow. The particles do not play on awake, so any that play were started by the weather
    /// itself.
    /// </summary>
    static (Weather w, Camera cam) BareWeather(float fadeTime)
    {
        return Runtime.Current.Build(() =>
        {
            var camGo = new GameObject("Main Camera") { tag = "MainCamera" };
            var cam = camGo.AddComponent<Camera>();
            var go = new GameObject("Rain");
            var w = go.AddComponent<Weather>();
            w.particles = go.AddComponent<ParticleSystem>();
            w.particles.playOnAwake = false;
            w.source = go.AddComponent<AudioSource>();
            w.source.clip = EnvironmentSounds.Rain;
            w.offset = new Vector3(1f, 9f, -2f);
            w.FadeTime = fadeTime;
            return (w, cam);
        });
    }

    /// <summary>The toss sequence of one seed: whether it rains at each toss, and the rate it rains at.</summary>
    static List<(bool rain, float rate)> Tosses(int seed, int count)
    {
        Runtime.Reset(new HeadlessHost());
        Log.Quiet = true;
        Time.timeScale = 1f;
        Underglow.Engine.Random.InitState(seed);
        var (w, _) = BareWeather(3f);
        var seen = new List<(bool, float)>();
        Runtime.Current.RunFrame(1 / 60f);
        // Samples are 180 frames apart, the length of the wait, and begin one frame in, so each
        // one sees the result of a new toss. Particles, sound and looping must agree with the toss
        // every time.
        for (int i = 0; i < count; i++)
        {
            seen.Add((w.IsRaining, w.particles.rateOverTime));
            Assert.Equal(w.IsRaining, w.particles.isPlaying);
            Assert.Equal(w.IsRaining, w.source.isPlaying);
            Assert.Equal(w.IsRaining, w.source.loop);
            if (w.IsRaining) Assert.InRange(w.particles.rateOverTime, 150f, 299f); // authored scale 1: the tossed drops a second
            else Assert.Equal(0f, w.particles.rateOverTime);
            for (int f = 0; f < 180; f++) Runtime.Current.RunFrame(1 / 60f);
        }
        return seen;
    }

    [Theory]
    [InlineData(1)]
    [InlineData(42)]
    public void TheTossRepeatsForTheSameSeed_AndBothWeathersCome(int seed)
    {
        var a = Tosses(seed, 16);
        var b = Tosses(seed, 16);
        // The lists are compared pair by pair, so the rates must repeat as well as the yes or no.
        // Sixteen tosses are enough for both seeds to give rain and dry weather.
        Assert.Equal(a, b);
        Assert.Contains(a, t => t.rain);
        Assert.Contains(a, t => !t.rain);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void WeatherSetByHand_HoldsUntilTheNextToss_ThenTheTossesGoOn(bool raining)
    {
        Runtime.Reset(new HeadlessHost());
        Log.Quiet = true;
        Time.timeScale = 1f;
        Underglow.Engine.Random.InitState(3);
        var (w, _) = BareWeather(3f);
        Runtime.Current.RunFrame(1 / 60f);
        // Half way to the next toss: the wait starts again from the hand's choice.
        for (int f = 0; f < 90; f++) Runtime.Current.RunFrame(1 / 60f);
        w.SetRaining(raining);
        Runtime.Current.RunFrame(1 / 60f);
        // Without a new wait the next toss would fall about 90 frames after the hand's choice.
        // Holding for 171 frames shows that the wait began again, and stops short of the 180 at
        // which it ends.
        for (int f = 0; f < 170; f++)
        {
            Assert.Equal(raining, w.IsRaining);
            Assert.Equal(raining, w.particles.isPlaying);
            Assert.Equal(raining, w.source.isPlaying);
            if (raining) Assert.InRange(w.particles.rateOverTime, 150f, 299f);
            Runtime.Current.RunFrame(1 / 60f);
        }
        var seen = new HashSet<bool>();
        // Sixteen more waits must bring both weathers, so setting it by hand has not ended the
        // tosses.
        for (int f = 0; f < 180 * 16; f++) { Runtime.Current.RunFrame(1 / 60f); seen.Add(w.IsRaining); }
        Assert.Equal(2, seen.Count);
    }

    [Fact]
    public void TheRainHoversOverTheCamera_AtAFixedWorldOffset_AndTimeScaleZeroHoldsTheTosses()
    {
        Runtime.Reset(new HeadlessHost());
        Log.Quiet = true;
        var (w, cam) = BareWeather(3f);
        cam.transform.SetPositionAndRotation(new Vector3(10, 2, 5), VMath.Euler(0, 90, 0));
        Runtime.Current.RunFrame(1 / 60f);
        // The offset (1, 9, -2) is added in world axes: (10, 2, 5) gives (11, 11, 3) although the
        // camera is turned by 90 degrees.
        Assert.Equal(new Vector3(11, 11, 3), w.transform.position);
        Time.timeScale = 0f;
        var serial = w.source.playSerial;
        // Ten seconds of frames would hold three tosses at normal speed. An unchanged play serial
        // shows that the sound was not started again.
        for (int f = 0; f < 600; f++) Runtime.Current.RunFrame(1 / 60f);
        Assert.Equal(serial, w.source.playSerial);
        Time.timeScale = 1f;
    }

    [Fact]
    public void WetRoads_DarkenAndHoldLess_ThenDryOverAMinute()
    {
        DriveRig.Open(CityScene.Name);
        DriveRig.Run(2);
        var roads = EngineObject.FindObjectOfType<WetRoads>()!;
        var weather = EngineObject.FindObjectOfType<Weather>()!;
        var asphalt = WorldAssets.Asphalt;
        roads.FollowWeather = true;
        var dry = Color.white;
        // Stops the tosses, so that the rain set by hand below lasts for the whole measurement.
        weather.StopAllCoroutines();
        roads.FollowWeather = false;
        // Wetness is forced to zero with following off, to read the dry gloss that the wet value
        // is compared with.
        roads.Wetness = 0f;
        DriveRig.Run(1);
        float dryGloss = asphalt.GetFloat("_Glossiness");
        roads.FollowWeather = true;
        weather.IsRaining = true;
        DriveRig.RunSeconds(13f);
        Assert.Equal(1f, roads.Wetness, 2);
        Assert.Equal(0.7f, roads.GripFactor, 2);
        Assert.True(asphalt.color.r < dry.r * 0.8f, "wet asphalt is darker");
        Assert.True(asphalt.GetFloat("_Glossiness") > dryGloss + 0.4f, "and glossier");
        // The car's dry grip is 1.1, so full wetness leaves 0.7 × 1.1 = 0.77.
        Assert.Equal(0.7f * 1.1f, DriveRig.Car.tyre.grip, 2);

        weather.IsRaining = false;
        // Drying takes a sixtieth off each second: about 0.5 is left after 30 s, and nothing after
        // 61.
        DriveRig.RunSeconds(30f);
        Assert.InRange(roads.Wetness, 0.45f, 0.55f);
        DriveRig.RunSeconds(31f);
        Assert.Equal(0f, roads.Wetness);
        Assert.Equal(1.1f, DriveRig.Car.tyre.grip, 3);

        // The next scene starts on dry roads.
        weather.IsRaining = true;
        DriveRig.RunSeconds(5f);
        // The asphalt material is shared between scenes, so its colour has to be put back when the
        // scene changes or the coast would start dark.
        Runtime.Current.LoadNow(CoastScene.Name);
        Assert.Equal(dry, asphalt.color);
    }

    /// <summary>
    /// Speeds up to 80 km/h, brakes fully and returns the straight distance from there to almost
    /// standing. Following is off so that the weather cannot change the wetness during the run.
    /// Both loops stop after 1200 frames, or 20 s, so a car that does not respond cannot hang the
    /// test.
    /// </summary>
    static float StoppingDistance(bool wet)
    {
        DriveRig.Open(CityScene.Name);
        DriveRig.Run(2);
        var roads = EngineObject.FindObjectOfType<WetRoads>()!;
        roads.FollowWeather = false;
        roads.Wetness = wet ? 1f : 0f;
        var vc = DriveRig.Car;
        vc.input!.manual = true;
        vc.input.throttle = 1f;
        for (int i = 0; i < 1200 && vc.speedKmh < 80f; i++) DriveRig.Run(1);
        Assert.True(vc.speedKmh >= 80f, $"reached {vc.speedKmh:0} km/h");
        vc.input.throttle = 0f;
        vc.input.brake = 1f;
        var start = DriveRig.Player.transform.position;
        for (int i = 0; i < 1200 && vc.speedKmh > 1f; i++) DriveRig.Run(1);
        return Vector3.Distance(start, DriveRig.Player.transform.position);
    }

    [Fact]
    public void TheSameCar_StopsInALongerDistanceInTheRain()
    {
        float dry = StoppingDistance(wet: false);
        float wet = StoppingDistance(wet: true);
        Assert.InRange(dry, 15f, 60f);
        // At a grip factor of 0.7, braking limited by grip alone would take about 1 / 0.7 = 1.43
        // times the distance; asking for 1.2 leaves room for other forces.
        Assert.True(wet > dry * 1.2f, $"dry {dry:0.0} m, wet {wet:0.0} m");
    }
}
