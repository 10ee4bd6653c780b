using Underglow.Engine;
using Underglow.Game;

namespace Underglow.Game.Tests.Audio;

/// <summary>
/// The player renders the game's own songs a slice per frame. With no time allowed per frame each frame does one unit
/// of work, so a song of a few bars takes a few hundred frames: long enough to watch the waits happen. Frames of a
/// 240th of a second let a song play for four times as many frames as it takes to render.
/// </summary>
public class MusicRenderingTests
{
    static void SliceOnly(MusicPlayer p) { p.RenderBudgetMs = 0; p.WaitingRenderBudgetMs = 0; }

    static MusicRig Rig()
    {
        var m = MusicRig.Fresh();
        m.FrameSeconds = 1f / 240f;
        return m;
    }

    static SongPlaylist Songs(IList<AudioClip> list) => (SongPlaylist)list;

    [Fact]
    public void The_first_song_plays_once_rendered_and_the_next_is_rendered_while_it_plays_holding_at_most_two()
    {
        var m = Rig();
        m.Create("Tuning", MusicRig.Rendered("g", 3), MusicRig.Rendered("r", 3), SliceOnly);
        var garage = Songs(m.Garage);

        // Nothing is ready: the stored song waits for its render instead of holding up a frame.
        Assert.True(m.Player.IsWaitingForSong);
        int waited = m.RunUntil(() => m.Playing != null);
        Assert.True(waited > 50, $"the first song played after {waited} frames");
        Assert.Equal("g0", m.Playing);
        Assert.Equal(0, m.Player.TuningPosition);
        Assert.False(m.Player.HasStarted);

        // While it plays the next one renders; nothing else is touched.
        m.RunUntil(() => garage.IsReady(1), eachFrame: () => Assert.Equal("g0", m.Playing));
        Assert.Equal(2, m.Held);
        Assert.False(garage.Holds(2));

        // The marker switches at once to the song made ready; the old one is let go and the one after is begun.
        m.Enter("Tuning");
        Assert.Equal("g1", m.Playing);
        Assert.Equal(1, PlayerPrefs.GetInt("TuningIndex", -1));
        m.Run(1);
        Assert.False(garage.Holds(0));
        Assert.True(garage.Holds(2));
        Assert.Equal(2, m.Held);
        Assert.Equal(0, Runtime.Current.FaultCount);
    }

    [Fact]
    public void A_switch_to_a_song_not_rendered_yet_lets_the_current_song_play_on_then_fades()
    {
        var m = Rig();
        m.Create("Tuning", MusicRig.Rendered("g", 3), MusicRig.Rendered("r", 3), SliceOnly);
        m.RunUntil(() => Songs(m.Garage).IsReady(1));
        m.Enter("Tuning");
        Assert.Equal("g1", m.Playing);
        m.Run(40);
        Assert.True(Songs(m.Garage).Holds(2), "the garage's next song is on its way");

        // The driving scene opens: its next song was never asked for.
        m.Enter("Race");
        Assert.True(m.Player.IsFading);
        int waited = m.RunUntil(() => Songs(m.Driving).IsReady(1), eachFrame: () =>
        {
            Assert.Equal("g1", m.Playing);
            // full volume until the frame the song is ready, whose fade takes its first step
            if (!Songs(m.Driving).IsReady(1)) Assert.Equal(1f, m.Player.Source.volume);
            Assert.True(m.Held <= 2, $"{m.Held} songs held");
        });
        Assert.True(waited > 50);
        Assert.False(Songs(m.Garage).Holds(2), "the garage's next song gave way to the driving one");
        Assert.Equal(0, PlayerPrefs.GetInt("RaceIndex", 0));

        // Then the usual third of a second of fade, and the switch.
        m.RunSeconds(0.4f);
        Assert.Equal("r1", m.Playing);
        Assert.Equal(1, PlayerPrefs.GetInt("RaceIndex", -1));
        Assert.Equal(1f, m.Player.Source.volume);
        m.Run(1);
        Assert.False(Songs(m.Garage).Holds(1));
        Assert.True(m.Held <= 2);
    }

    [Fact]
    public void A_section_announced_by_a_loading_screen_has_its_song_ready_when_its_scene_opens()
    {
        var m = Rig();
        m.Create("Tuning", MusicRig.Rendered("g", 3), MusicRig.Rendered("r", 3), SliceOnly);
        m.RunUntil(() => m.Playing != null);

        m.Player.Expect(MusicPlayer.Race);
        m.RunUntil(() => Songs(m.Driving).IsReady(1));
        Assert.False(Songs(m.Garage).Holds(1), "only the announced section's song is made");

        m.Enter("Race");
        m.RunSeconds(0.4f);
        Assert.Equal("r1", m.Playing);
        // back to the section's own order: the driving song after it comes next
        m.Run(1);
        Assert.True(Songs(m.Driving).Holds(2));
        Assert.Equal(2, m.Held);
    }

    [Fact]
    public void A_song_ending_before_the_next_is_rendered_is_followed_by_exactly_that_song()
    {
        var m = Rig();
        m.Create("Race", MusicRig.Rendered("g", 2), MusicRig.Rendered("r", 3, bars: 1), SliceOnly);
        m.RunUntil(() => m.Playing != null);
        m.Enter("Race");
        m.RunUntil(() => m.Playing == "r1");

        // Tenth-of-a-second frames: the two and a half seconds of song are over in 25 frames, far sooner than
        // the next song is made at one unit a frame.
        int frames = 0;
        while (m.Playing != null) { Runtime.Current.RunFrame(0.1f); frames++; }
        Assert.InRange(frames, 20, 30);
        Assert.False(Songs(m.Driving).IsReady(2));
        for (int i = 0; i < 30; i++) Runtime.Current.RunFrame(0.1f);
        Assert.True(m.Player.IsFading, "the switch waits for its song");
        Assert.Equal(1, PlayerPrefs.GetInt("RaceIndex", -1));

        m.RunUntil(() => m.Playing != null);

        Assert.Equal("r2", m.Playing);
        Assert.Equal(2, PlayerPrefs.GetInt("RaceIndex", -1));
        Assert.Equal(0, Runtime.Current.FaultCount);
    }
}
