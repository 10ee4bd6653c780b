/*
 * Checks that the shell can be requested twice yet exists once, and that its single music player
 * survives scene loads while changing playlist with each scene's section. Both playlists are
 * replaced by three short silent clips, so the name of the current clip tells which list is
 * playing and where it began.
 */
using Underglow.Engine;
using Underglow.Game;

namespace Underglow.Game.Tests.Shell;

public class ShellTests
{
    [Fact]
    public void The_shell_is_made_once_and_its_music_player_follows_the_player_from_scene_to_scene()
    {
        // Written before the shell exists, so the garage section finds it: with 1 stored the first
        // garage clip is g2, while the driving section, with nothing stored, begins at r1.
        var rig = ShellRig.Fresh(store: () => PlayerPrefs.SetInt("TuningIndex", 1));
        var garage = Enumerable.Range(0, 3).Select(i => AudioClip.Create("g" + i, new float[1000], 1, 100)).ToList();
        var driving = Enumerable.Range(0, 3).Select(i => AudioClip.Create("r" + i, new float[1000], 1, 100)).ToList();
        Underglow.Game.Shell.GaragePlaylist = () => garage;
        Underglow.Game.Shell.DrivingPlaylist = () => driving;
        SceneManager.Register("TuningScene", scene => MusicSetup.AddTo(scene, "Tuning"));
        SceneManager.Register("Race", scene => MusicSetup.AddTo(scene, "Race"));

        Underglow.Game.Shell.EnsureCreated();
        var root = Underglow.Game.Shell.Root;
        Underglow.Game.Shell.EnsureCreated();
        Assert.Same(root, Underglow.Game.Shell.Root);
        var player = MusicPlayer.instance!;
        Assert.False(player.Source.isPlaying);  // nothing until a scene names its section

        Runtime.Current.LoadNow("TuningScene");
        rig.Run();
        Assert.Equal("g2", player.Source.clip?.name);

        Runtime.Current.LoadNow("Race");
        rig.Run(30);
        Assert.Same(player, MusicPlayer.instance);
        Assert.Same(root, Underglow.Game.Shell.Root);
        Assert.Equal("r1", player.Source.clip?.name);
        Assert.True(player.Source.isPlaying);
        Assert.Single(EngineObject.FindObjectsOfType<MusicPlayer>());
    }
}
