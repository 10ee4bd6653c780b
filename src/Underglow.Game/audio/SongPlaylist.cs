using System.Collections;

namespace Underglow.Game;

/// <summary>
/// A playlist of the game's own songs as a list of clips. The music player prepares the songs it is about to play a
/// slice per frame (<see cref="Prepare"/>) and lets go of the others (<see cref="Release"/>); taking the clip of a
/// song that is not ready renders the rest of it at once, on the spot.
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

    /// <summary>True when the clip at <paramref name="index"/> can be taken without rendering.</summary>
    public bool IsReady(int index) => songs[index].IsRendered;

    /// <summary>Renders the song at <paramref name="index"/> for about <paramref name="budgetMs"/> milliseconds; true once it is ready.</summary>
    public bool Prepare(int index, double budgetMs) => songs[index].RenderStep(budgetMs);

    /// <summary>True while the song at <paramref name="index"/> holds memory: its samples, or a render part-way.</summary>
    public bool Holds(int index) => songs[index].IsRendered || songs[index].IsRendering;

    /// <summary>Lets the song at <paramref name="index"/> go (about 28 MB); it renders again when next wanted.</summary>
    public void Release(int index) => songs[index].Unload();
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
