namespace Underglow.Game;

/// <summary>Switches the camera's bloom effect every frame according to the stored choice, so a change on the settings screen shows on the next frame.</summary>
public sealed class CameraLoadOptions : Behaviour
{
    public Bloom Bloom = null!;

    public override void Update()
    {
        int stored = PlayerPrefs.GetInt("Bloom", 0);
        if (stored == 0) Bloom.enabled = false;
        else if (stored == 1) Bloom.enabled = true;
    }
}
