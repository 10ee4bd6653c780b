/*
 * Checks how the music player picks, switches, fades and stores songs for its garage and driving
 * playlists. MusicRig.Fresh resets the engine and fills the preferences, Create then builds the
 * player, and Enter adds a section marker and runs one frame so that it acts. Clips are named by
 * playlist letter and index, so "r3" is the driving song at position 3. The order matters: stored
 * values have to be in place before Create, because the player reads its starting position from
 * them.
 */
using Underglow.Engine;
using Underglow.Game;

namespace Underglow.Game.Tests.Audio;

public class MusicPlayerTests
{
    [Fact]
    public void Stored_race_position_plays_first_then_switches_at_once_then_fades_and_wraps()
    {
        var m = MusicRig.Fresh(() => PlayerPrefs.SetInt("RaceIndex", 3));
        m.Create("Race", driving: 5);

        Assert.Equal("r3", m.Playing);
        // Creation plays a song but does not count as a start. That takes a marker, and it decides
        // whether the switch is immediate or fades.
        Assert.False(m.Player.HasStarted);

        // First marker: no fade yet, the next song plays in the same frame and is stored.
        m.Enter("Race");
        Assert.Equal("r4", m.Playing);
        Assert.Equal(4, PlayerPrefs.GetInt("RaceIndex", -1));
        Assert.Equal(1f, m.Player.Source.volume);

        // Second marker: song 4 fades out over a third of a second, then song 0 plays at the stored volume.
        m.Enter("Race");
        Assert.True(m.Player.IsFading);
        Assert.Equal("r4", m.Playing);
        // Enter has run one frame, so the fade has taken a step but is not finished.
        Assert.InRange(m.Player.Source.volume, 0.01f, 0.99f);
        // 0.4 seconds is a little more than the fade's third of a second, so the switch has
        // happened by the end.
        m.RunSeconds(0.4f);
        Assert.False(m.Player.IsFading);
        Assert.Equal("r0", m.Playing);
        // Position 4 is the last of five songs, so the next one wraps to 0.
        Assert.Equal(0, PlayerPrefs.GetInt("RaceIndex", -1));
        Assert.Equal(1f, m.Player.Source.volume);
        Assert.Equal(0, Runtime.Current.FaultCount);
    }

    [Theory]
    [InlineData(1, 0, "g0", "g0")]   // a list of one song restarts the same song
    [InlineData(3, 2, "g2", "g0")]   // the last song is followed by the first
    [InlineData(3, 9, "g0", "g1")]   // a stored position beyond the list starts from the first song
    [InlineData(3, -4, "g0", "g1")]  // so does a negative one
    public void Garage_positions_wrap_and_out_of_range_positions_start_at_the_first_song(int songs, int stored, string atCreation, string afterMarker)
    {
        var m = MusicRig.Fresh(() => PlayerPrefs.SetInt("TuningIndex", stored));
        m.Create("Tuning", garage: songs);
        Assert.Equal(atCreation, m.Playing);

        // The first marker moves on by one without a fade: from 2 of 3 to 0, from 0 to 1, and in a
        // list of one from 0 back to 0.
        m.Enter("Tuning");

        Assert.Equal(afterMarker, m.Playing);
        Assert.Equal(0, Runtime.Current.FaultCount);
    }

    [Theory]
    [InlineData("Tuning", "TuningIndex", "g")]
    [InlineData("Race", "RaceIndex", "r")]
    public void The_first_run_starts_each_playlist_at_its_first_song_and_the_next_run_moves_on(string section, string key, string prefix)
    {
        // As the game makes it: a player with no section, the first scene's marker picks the song.
        var m = MusicRig.Fresh();
        m.Create("");
        // With nothing stored, the marker starts song 0 instead of moving past it, and stores that
        // 0. The next run finds the stored 0 and goes on to 1.
        m.Enter(section);
        Assert.Equal(prefix + "0", m.Playing);
        Assert.Equal(0, PlayerPrefs.GetInt(key, -1));

        // Read out before Fresh, which sets up the memory store again, and put back by its store
        // action.
        int stored = PlayerPrefs.GetInt(key, -1);
        var next = MusicRig.Fresh(() => PlayerPrefs.SetInt(key, stored)); // the next run, on the same store
        next.Create("");
        next.Enter(section);
        Assert.Equal(prefix + "1", next.Playing);
    }

    [Fact]
    public void An_empty_playlist_plays_nothing_and_never_faults()
    {
        var m = MusicRig.Fresh(() => PlayerPrefs.SetInt("TuningIndex", 2));
        m.Create("Tuning", garage: 0);
        m.Enter("Tuning");
        // The second marker takes the path that would fade, so both kinds of switch meet the empty
        // list.
        m.Enter("Tuning");
        m.RunSeconds(1f);

        Assert.Null(m.Playing);
        // The stored position is left alone: with no song to move to, there is nothing new to
        // store.
        Assert.Equal(2, PlayerPrefs.GetInt("TuningIndex", -1));
        Assert.Equal(0, Runtime.Current.FaultCount);
    }

    [Fact]
    public void With_a_stored_volume_of_zero_the_fade_switches_at_once_and_the_new_song_is_silent()
    {
        var m = MusicRig.Fresh(() => PlayerPrefs.SetFloat("MusicVolume", 0f));
        m.Create("Race");
        m.Enter("Race");
        Assert.Equal("r1", m.Playing);

        m.Enter("Race");

        // Enter ran a single frame, so the switch did not wait out the usual third of a second.
        Assert.False(m.Player.IsFading);
        Assert.Equal("r2", m.Playing);
        Assert.Equal(0f, m.Player.Source.volume);
    }

    [Fact]
    public void A_song_that_ends_by_itself_is_followed_by_exactly_the_next_one()
    {
        // Half-second songs: each ends while the per-frame check keeps finding the source silent.
        var m = MusicRig.Fresh();
        m.Create("Race", driving: 5, seconds: 0.5f);
        m.Enter("Race");
        Assert.Equal("r1", m.Playing);

        // 0.55 seconds outlasts the half-second song, but is too short for the fade to finish as
        // well.
        m.RunSeconds(0.55f);  // r1 has ended: one fade starts
        m.RunSeconds(0.4f);   // and ends with one switch

        Assert.Equal("r2", m.Playing);
        // Position 2 proves a single step. If each frame of silence asked for a switch, the index
        // would have run further.
        Assert.Equal(2, PlayerPrefs.GetInt("RaceIndex", -1));
    }

    [Fact]
    public void A_marker_for_the_other_section_during_a_fade_is_kept_for_after_it()
    {
        var m = MusicRig.Fresh();
        m.Create("Race");
        m.Enter("Race");
        // The first marker switched to r1 at once, so this one starts the fade towards r2.
        m.Enter("Race");
        Assert.True(m.Player.IsFading);

        // The garage opens while the driving song still fades.
        m.Enter("Tuning");
        // One second leaves room for two fades in a row: the driving one under way and the garage
        // one kept for later.
        m.RunSeconds(1f);

        Assert.False(m.Player.IsFading);
        Assert.Equal("g1", m.Playing);
        Assert.Equal("Tuning", m.Player.SectionName);
        // The driving switch was completed and stored before the garage took over, so neither
        // request got lost.
        Assert.Equal(2, PlayerPrefs.GetInt("RaceIndex", -1));
        Assert.Equal(1, PlayerPrefs.GetInt("TuningIndex", -1));
    }

    [Fact]
    public void Without_saving_positions_every_run_starts_at_the_first_songs_and_nothing_is_stored()
    {
        var m = MusicRig.Fresh(() => { PlayerPrefs.SetInt("TuningIndex", 2); PlayerPrefs.SetInt("RaceIndex", 3); });
        // The setup action runs while the player is being built, before it wakes and would read
        // the stored positions.
        m.Create("Race", setup: p => p.SaveMusicIndex = false);
        Assert.Equal("r0", m.Playing);

        m.Enter("Race");

        Assert.Equal("r1", m.Playing);
        // The stored 3 is neither used nor overwritten, although the player has moved on to song
        // 1.
        Assert.Equal(3, PlayerPrefs.GetInt("RaceIndex", -1));
        Assert.Equal(0, m.Player.TuningPosition);
    }

    [Fact]
    public void The_first_player_survives_scene_loads_and_a_scene_bringing_its_own_loses_it()
    {
        var m = MusicRig.Fresh();
        // Made once and shared by both scenes, so the surviving player and the one that is dropped
        // have the same songs.
        var garage = MusicRig.Songs("g", 3);
        var driving = MusicRig.Songs("r", 3);
        // Each scene brings a player and a marker of its own, as if it could be the first one
        // opened.
        void Scene(string section)
        {
            var go = new GameObject("MusicPlayer");
            go.AddComponent<AudioSource>();
            var p = go.AddComponent<MusicPlayer>();
            p.TuningMusic = garage;
            p.RaceMusic = driving;
            p.SectionName = section;
            new GameObject("MusicSection").AddComponent<MusicPlayerChangeSection>().Section = section;
        }
        SceneManager.Register("TuningScene", _ => Scene("Tuning"));
        SceneManager.Register("Race", _ => Scene("Race"));

        Runtime.Current.LoadNow("TuningScene");
        // The marker acts in this frame and moves the garage from g0 to g1. The rig is used just
        // to run frames here: Create was not called, so its Player is null and the checks go
        // through the instance.
        m.Run(1);
        var first = MusicPlayer.instance;
        Assert.NotNull(first);
        Assert.Equal("g1", first!.Source.clip?.name);

        Runtime.Current.LoadNow("Race");
        m.Run(1);
        // This player has already started, so the second scene's marker fades, and the fade needs
        // time to end.
        m.RunSeconds(0.4f);

        Assert.Same(first, MusicPlayer.instance);
        // Of the two players created, one is left, and the check above shows that it is the first.
        Assert.Single(EngineObject.FindObjectsOfType<MusicPlayer>());
        Assert.Equal("Race", first.SectionName);
        Assert.Equal("r1", first.Source.clip?.name);
        Assert.True(first.Source.isPlaying);
    }

    [Fact]
    public void The_volume_slider_shows_the_stored_volume_and_stores_each_move_for_later_songs()
    {
        var m = MusicRig.Fresh(() => PlayerPrefs.SetFloat("MusicVolume", 0.6f));
        m.Create("Tuning");
        var volume = Runtime.Current.Build(() =>
        {
            var canvas = UI.Canvas("Canvas");
            var slider = UI.Slider(canvas, "Music", 0f, 1f, 1f);
            var v = canvas.gameObject.AddComponent<MusicPlayerChangeVolume>();
            v.VolumeSlider = slider;
            slider.onValueChanged.AddListener(v.ChangeVolume);
            return v;
        });
        // Set to something other than the stored 0.6, so the check after the frame proves that the
        // component applied the volume.
        m.Player.Source.volume = 1f;
        m.Run(1);
        Assert.Equal(0.6f, volume.VolumeSlider.value);
        Assert.Equal(0.6f, m.Player.Source.volume);

        Assert.True(UISystem.SetSlider("Canvas/Music", 0.25f));
        // Source and store have both changed with no frame in between, straight from the slider's
        // event.
        Assert.Equal(0.25f, m.Player.Source.volume);
        Assert.Equal(0.25f, PlayerPrefs.GetFloat("MusicVolume", -1f));

        // Switches to the next song, which has to take the new volume and not the 0.6 the test
        // began with.
        m.Enter("Tuning");
        Assert.Equal(0.25f, m.Player.Source.volume);
    }
}
