using Underglow.Platform;

namespace Underglow.Game;

/// <summary>The drone's hum: pitch and loudness follow how hard the rotors work; silent with the motors off.</summary>
public sealed class DroneMotorSound : Behaviour
{
    public AudioSource? source;
    DroneController? drone;

    public override void Awake() => drone = GetComponent<DroneController>();

    public override void Update()
    {
        if (source == null || drone == null) return;
        bool running = drone.motorOn && drone.enabled;
        float load = running ? drone.load : 0f;
        source.pitch = Mathf.Clamp(0.85f + 0.35f * load, 0.5f, 1.8f);
        source.volume = Mathf.MoveTowards(source.volume, running ? 0.35f + 0.25f * Mathf.Clamp01(load - 0.6f) : 0f, Time.deltaTime * 3f);
    }
}
