using System.Numerics;
using Underglow.Engine;

namespace Underglow.Game.Tests.World;

/// <summary>
/// A bare engine with no scene, for trigger volumes and the bodies that visit them: a "Player" body whose collider
/// sits on its root, or one whose collider sits on an untagged child (only the root test sees that one).
/// </summary>
public static class TriggerRig
{
    public const float Step = 1f / 60f;

    public static void Fresh()
    {
        Runtime.Reset(new HeadlessHost());
        PlayerPrefs.UseMemory();
        Log.Quiet = true;
        Time.timeScale = 1f;
    }

    public static void Run(float seconds)
    {
        int n = (int)MathF.Round(seconds / Step);
        for (int i = 0; i < n; i++) Runtime.Current.RunFrame(Step);
    }

    /// <summary>A volume of 4 m a side at <paramref name="at"/> carrying <typeparamref name="T"/>.</summary>
    public static T Volume<T>(Vector3 at, float size = 4f) where T : Behaviour, new()
    {
        var go = new GameObject(typeof(T).Name + "Volume");
        go.transform.position = at;
        var c = go.AddComponent<BoxCollider>();
        c.size = new Vector3(size, size, size);
        c.isTrigger = true;
        return go.AddComponent<T>();
    }

    /// <summary>A weightless "Player" body far from any volume; <paramref name="colliderOnRoot"/> puts its box on the root.</summary>
    public static Rigidbody Car(bool colliderOnRoot, string tag = "Player", Vector3? at = null)
    {
        var root = new GameObject("Car") { tag = tag };
        root.transform.position = at ?? new Vector3(0, 0, -50f);
        var rb = root.AddComponent<Rigidbody>();
        rb.useGravity = false;
        rb.mass = 1000f;
        if (colliderOnRoot) root.AddComponent<BoxCollider>().size = new Vector3(1.8f, 1.2f, 4f);
        else new GameObject("Body", root.transform).AddComponent<BoxCollider>().size = new Vector3(1.8f, 1.2f, 4f);
        return rb;
    }

    public static void MoveTo(Rigidbody rb, Vector3 p)
    {
        rb.position = p;
        rb.velocity = Vector3.Zero;
    }
}
