namespace Underglow.Game;

/// <summary>Plays one clip of a list when a button is pressed; the button names the clip by its position.</summary>
public sealed class ButtonSound : Behaviour
{
    public AudioSource Source = null!;
    public List<AudioClip> Clips = new();

    /// <summary>Plays <c>Clips[i]</c> from the start on <see cref="Source"/>, replacing whatever it played. A position outside the list plays nothing.</summary>
    public void MakeSound(int i)
    {
        if (i < 0 || i >= Clips.Count)
        {
            Log.Warn($"{gameObject.Path} [ButtonSound]: no clip {i} among {Clips.Count}");
            return;
        }
        Source.clip = Clips[i];
        Source.Play();
    }
}
