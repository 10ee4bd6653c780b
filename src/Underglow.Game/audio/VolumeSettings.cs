namespace Underglow.Game;

/// <summary>Two sliders that set the volumes of a music source and an effects source as they move; nothing is stored.</summary>
public sealed class VolumeSettings : Behaviour
{
    public Slider musicVolume = null!;
    public Slider effectsVolume = null!;
    public AudioSource musicPlayer = null!;
    public AudioSource effectsPlayer = null!;

    public override void Start()
    {
        musicVolume.onValueChanged.AddListener(SetMusicListenerVolume);
        effectsVolume.onValueChanged.AddListener(SetEffectsListenerVolume);
    }

    public void SetMusicListenerVolume(float volume) => musicPlayer.volume = volume;

    public void SetEffectsListenerVolume(float volume) => effectsPlayer.volume = volume;
}
