namespace Underglow.Game;

/// <summary>Makes one environment set the only active one and installs its reflection cube map.</summary>
public sealed class ChangeEnvironment : Behaviour
{
    public GameObject[] environment = Array.Empty<GameObject>();
    public Cubemap[] Reflection = Array.Empty<Cubemap>();

    public void ChangeEnvironmentVoid(int i)
    {
        if (i < 0 || i >= environment.Length || i >= Reflection.Length)
        {
            Log.Warn($"{gameObject.Path}: no environment set {i} (there are {Math.Min(environment.Length, Reflection.Length)})");
            return;
        }
        foreach (var e in environment) e.SetActive(false);
        environment[i].SetActive(true);
        RenderSettings.customReflection = Reflection[i];
    }
}
