using Underglow.Platform;

namespace Underglow.Game;

/// <summary>
/// The driving scene's repair control: R (or the pause menu's button) takes the car away and has the spawner
/// place a fresh copy at the nearest repair point. A car that has gone into the water, or lies on its roof for a
/// few seconds, is brought back the same way.
/// </summary>
public sealed class RepairControl : Behaviour
{
    public CarSpawner Spawner = null!;
    public KeyCode key = KeyCode.R;
    /// <summary>Below this height the car is in the water.</summary>
    public float fallHeight = -3f;
    public float upsideDownSeconds = 4f, fallSeconds = 1.5f;

    float upsideDown, fallen;

    public override void Update()
    {
        var car = GameObject.FindWithTag("Player");
        if (Input.GetKeyDown(key)) { RepairNow(); return; }
        if (car == null) return;
        var t = car.transform;
        fallen = t.position.Y < fallHeight ? fallen + Time.deltaTime : 0f;
        var vc = car.GetComponent<VehicleController>();
        bool slow = vc == null || vc.speedMs < 2f;
        upsideDown = t.up.Y < 0.25f && slow ? upsideDown + Time.deltaTime : 0f;
        if (fallen > fallSeconds || upsideDown > upsideDownSeconds) RepairNow();
    }

    /// <summary>Replaces the car at the repair point nearest to it (the first one when there is no car).</summary>
    public void RepairNow()
    {
        fallen = upsideDown = 0f;
        var car = GameObject.FindWithTag("Player");
        int nearest = 0;
        if (car != null)
        {
            var p = car.transform.position;
            float best = float.MaxValue;
            for (int i = 0; i < Spawner.FixPoints.Count; i++)
            {
                float d = Vector3.DistanceSquared(Spawner.FixPoints[i].transform.position, p);
                if (d < best) { best = d; nearest = i; }
            }
            // Out of sight at once, gone at the end of the frame: the new copy is the only "Player" from here on.
            car.tag = "Untagged";
            car.SetActive(false);
            Destroy(car);
        }
        switch (nearest)
        {
            case 1: Spawner.Repair1(); break;
            case 2: Spawner.Repair2(); break;
            case 3: Spawner.Repair3(); break;
            default: Spawner.Repair(); break;
        }
        foreach (var cam in FindObjectsOfType<ChaseCamera>()) cam.Snap();
    }
}

/// <summary>Steps the scene's camera switch when the driver presses the camera control (C).</summary>
public sealed class CameraKeys : Behaviour
{
    public Switch cameras = null!;

    public override void Update()
    {
        var input = GameObject.FindWithTag("Player")?.GetComponent<VehicleInput>();
        if (input != null && VehicleInput.Take(ref input.cameraToggle)) cameras.NextCamera();
    }
}

/// <summary>Spins its object slowly about the vertical (markers that should catch the eye).</summary>
public sealed class Spin : Behaviour
{
    public float degreesPerSecond = 45f;
    public override void Update() => transform.Rotate(Vector3.UnitY, degreesPerSecond * Time.deltaTime, world: true);
}
