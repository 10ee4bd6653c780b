namespace Underglow.Game;

/// <summary>Shows and hides two authored objects from buttons and animation events.</summary>
public sealed class ActiveOnjects : Behaviour
{
    public GameObject Obj0 = null!;
    public GameObject Obj1 = null!;

    public void ActiveObj0() => MenuSwitch.Set(this, Obj0, true, nameof(Obj0));
    public void ActiveObj1() => MenuSwitch.Set(this, Obj1, true, nameof(Obj1));
    public void DeactiveObj0() => MenuSwitch.Set(this, Obj0, false, nameof(Obj0));
    public void DeactiveObj1() => MenuSwitch.Set(this, Obj1, false, nameof(Obj1));
}
