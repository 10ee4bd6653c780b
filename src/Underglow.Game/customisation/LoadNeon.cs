using System.Collections;

namespace Underglow.Game;

/// <summary>
/// Makes the underglow pulse when the player chose a pulse speed: the projector's colour fades from dark to
/// the saved neon colour and back, 2 / speed seconds a pulse, for as long as the car exists. With no speed
/// saved the neon stays steady and no colour is read.
/// </summary>
public sealed class LoadNeon : Behaviour
{
    /// <summary>The object carrying the neon projector.</summary>
    public GameObject Neon = null!;
    public int CarNumber;
    public float PulseSpeed;
    public Color pulseColor;
    public Material? NeonMat;
    public float Nintensity;

    public override void Awake()
    {
        PulseSpeed = PlayerPrefs.GetFloat(Keys.Car(CarNumber, "PulseSpeed"));
        if (!(PulseSpeed > 0f)) return;
        NeonMat = Neon.GetComponent<Projector>()!.material;
        pulseColor = new Color(
            PlayerPrefs.GetFloat(Keys.Car(CarNumber, "neonR")),
            PlayerPrefs.GetFloat(Keys.Car(CarNumber, "neonG")),
            PlayerPrefs.GetFloat(Keys.Car(CarNumber, "neonB")), 1f);
        StartCoroutine(NeonPulseAnimation());
    }

    /// <summary>The pulse: one step per frame, up from dark then back down, over and over.</summary>
    public IEnumerator NeonPulseAnimation()
    {
        while (PulseSpeed > 0f)
        {
            Nintensity = 0f;
            while (Nintensity < 1f && PulseSpeed > 0f)
            {
                Nintensity += Time.deltaTime * PulseSpeed;
                Apply();
                yield return null;
            }
            Nintensity = 1f;
            while (Nintensity > 0f && PulseSpeed > 0f)
            {
                Nintensity -= Time.deltaTime * PulseSpeed;
                Apply();
                yield return null;
            }
        }
        yield return null;
    }

    void Apply() => NeonMat!.SetColor("_Color", new Color(pulseColor.r * Nintensity, pulseColor.g * Nintensity, pulseColor.b * Nintensity, 1f));
}
