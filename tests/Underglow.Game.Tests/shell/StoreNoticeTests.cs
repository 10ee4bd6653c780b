/*
 * Provokes a real write failure by locking the save's SQLite file from a second connection, then
 * follows the on-screen notice through a purchase, two scene loads and the retry that succeeds.
 * The field initialisers make a new folder and remember the static busy timeout, which Dispose
 * puts back. At the end the store is closed and the file opened again, so the last asserts see
 * what reached the disk.
 */
using Microsoft.Data.Sqlite;
using Underglow.Engine;
using Underglow.Game;

namespace Underglow.Game.Tests.Shell;

/// <summary>A write that fails is told on screen at once, in every scene, until a retry saves it.</summary>
public sealed class StoreNoticeTests : IDisposable
{
    readonly string folder = Directory.CreateTempSubdirectory("underglow-notice-").FullName;
    readonly int oldTimeout = PrefsStore.BusyTimeoutSeconds;

    public void Dispose()
    {
        PlayerPrefs.UseMemory();
        PrefsStore.BusyTimeoutSeconds = oldTimeout;
        try { Directory.Delete(folder, true); } catch (IOException) { }
    }

    const string Message = "StoreNotice/Panel/Message";

    static void Run(int frames) { for (int i = 0; i < frames; i++) Runtime.Current.RunFrame(1f / 60f); }

    static bool Shown => GameObject.FindByPath(Message)?.activeInHierarchy ?? false;

    [Fact]
    public void A_purchase_that_cannot_be_saved_shows_the_notice_at_once_in_every_scene_until_a_retry_saves_it()
    {
        // Bounds how long each blocked write waits for the lock, since the purchase runs into it
        // within the test.
        PrefsStore.BusyTimeoutSeconds = 1;
        Runtime.Reset(new HeadlessHost());
        Log.Quiet = true;
        PlayerPrefs.Open(folder).SetInt("Money", 100000);
        GameScenes.RegisterAll();
        StoreNotice.Ensure();
        Runtime.Current.LoadNow(GarageScene.Name);
        Run(2);
        Assert.False(Shown);

        // Pooling is off so that leaving this block really closes the connection, which rolls back
        // its open transaction and frees the lock.
        using (var other = new SqliteConnection($"Data Source={Path.Combine(folder, PrefsStore.FileName)};Pooling=False"))
        {
            other.Open();
            using var hold = other.CreateCommand();
            // Takes SQLite's write lock at once, without changing any data.
            hold.CommandText = "BEGIN IMMEDIATE";
            hold.ExecuteNonQuery();

            Assert.True(UISystem.Click("Canvas/Showroom/Next"));
            Assert.True(UISystem.Click("Canvas/Showroom/Buy"));
            Run(1);
            Assert.True(Shown);
            Assert.Contains("cannot be saved", UISystem.ReadText(Message));

            foreach (string scene in new[] { TrackScreenScene.Name, CityScene.Name })
            {
                Runtime.Current.LoadNow(scene);
                Run(30);
                Assert.True(Shown, $"notice gone in {scene}");
            }
        }

        // The other program let go: the next retry saves the purchase and the notice goes.
        Run(3 * 60);
        Assert.False(PlayerPrefs.Store.HasPendingWrites);
        Assert.False(Shown);
        PlayerPrefs.Close();
        using var reopened = new PrefsStore(folder);
        Assert.Equal(1, reopened.GetInt("1CarUnlocked"));
        Assert.Equal(100000 - CarCatalog.Cars[1].price, reopened.GetInt("Money"));
    }
}
