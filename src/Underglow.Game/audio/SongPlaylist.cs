using System.Collections;

namespace Underglow.Game;

/// <summary>
/// A playlist of the game's own songs as a list of clips. A song is rendered the first time its clip is taken
/// (and cached by the song), so starting the game costs one song, not the whole list.
/// </summary>
public sealed class SongPlaylist : IList<AudioClip>
{
    readonly IReadOnlyList<SongDescriptor> songs;

    public SongPlaylist(IReadOnlyList<SongDescriptor> songs) { this.songs = songs; }

    /// <summary>The garage songs.</summary>
    public static SongPlaylist Garage() => new(Songs.Garage);

    /// <summary>The driving songs.</summary>
    public static SongPlaylist Driving() => new(Songs.Driving);

    /// <summary>The songs behind the clips, in playlist order.</summary>
    public IReadOnlyList<SongDescriptor> Tracks => songs;

    public int Count => songs.Count;
    public bool IsReadOnly => true;

    public AudioClip this[int index]
    {
        get => songs[index].Render();
        set => throw new NotSupportedException("the game's playlists are fixed");
    }

    public int IndexOf(AudioClip item)
    {
        for (int i = 0; i < songs.Count; i++)
            if (songs[i].IsRendered && ReferenceEquals(songs[i].Render(), item)) return i;
        return -1;
    }

    public bool Contains(AudioClip item) => IndexOf(item) >= 0;

    public void CopyTo(AudioClip[] array, int arrayIndex)
    {
        for (int i = 0; i < songs.Count; i++) array[arrayIndex + i] = this[i];
    }

    public IEnumerator<AudioClip> GetEnumerator()
    {
        for (int i = 0; i < songs.Count; i++) yield return this[i];
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    public void Add(AudioClip item) => throw new NotSupportedException("the game's playlists are fixed");
    public void Clear() => throw new NotSupportedException("the game's playlists are fixed");
    public void Insert(int index, AudioClip item) => throw new NotSupportedException("the game's playlists are fixed");
    public bool Remove(AudioClip item) => throw new NotSupportedException("the game's playlists are fixed");
    public void RemoveAt(int index) => throw new NotSupportedException("the game's playlists are fixed");
}
