namespace Underglow.Game;

/// <summary>
/// Switchboard of the showroom's car menu: shows and hides its 3D and screen parts, and tells every displayed car
/// which of its five animations to play. Each entry of <see cref="CarAnim"/> carries an <see cref="anima5"/> and a
/// <see cref="ButtonObjActivator"/> (its lights). Every operation walks its list from first to last.
/// </summary>
public sealed class CarMenuManager : Behaviour
{
    public List<GameObject> Car3DGui = new();
    public List<GameObject> CarCanvas = new();
    public List<GameObject> CarCanvas2 = new();
    public List<GameObject> CarAnim = new();

    public void Active() => MenuSwitch.All(this, Car3DGui, true, nameof(Car3DGui));
    public void Deactive() => MenuSwitch.All(this, Car3DGui, false, nameof(Car3DGui));
    public void ActiveCanvas() => MenuSwitch.All(this, CarCanvas, true, nameof(CarCanvas));
    public void DeactiveCanvas() => MenuSwitch.All(this, CarCanvas, false, nameof(CarCanvas));
    public void ActiveCanvas2() => MenuSwitch.All(this, CarCanvas2, true, nameof(CarCanvas2));
    public void DeactiveCanvas2() => MenuSwitch.All(this, CarCanvas2, false, nameof(CarCanvas2));

    public void CarAnim1() => EachCar<anima5>(s => s.Anim1());
    public void CarAnim2() => EachCar<anima5>(s => s.Anim2());
    public void CarAnim3() => EachCar<anima5>(s => s.Anim3());
    public void CarAnim4() => EachCar<anima5>(s => s.Anim4());
    public void CarAnim5() => EachCar<anima5>(s => s.Anim5());

    /// <summary>Switches off every light object of every car (also called directly when a car comes to rest).</summary>
    public void CarLightsOff() => EachCar<ButtonObjActivator>(b => b.DeactiveOb());

    void EachCar<T>(Action<T> action) where T : Behaviour
    {
        for (int i = 0; i < CarAnim.Count; i++)
        {
            var car = CarAnim[i];
            var part = car != null && car.IsAlive ? car.GetComponent<T>() : null;
            if (part == null)
            {
                Log.Warn($"{gameObject.Path} [{nameof(CarMenuManager)}] {nameof(CarAnim)}[{i}] has no {typeof(T).Name}; stopped there");
                return;
            }
            action(part);
        }
    }
}
