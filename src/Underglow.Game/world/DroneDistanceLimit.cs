using System.Collections;
using Underglow.Platform;

namespace Underglow.Game;

/// <summary>
/// The drone's radio range. Once a second it measures how far the drone is from where it was launched: five
/// signal bars, a weak-signal warning, the glitch look and noise near the edge, and beyond the range the drone is
/// put back at its respawn point. Falling into water stops the motors and shows the water status, splash, sparks
/// and the fix button.
/// </summary>
public sealed class DroneDistanceLimit : Behaviour
{
    public Vector3 startPosition;
    public float distanceLimit = 70f;
    public float GlitchEffect = 50f;
    public float LowSignal = 40f;
    public float SignalBar5 = 10f;
    public float SignalBar4 = 30f;
    public float SignalBar3 = 40f;
    public float SignalBar2 = 50f;
    public float SignalBar1 = 60f;
    public GameObject DroneSamOSebe = null!;
    public GameObject? RespawnPoint;
    public GameObject DroneEffect = null!;
    public GameObject GlitchSoundEffect = null!;
    public GameObject LowSingalText = null!;
    public GameObject SignalBars = null!;
    public GameObject Bar5 = null!, Bar4 = null!, Bar3 = null!, Bar2 = null!, Bar1 = null!;
    public GameObject WaterDroneStatus = null!;
    public GameObject FixButton = null!;
    public GameObject DroneWaterSplash = null!;
    public GameObject DroneElectricDamage = null!;

    /// <summary>Surface height of open water under a point (the scene's sea and lakes), or −∞ where there is none.</summary>
    public Func<Vector3, float>? WaterHeight;

    public bool InWater { get; private set; }

    public override void OnEnable()
    {
        startPosition = transform.position;
        StartCoroutine(CheckDistance());
    }

    IEnumerator CheckDistance()
    {
        while (true)
        {
            float d = Vector3.Distance(startPosition, transform.position);
            Bar5.SetActive(d < SignalBar5);
            Bar4.SetActive(d < SignalBar4);
            Bar3.SetActive(d < SignalBar3);
            Bar2.SetActive(d < SignalBar2);
            Bar1.SetActive(d < SignalBar1);
            LowSingalText.SetActive(d > LowSignal);
            bool glitch = d > GlitchEffect;
            SetEffect(glitch);
            GlitchSoundEffect.SetActive(glitch);
            if (d > distanceLimit)
            {
                SetEffect(false);
                PutBack();
            }
            yield return new WaitForSeconds(1f);
        }
    }

    public void ForceRespawnDrone() => PutBack();

    public void FixAndRespawn()
    {
        // The button only shows in the water; a second press (or a stray call) must not flip the drone's state.
        if (!InWater) { Log.Info($"{gameObject.Path} [DroneDistanceLimit] nothing to fix"); return; }
        InWater = false;
        SignalBars.SetActive(true);
        var controller = DroneSamOSebe.GetComponent<DroneController>();
        if (controller != null) controller.motorOn = true;
        var rb = DroneSamOSebe.GetComponent<Rigidbody>();
        if (rb != null) rb.useGravity = false;
        GlitchSoundEffect.SetActive(false);
        WaterDroneStatus.SetActive(false);
        if (controller != null) controller.enabled = true;
        var sound = DroneSamOSebe.GetComponent<AudioSource>();
        if (sound != null) sound.enabled = true;
        PutBack();
        FixButton.SetActive(false);
        DroneWaterSplash.SetActive(false);
        DroneElectricDamage.SetActive(false);
    }

    public override void OnTriggerEnter(Collider other)
    {
        if (other.gameObject.CompareTag("Water")) FallIntoWater();
    }

    public override void FixedUpdate()
    {
        // Until the scene has water volumes everywhere, the surface height stands in for one.
        if (InWater || WaterHeight == null) return;
        var p = transform.position;
        if (p.Y < WaterHeight(p)) FallIntoWater();
    }

    public void FallIntoWater()
    {
        InWater = true;
        SignalBars.SetActive(false);
        var controller = DroneSamOSebe.GetComponent<DroneController>();
        if (controller != null) controller.motorOn = false;
        var rb = DroneSamOSebe.GetComponent<Rigidbody>();
        if (rb != null) rb.useGravity = true;
        GlitchSoundEffect.SetActive(true);
        WaterDroneStatus.SetActive(true);
        if (controller != null) controller.enabled = false;
        var sound = DroneSamOSebe.GetComponent<AudioSource>();
        if (sound != null) sound.enabled = false;
        FixButton.SetActive(true);
        DroneWaterSplash.SetActive(true);
        DroneElectricDamage.SetActive(true);
    }

    void SetEffect(bool on)
    {
        var effect = DroneEffect.GetComponent<GlitchFootageEffect>();
        if (effect != null) effect.enabled = on;
    }

    void PutBack()
    {
        var rb = DroneSamOSebe.GetComponent<Rigidbody>();
        if (rb != null && !rb.isKinematic) rb.velocity = Vector3.Zero;
        if (RespawnPoint != null && RespawnPoint.IsAlive)
        {
            PlayerTag.PutBack(DroneSamOSebe, RespawnPoint);
            return;
        }
        // No respawn point: the launch point is the one safe place we know.
        Log.Warn($"{gameObject.Path} [DroneDistanceLimit] has no respawn point; the drone goes back to its launch point");
        if (rb != null) rb.position = startPosition; else DroneSamOSebe.transform.position = startPosition;
    }
}
