using Underglow.Platform;

namespace Underglow.Game;

/// <summary>
/// Launches the camera drone from the player's car and hands control back (F, or the pause menu's button): the
/// drone rises from above the car, which waits on its handbrake; the drone's camera, controls and screen take
/// over until it is called back.
/// </summary>
public sealed class DroneLauncher : Behaviour
{
    public GameObject Drone = null!;
    public GameObject DroneView = null!;
    public GameObject DroneHud = null!;
    public GameObject RespawnPoint = null!;
    public KeyCode key = KeyCode.F;

    public bool Flying => Drone.activeSelf;

    readonly List<Camera> parked = new();
    readonly List<AudioListener> parkedEars = new();
    VehicleInput? car;
    GameObject? carHud;

    public override void Update()
    {
        if (Input.GetKeyDown(key) || Input.GetPadButtonDown(GamepadButton.LeftShoulder)) { Toggle(); return; }
        // A car replaced while the drone is up (a repair) waits too.
        if (Flying && (car == null || !car.IsAlive)) Hold(GameObject.FindWithTag(PlayerTag.Player)?.GetComponent<VehicleInput>());
    }

    void Hold(VehicleInput? input)
    {
        car = input;
        if (car == null) return;
        // The car's dashboard gives way to the drone's screen.
        carHud = car.transform.Find(CarHud.Name)?.gameObject;
        carHud?.SetActive(false);
        car.manual = true;
        car.throttle = car.brake = car.steer = 0f;
        car.handbrake = true;
    }

    public void Toggle()
    {
        if (Flying) Land(); else Launch();
    }

    public void Launch()
    {
        if (Flying) return;
        var player = GameObject.FindWithTag(PlayerTag.Player);
        if (player == null) { Log.Info($"{gameObject.Path} [DroneLauncher] no car to launch the drone from"); return; }
        var t = player.transform;
        var flat = t.forward with { Y = 0 };
        flat = flat.LengthSquared() > 1e-6f ? Vector3.Normalize(flat) : Vector3.UnitZ;
        var at = t.position + Vector3.UnitY * 2.6f;
        var facing = VMath.LookRotation(flat, Vector3.UnitY);
        RespawnPoint.transform.SetPositionAndRotation(at, facing);
        Drone.transform.SetPositionAndRotation(at, facing);
        var rb = Drone.GetComponent<Rigidbody>();
        if (rb != null) { rb.velocity = Vector3.Zero; rb.angularVelocity = Vector3.Zero; }

        Hold(player.GetComponent<VehicleInput>());
        parked.Clear();
        parkedEars.Clear();
        foreach (var cam in FindObjectsOfType<Camera>())
            if (cam.isActiveAndEnabled && cam.gameObject != DroneView) { cam.enabled = false; parked.Add(cam); }
        foreach (var ear in FindObjectsOfType<AudioListener>())
            if (ear.isActiveAndEnabled && ear.gameObject != DroneView) { ear.enabled = false; parkedEars.Add(ear); }

        Drone.SetActive(true);
        DroneView.SetActive(true);
        DroneHud.SetActive(true);
    }

    public void Land()
    {
        if (!Flying) return;
        // A drone left in the water comes back repaired for the next flight.
        var limit = Drone.GetComponent<DroneDistanceLimit>();
        if (limit != null && limit.InWater) limit.FixAndRespawn();
        Drone.SetActive(false);
        DroneView.SetActive(false);
        DroneHud.SetActive(false);
        foreach (var cam in parked) if (cam.IsAlive) cam.enabled = true;
        foreach (var ear in parkedEars) if (ear.IsAlive) ear.enabled = true;
        parked.Clear();
        parkedEars.Clear();
        if (car != null && car.IsAlive) { car.manual = false; car.handbrake = false; }
        if (carHud != null && carHud.IsAlive) carHud.SetActive(true);
        car = null;
        carHud = null;
    }

    // Leaving the scene with the drone up must not leave the car's controls held.
    public override void OnDisable() => Land();
}
