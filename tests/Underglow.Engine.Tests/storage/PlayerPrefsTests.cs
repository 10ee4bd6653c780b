/*
 * Exercises the static PlayerPrefs, whose current store is shared by the whole process. The tests
 * move it between a folder on disk and a store in memory with Open, UseMemory and Close, and read
 * values back through the typed getters; closing and opening the same folder plays the part of a
 * restart. Because the state is static, Dispose closes it after each test so that no values leak
 * into the next one.
 */
namespace Underglow.Engine.Tests.Storage;

public sealed class PlayerPrefsTests : IDisposable
{
    public void Dispose() => PlayerPrefs.Close();

    [Fact]
    public void Without_an_open_store_the_game_gets_an_empty_one_in_memory()
    {
        PlayerPrefs.Close();
        // With nothing open, asking for Store still gives one; its null path shows that the writes
        // below stay in memory.
        Assert.Null(PlayerPrefs.Store.FilePath);
        Assert.Equal(50000, PlayerPrefs.GetInt("Money", 50000));
        Assert.Equal(0, PlayerPrefs.GetInt("Money"));
        PlayerPrefs.SetInt("Money", 42000);
        PlayerPrefs.Save();
        Assert.Equal(42000, PlayerPrefs.GetInt("Money", 50000));
        Assert.True(PlayerPrefs.HasKey("Money"));
    }

    [Fact]
    public void Opened_store_keeps_progress_across_a_restart_and_erase_returns_to_first_run()
    {
        using var dir = new TempFolder();
        PlayerPrefs.Open(dir.Path);
        PlayerPrefs.SetInt("Money", 45000);
        PlayerPrefs.SetInt("2CarUnlocked", 1);
        PlayerPrefs.SetFloat("MusicVolume", 0.4f);
        PlayerPrefs.SetString("Plate_Text2", "FAST");
        PlayerPrefs.Close();

        var store = PlayerPrefs.Open(dir.Path);
        Assert.Equal(dir.Db, store.FilePath);
        Assert.Equal(45000, PlayerPrefs.GetInt("Money", 50000));
        Assert.Equal(1, PlayerPrefs.GetInt("2CarUnlocked"));
        Assert.Equal(0.4f, PlayerPrefs.GetFloat("MusicVolume", 1f));
        Assert.Equal(0f, PlayerPrefs.GetFloat("0RedMat"));
        Assert.Equal("FAST", PlayerPrefs.GetString("Plate_Text2", "RAVO"));
        Assert.Equal("", PlayerPrefs.GetString("Plate_Text0"));

        PlayerPrefs.DeleteAll();
        Assert.Equal(50000, PlayerPrefs.GetInt("Money", 50000));
        // Opening the folder again shows that the erase reached the file and not only the loaded
        // values.
        PlayerPrefs.Close();
        PlayerPrefs.Open(dir.Path);
        Assert.False(PlayerPrefs.HasKey("2CarUnlocked"));
        Assert.Equal("RAVO", PlayerPrefs.GetString("Plate_Text2", "RAVO"));
    }

    [Fact]
    public void Use_memory_starts_from_an_empty_store_and_leaves_the_file_alone()
    {
        using var dir = new TempFolder();
        PlayerPrefs.Open(dir.Path);
        PlayerPrefs.SetInt("Money", 7);
        PlayerPrefs.UseMemory();
        Assert.False(PlayerPrefs.HasKey("Money"));
        PlayerPrefs.SetInt("Money", 8);
        // Open replaces the memory store, so the 8 is dropped and the file answers with the 7
        // written before the switch.
        PlayerPrefs.Open(dir.Path);
        Assert.Equal(7, PlayerPrefs.GetInt("Money"));
    }
}
