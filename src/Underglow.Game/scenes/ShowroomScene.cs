/*
 * Builds a small garage from boxes and a cylinder: camera, sun, floor, a turntable with a car on
 * it, and the balance as 3D text. Parenting does much of the work: the car turns because it is a
 * child of the turntable, and the text stays in view because it is a child of the camera. After
 * Build, Turntable and MoneyLabel carry on by themselves in their Update methods.
 */
namespace Underglow.Game;

/// <summary>The garage showroom: a lit room, a turntable with the car, and the balance.</summary>
public static class ShowroomScene
{
    public static void Build(Scene scene)
    {
        var cam = new GameObject("Main Camera") { tag = "MainCamera" };
        cam.AddComponent<Camera>().fieldOfView = 50f;
        cam.transform.position = new Vector3(0, 1.6f, -6.5f);
        // Aim after placing: the direction is worked out from the current position.
        cam.transform.LookAt(new Vector3(0, 0.6f, 0));

        var sun = new GameObject("Sun");
        var light = sun.AddComponent<Light>();
        light.type = LightType.Directional; light.intensity = 1.1f; light.shadows = LightShadows.Soft;
        sun.transform.rotation = VMath.Euler(50, 30, 0);
        RenderSettings.sun = light;

        var floorMat = new Material("Standard", "Floor") { color = new Color(0.3f, 0.31f, 0.34f) };
        floorMat.SetFloat("_Glossiness", 0.7f);
        var floor = new GameObject("Floor");
        floor.AddComponent<MeshRenderer>().Set(Shapes.Box(new Vector3(20, 0.2f, 20)), floorMat);
        // Half the 0.2 thickness down, which puts the floor's top surface at y 0.
        floor.transform.position = new Vector3(0, -0.1f, 0);

        var table = new GameObject("Turntable");
        var tableMat = new Material("Standard", "Turntable") { color = new Color(0.12f, 0.12f, 0.14f) };
        tableMat.SetFloat("_Metallic", 0.6f);
        table.AddComponent<MeshRenderer>().Set(Shapes.Cylinder(3f, 0.1f, 48), tableMat);
        table.transform.position = new Vector3(0, 0.05f, 0);
        table.AddComponent<Turntable>().degreesPerSecond = 12f;

        var car = new GameObject("Car", table.transform);
        var paint = new Material("Standard", "Paint") { color = new Color(0.8f, 0.05f, 0.05f) };
        paint.SetFloat("_Glossiness", 0.9f);
        car.AddComponent<MeshRenderer>().Set(Shapes.Box(new Vector3(1.8f, 0.6f, 4.2f)), paint);
        car.transform.localPosition = new Vector3(0, 0.65f, 0);
        var cabin = new GameObject("Cabin", car.transform);
        cabin.AddComponent<MeshRenderer>().Set(Shapes.Box(new Vector3(1.5f, 0.5f, 2.0f)), paint);
        // 0.55 is half the body's height plus half the cabin's (0.3 + 0.25), so the cabin rests
        // exactly on the body.
        cabin.transform.localPosition = new Vector3(0, 0.55f, -0.3f);

        var label = new GameObject("MoneyLabel", cam.transform);
        label.transform.localPosition = new Vector3(0, 1.4f, 4f);
        var text = label.AddComponent<TextMesh>();
        text.characterSize = 0.25f;
        label.AddComponent<MoneyLabel>().label = text;
    }
}

/// <summary>Turns its object around the vertical axis.</summary>
public sealed class Turntable : Behaviour
{
    public float degreesPerSecond = 10f;
    /// <summary>
    /// Scaling by deltaTime keeps the speed independent of frame rate: at the showroom's 12 degrees
    /// per second, a turn takes 30 seconds.
    /// </summary>
    public override void Update() => transform.Rotate(new Vector3(0, degreesPerSecond * Time.deltaTime, 0));
}

/// <summary>Shows the stored balance followed by " $".</summary>
public sealed class MoneyLabel : Behaviour
{
    public TextMesh? label;
    /// <summary>
    /// Used only while no "Money" value is stored; it is shown, not saved.
    /// </summary>
    public int startMoney = 50000;
    public override void Update()
    {
        // Read anew each frame, so a changed balance appears without any notification. With no
        // label set, nothing happens.
        if (label != null) label.text = PlayerPrefs.GetInt("Money", startMoney) + " $";
    }
}
