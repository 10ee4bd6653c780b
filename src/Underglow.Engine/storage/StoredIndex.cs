namespace Underglow.Engine;

/// <summary>
/// Reads a stored index into an authored list. A save edited by hand, written by another version or
/// imported may hold any number; out of range gives the fallback entry for that item alone, with one
/// warning naming the key, and nothing is written back: the stored value stays until the player changes it.
/// </summary>
public static class StoredIndex
{
    /// <summary>The index stored under <paramref name="key"/> if it lies in [0, count), else <paramref name="fallback"/>.</summary>
    public static int Read(string key, int count, int fallback = 0)
    {
        int safeFallback = count > 0 ? Math.Clamp(fallback, 0, count - 1) : 0;
        if (!PlayerPrefs.HasKey(key)) return safeFallback;
        return Check(key, PlayerPrefs.GetInt(key, safeFallback), count, safeFallback);
    }

    /// <summary>
    /// Like <see cref="Read"/>, but also accepts the values <paramref name="isAlsoValid"/> names
    /// (custom livery numbers past the end of the authored list, say).
    /// </summary>
    public static int Read(string key, int count, Func<int, bool> isAlsoValid, int fallback = 0)
    {
        int safeFallback = count > 0 ? Math.Clamp(fallback, 0, count - 1) : 0;
        if (!PlayerPrefs.HasKey(key)) return safeFallback;
        int value = PlayerPrefs.GetInt(key, safeFallback);
        return isAlsoValid(value) ? value : Check(key, value, count, safeFallback);
    }

    /// <summary>Checks an index already read (from a network call, a file) against a list of <paramref name="count"/>.</summary>
    public static int Check(string what, int value, int count, int fallback = 0)
    {
        if (value >= 0 && value < count) return value;
        int safeFallback = count > 0 ? Math.Clamp(fallback, 0, count - 1) : 0;
        Log.Warn($"{what} = {value} lies outside its list of {count}; using entry {safeFallback}");
        return safeFallback;
    }
}
