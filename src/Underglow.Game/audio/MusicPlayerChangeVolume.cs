namespace Underglow.Game;

/// <summary>The music volume slider of a settings screen: shows the stored volume and stores every change at once.</summary>
public sealed class MusicPlayerChangeVolume : Behaviour
{
    public Slider VolumeSlider = null!;

    public override void Start()
    {
        float volume = PlayerPrefs.GetFloat("MusicVolume", 1.0f);
        var player = MusicLookup.Live();
        if (player != null) player.Source.volume = volume;
        // Showing the stored value is not a change: nothing is written back.
        VolumeSlider.SetValueWithoutNotify(volume);
    }

    /// <summary>Stores and applies the music volume (0 to 1); bound to the slider's value-changed event.</summary>
    public void ChangeVolume(float volume)
    {
        PlayerPrefs.SetFloat("MusicVolume", volume);
        var player = MusicLookup.Live();
        if (player != null) player.Source.volume = volume;
    }
}
