namespace Underglow.Game;

/// <summary>
/// A zone where the water lies at another height (a lake above the sea): a car's probe entering it gives the car
/// <see cref="newWaterLevel"/>, leaving gives back the height it had on entry.
/// </summary>
// The lower-case name is the one the scenes know this behaviour by.
#pragma warning disable CS8981
public sealed class changewaterleve : Behaviour
#pragma warning restore CS8981
{
    public const string ProbeTag = "ChangeWaterLvl";

    public float newWaterLevel;
    public float oldWaterLevel;
    public FloatObjectScript? objScript;

    public override void OnTriggerEnter(Collider other)
    {
        if (other.tag != ProbeTag) return;
        var script = other.transform.root.GetComponent<FloatObjectScript>();
        if (script == null) { Log.Warn($"{gameObject.Path}: probe {other.gameObject.Path} is not under a floating car"); return; }
        objScript = script;
        oldWaterLevel = script.waterLevel;
        script.waterLevel = newWaterLevel;
    }

    public override void OnTriggerExit(Collider other)
    {
        if (other.tag != ProbeTag || objScript == null) return;
        // Only the car this zone last saw: another car leaving must not be handed the first car's height.
        if (other.transform.root.GetComponent<FloatObjectScript>() != objScript) return;
        objScript.waterLevel = oldWaterLevel;
    }
}
