using Underglow.Engine;
using Underglow.Game;
using Underglow.Platform;

namespace Underglow.Game.Tests.Driving;

/// <summary>A driving scene opened headless on a fresh engine and an in-memory store, stepped at 60 frames per second.</summary>
public static class DriveRig
{
    public const float Frame = 1f / 60f;

    /// <summary>Fresh engine and empty store; <paramref name="store"/> writes what the garage would have saved.</summary>
    public static void Open(string scene, Action? store = null)
    {
        Runtime.Reset(new HeadlessHost());
        PlayerPrefs.UseMemory();
        Log.Quiet = true;
        Time.timeScale = 1f;
        SpeedUnits.Current = SpeedUnit.Kmh;
        // Driving tests meet an empty street unless they ask for traffic.
        PlayerPrefs.SetInt(TrafficDensity.Key, TrafficDensity.Off);
        store?.Invoke();
        GameScenes.RegisterAll();
        Runtime.Current.LoadNow(scene);
        // The weather is a coin toss: driving tests measure on dry roads unless they let the rain in themselves.
        foreach (var roads in EngineObject.FindObjectsOfType<WetRoads>()) { roads.FollowWeather = false; roads.Wetness = 0f; }
    }

    public static void Run(int frames)
    {
        for (int i = 0; i < frames; i++) Runtime.Current.RunFrame(Frame);
    }

    public static void RunSeconds(float seconds) => Run((int)MathF.Round(seconds / Frame));

    /// <summary>Presses a key for one frame (pressed after the host has read its devices, as a player's press is).</summary>
    public static void Tap(KeyCode key)
    {
        var rt = Runtime.Current;
        rt.inputOverlay = input => input.SetKey(key, true);
        rt.RunFrame(Frame);
        rt.inputOverlay = input => input.SetKey(key, false);
        rt.RunFrame(Frame);
        rt.inputOverlay = null;
    }

    public static GameObject Player => GameObject.FindWithTag("Player") ?? throw new Xunit.Sdk.XunitException("no car tagged Player");

    public static VehicleController Car => Player.GetComponent<VehicleController>()!;

    public static CarSpawner Spawner => GameObject.Find(DrivingSceneKit.SpawnerName)!.GetComponent<CarSpawner>()!;

    public static bool LogHas(string text) => Log.Recent.Any(l => l.Contains(text, StringComparison.Ordinal));
}
