/*
 * Checks how StoredIndex.Read turns a number kept in PlayerPrefs into a usable list position. Each
 * test starts on the in-memory preferences, stores a value or leaves the key out, then reads it. A
 * stored number is returned if it lies from 0 up to the count or passes an extra check; otherwise
 * the fallback is.
 */
namespace Underglow.Engine.Tests.Storage;

public sealed class StoredIndexTests : IDisposable
{
    public StoredIndexTests() => PlayerPrefs.UseMemory();
    public void Dispose() => PlayerPrefs.UseMemory();

    [Theory]
    [InlineData(null, 5, 0, 0, false)]    // nothing stored: the fallback, no warning
    [InlineData(3, 5, 0, 3, false)]
    [InlineData(4, 5, 0, 4, false)]
    [InlineData(5, 5, 0, 0, true)]        // one past the end
    [InlineData(-1, 5, 2, 2, true)]
    [InlineData(1_000_000_000, 5, 0, 0, true)]
    [InlineData(2, 0, 0, 0, true)]        // an empty list has nothing valid
    [InlineData(null, 3, 9, 2, false)]    // a fallback past the end is clamped too
    public void Out_of_range_reads_the_fallback_warns_and_writes_nothing(int? stored, int count, int fallback, int expected, bool warns)
    {
        if (stored is int s) PlayerPrefs.SetInt("CarSelected", s);
        Log.Recent.Clear();
        Assert.Equal(expected, StoredIndex.Read("CarSelected", count, fallback));
        Assert.Equal(warns, Log.Recent.Exists(l => l.Contains("CarSelected")));
        Assert.Equal(stored ?? 0, PlayerPrefs.GetInt("CarSelected", 0));
        // GetInt gives 0 both for a missing key and for a stored 0, so HasKey is what shows that
        // reading leaves an absent key absent.
        Assert.Equal(stored != null, PlayerPrefs.HasKey("CarSelected"));
    }

    [Fact]
    public void Extra_valid_values_pass_through()
    {
        PlayerPrefs.SetInt("Sparrow_Livery", 101);
        Assert.Equal(101, StoredIndex.Read("Sparrow_Livery", 12, v => v is >= 99 and <= 104));
        // 105 fails both the count of 12 and the 99 to 104 check, and with no fallback passed the
        // result is 0.
        PlayerPrefs.SetInt("Sparrow_Livery", 105);
        Assert.Equal(0, StoredIndex.Read("Sparrow_Livery", 12, v => v is >= 99 and <= 104));
    }
}
