namespace Underglow.Game;

/// <summary>
/// The music section of a scene ("Tuning" in the garage, "Race" in the driving scenes): when the scene starts it
/// hands its section to the live music player and moves that section on by one song.
/// </summary>
public sealed class MusicPlayerChangeSection : Behaviour
{
    public string Section = "";

    public override void Start()
    {
        var player = MusicLookup.Live();
        if (player == null)
        {
            Log.Info($"music section '{Section}': no music player is running");
            return;
        }
        player.SectionName = Section;
        player.NextSong();
    }
}

/// <summary>Finds the live music player among the loaded objects (a scene's own copy that is going away does not count).</summary>
static class MusicLookup
{
    public static MusicPlayer? Live()
    {
        foreach (var p in EngineObject.FindObjectsOfType<MusicPlayer>())
            if (!p.IsDuplicate) return p;
        return null;
    }
}
