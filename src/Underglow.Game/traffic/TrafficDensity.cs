using Underglow.Platform;

namespace Underglow.Game;

/// <summary>
/// The traffic density setting: off, light, normal or heavy, stored under "TrafficDensity" (0..3, normal when
/// absent). The fastest quality level drives one step lighter. The spawners of the driving scenes follow a change
/// at once.
/// </summary>
public sealed class TrafficDensity : Behaviour
{
    public const string Key = "TrafficDensity";
    public const int Off = 0, Light = 1, Normal = 2, Heavy = 3, Default = Normal;
    public static readonly string[] Names = { "Off", "Light", "Normal", "Heavy" };

    /// <summary>Cars kept around the player at each level, in the City; other scenes scale it.</summary>
    public static readonly int[] CityCars = { 0, 16, 30, 48 };

    public TrafficSpawner? Spawner;
    /// <summary>Share of the City's numbers this scene uses.</summary>
    public float Scale = 1f;
    int shownLevel = -1;
    int shownQuality = -1;

    /// <summary>The stored level, clamped (a stored value outside 0..3 reads as the default, with a warning).</summary>
    public static int Stored
    {
        get
        {
            int v = PlayerPrefs.GetInt(Key, Default);
            if (v < Off || v > Heavy)
            {
                Log.Warn($"stored {Key} {v} is outside 0..3; using {Names[Default]}");
                return Default;
            }
            return v;
        }
    }

    public static void Store(int level) => PlayerPrefs.SetInt(Key, Math.Clamp(level, Off, Heavy));

    /// <summary>The level the game drives at: the stored one, one lower at quality level 0.</summary>
    public static int Effective(int stored, int quality) => quality <= 0 && stored > Off ? stored - 1 : stored;

    public static int CarsFor(int level, float scale) => (int)MathF.Round(CityCars[Math.Clamp(level, Off, Heavy)] * scale);

    public override void Awake() => Apply();

    public override void Update()
    {
        // Settings may change from the pause menu; both reads are cheap (the store keeps a copy in memory).
        if (Time.frameCount % 30 == 0) Apply();
    }

    void Apply()
    {
        if (Spawner == null) return;
        int level = PlayerPrefs.GetInt(Key, Default);
        int quality = QualitySettings.GetQualityLevel();
        if (level == shownLevel && quality == shownQuality) return;
        shownLevel = level; shownQuality = quality;
        Spawner.maxCars = CarsFor(Effective(Stored, quality), Scale);
    }
}
