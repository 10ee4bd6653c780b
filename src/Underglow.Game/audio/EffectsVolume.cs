namespace Underglow.Game;

/// <summary>
/// The effects volume: every sound but the music, stored under "EffectsVolume" (0 to 1, full when absent) and
/// applied as the listener's volume, which the music player's source ignores.
/// </summary>
public static class EffectsVolume
{
    public const string Key = "EffectsVolume";

    public static float Stored
    {
        get
        {
            float v = PlayerPrefs.GetFloat(Key, 1f);
            return float.IsFinite(v) ? Math.Clamp(v, 0f, 1f) : 1f;
        }
    }

    /// <summary>Stores and applies a new volume (the settings screen's slider).</summary>
    public static void Set(float volume)
    {
        volume = float.IsFinite(volume) ? Math.Clamp(volume, 0f, 1f) : 1f;
        PlayerPrefs.SetFloat(Key, volume);
        AudioListener.volume = volume;
    }

    /// <summary>Applies the stored volume (when the game starts).</summary>
    public static void Apply() => AudioListener.volume = Stored;
}
