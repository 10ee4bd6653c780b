namespace Underglow.Game;

/// <summary>The settings row for traffic density: steps through off, light, normal and heavy, storing each step at once.</summary>
public sealed class TrafficSetting : Behaviour
{
    public Text? Output;

    public override void OnEnable() => Show();

    public void Next() => Step(1);
    public void Previous() => Step(-1);

    void Step(int by)
    {
        int level = (TrafficDensity.Stored + by + TrafficDensity.Names.Length) % TrafficDensity.Names.Length;
        TrafficDensity.Store(level);
        Show();
    }

    void Show()
    {
        if (Output != null) Output.text = TrafficDensity.Names[TrafficDensity.Stored];
    }
}
