namespace Underglow.Game;

/// <summary>
/// A place where a car can get stuck: while the car's tagged collider stays inside, a countdown runs at half the
/// speed of game time on <see cref="startText"/>; below zero the car is put back at <see cref="respawnPoint"/>.
/// Leaving sets the countdown back to 10.
/// </summary>
public sealed class TimeRespawn : Behaviour
{
    public float timeLeft = 5f;
    public Text startText = null!;
    public GameObject TimeObj = null!;
    public GameObject respawnPoint = null!;
    public GameObject? player;

    public override void OnTriggerStay(Collider other)
    {
        if (!PlayerTag.OnCollider(other)) return;
        TimeObj.SetActive(true);
        timeLeft -= 0.5f * Time.fixedDeltaTime;
        startText.text = Countdown(timeLeft);
        if (timeLeft < 0f && PlayerTag.OnRoot(other))
        {
            TimeObj.SetActive(false);
            player = PlayerTag.RootOf(other);
            PlayerTag.PutBack(player, respawnPoint);
        }
    }

    public override void OnTriggerExit(Collider other)
    {
        if (!PlayerTag.OnCollider(other)) return;
        timeLeft = 10f;
        TimeObj.SetActive(false);
    }

    /// <summary>Whole seconds, rounded half away from zero (9.6 shows as 10, -0.004 as 0).</summary>
    public static string Countdown(float t)
    {
        var s = MathF.Round(t, MidpointRounding.AwayFromZero).ToString("0", System.Globalization.CultureInfo.InvariantCulture);
        return s == "-0" ? "0" : s;
    }
}
