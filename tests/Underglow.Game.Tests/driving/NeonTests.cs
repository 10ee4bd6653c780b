/*
 * Follows the underglow from saved keys to the colour on the projector's material. A pulse speed
 * key makes the glow rise and fall over time in the saved colour; without that key the material
 * keeps its own colour and the saved one is not read. The scene tests store no car choice and use
 * keys beginning with 0. The last test needs no scene and counts how often a live underglow is
 * switched.
 */
using Underglow.Engine;
using Underglow.Game;

namespace Underglow.Game.Tests.Driving;

/// <summary>The neon underglow of the driven car: the pulse's timing and colour, and the steady glow without a pulse.</summary>
public class NeonTests
{
    /// <summary>
    /// Read from the projector on the car and not from the loader's own field, so the tests see the
    /// colour that is really in use.
    /// </summary>
    static Material NeonMaterial => DriveRig.Player.GetComponent<LoadNeon>()!.Neon.GetComponent<Projector>()!.material!;

    /// <summary>Speed 0.5 in red: dark to full in 2 s, back to dark by 4 s, and round again.</summary>
    [Theory]
    [InlineData(0.5f, 0.25f)]
    [InlineData(1.0f, 0.5f)]
    [InlineData(2.0f, 1.0f)]
    [InlineData(3.0f, 0.5f)]
    [InlineData(4.0f, 0.0f)]
    [InlineData(5.0f, 0.5f)]
    public void Pulse_RisesFromDarkAndFallsBack_OverTwoOverSpeedSeconds(float seconds, float intensity)
    {
        DriveRig.Open(CityScene.Name, () =>
        {
            PlayerPrefs.SetFloat("0PulseSpeed", 0.5f);
            PlayerPrefs.SetFloat("0neonR", 1f);
            PlayerPrefs.SetFloat("0neonG", 0.5f);
            PlayerPrefs.SetFloat("0neonB", 0f);
        });
        var neon = DriveRig.Player.GetComponent<LoadNeon>()!;
        Assert.Same(NeonMaterial, neon.NeonMat);
        Assert.Equal(new Color(1f, 0.5f, 0f, 1f), neon.pulseColor);
        // Waits by the engine's clock, and the small allowance keeps rounding from adding one more
        // frame.
        float start = Time.time;
        while (Time.time - start < seconds - 1e-4f) DriveRig.Run(1);
        var c = NeonMaterial.GetColor("_Color");
        // Time × speed runs up from 0 to 1 and down again to 2. At 3 s that is 1.5, on the way
        // down at 0.5; at 5 s it is 2.5, half way up the second round. Green is saved as 0.5 and
        // so reads half of that.
        Assert.InRange(c.r, intensity - 0.03f, intensity + 0.03f);
        Assert.InRange(c.g, intensity * 0.5f - 0.02f, intensity * 0.5f + 0.02f);
        Assert.Equal(0f, c.b);
        Assert.Equal(1f, c.a);
    }

    [Fact]
    public void NoPulseKey_LeavesTheSteadyGlowAlone()
    {
        DriveRig.Open(CityScene.Name, () => PlayerPrefs.SetFloat("0neonG", 1f));
        // Coloured after the scene has opened, so the check below shows that 90 frames of running
        // leave the colour alone.
        CarAssets.Nmat[0].SetColor("_Color", new Color(0f, 0.8f, 1f));
        DriveRig.RunSeconds(1.5f);
        var neon = DriveRig.Player.GetComponent<LoadNeon>()!;
        Assert.Null(neon.NeonMat);
        Assert.Equal(default, neon.pulseColor); // no colour key was read
        Assert.Equal(new Color(0f, 0.8f, 1f), NeonMaterial.GetColor("_Color"));
        Assert.True(neon.Neon.activeSelf);
    }

    [Fact]
    public void BlackNeon_PulsesBetweenBlackAndBlack()
    {
        // Only the speed is stored, so the missing colour parts read as 0 while alpha stays 1. At
        // speed 2 a round takes 1 s, and 90 frames cover one and a half.
        DriveRig.Open(CityScene.Name, () => PlayerPrefs.SetFloat("0PulseSpeed", 2f));
        for (int i = 0; i < 90; i++)
        {
            DriveRig.Run(1);
            Assert.Equal(new Color(0f, 0f, 0f, 1f), NeonMaterial.GetColor("_Color"));
        }
        // One frame moves the pulse by 2 / 60, about 0.033, so it may step slightly past either
        // end before it turns.
        Assert.InRange(DriveRig.Player.GetComponent<LoadNeon>()!.Nintensity, -0.05f, 1.05f);
    }

    sealed class EnableCount : Behaviour
    {
        public int enables, disables;
        public override void OnEnable() => enables++;
        public override void OnDisable() => disables++;
    }

    [Fact]
    public void Neon_SwitchesTheUnderglowOffAndOnOnce()
    {
        Runtime.Reset(new HeadlessHost());
        var car = new GameObject("Car");
        var glow = new GameObject("Underglow", car.transform);
        var probe = glow.AddComponent<EnableCount>();
        // Adding the probe to an active object enables it at once, so the count starts at 1 and
        // not 0.
        Assert.Equal((1, 0), (probe.enables, probe.disables));
        // Created beside a live underglow, it restarts it once: off, then on again.
        var holder = new GameObject("NeonHolder", car.transform);
        holder.SetActive(false);
        holder.AddComponent<Neon>().neon = glow;
        holder.SetActive(true);
        Assert.True(glow.activeSelf);
        // One more of each is a single restart; a second would give 3 and 2.
        Assert.Equal((2, 1), (probe.enables, probe.disables));
    }
}
