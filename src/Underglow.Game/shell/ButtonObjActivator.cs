namespace Underglow.Game;

/// <summary>Switches a fixed set of six objects on or off together, in field order (a car's lights, for one).</summary>
public sealed class ButtonObjActivator : Behaviour
{
    public GameObject Object0 = null!;
    public GameObject Object1 = null!;
    public GameObject Object2 = null!;
    public GameObject Object3 = null!;
    public GameObject Object4 = null!;
    public GameObject Object5 = null!;

    public void ActiveOb() => SetAll(true);
    public void DeactiveOb() => SetAll(false);

    void SetAll(bool on)
    {
        // Stops at the first missing reference: the ones before it are already switched.
        if (!MenuSwitch.Set(this, Object0, on, nameof(Object0))) return;
        if (!MenuSwitch.Set(this, Object1, on, nameof(Object1))) return;
        if (!MenuSwitch.Set(this, Object2, on, nameof(Object2))) return;
        if (!MenuSwitch.Set(this, Object3, on, nameof(Object3))) return;
        if (!MenuSwitch.Set(this, Object4, on, nameof(Object4))) return;
        MenuSwitch.Set(this, Object5, on, nameof(Object5));
    }
}
