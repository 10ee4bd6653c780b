namespace Underglow.Game;

/// <summary>The horn: pressed starts the sound from its beginning, released stops it.</summary>
public sealed class CarHorn : Behaviour
{
    public AudioSource Carhorn = null!;

    public void PlayHorn() => Carhorn.Play();

    public void StopHorn() => Carhorn.Stop();
}
