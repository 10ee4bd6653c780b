namespace Underglow.Game;

/// <summary>
/// A ferry terminal: while the player's car waits in the lane, the departure board counts down (its
/// <see cref="timer"/> opens the other scene at zero); driving out of the lane hides the board a second later and
/// the next arrival starts the count again.
/// </summary>
public sealed class FerryGate : Behaviour
{
    public GameObject Board = null!;
    public timer Countdown = null!;
    public TimeDeactivator Hide = null!;
    public Text? Label;
    public TextMesh? Sign;
    public float Seconds = 10f;
    public string Destination = "";

    int inside;

    public override void OnTriggerEnter(Collider other)
    {
        if (!IsPlayer(other)) return;
        if (inside++ > 0) return;
        Hide.StopAllCoroutines(); // back in before the board went: it stays
        Countdown.Countdown = Seconds;
        Board.SetActive(true);
    }

    public override void OnTriggerExit(Collider other)
    {
        if (!IsPlayer(other) || inside == 0) return;
        if (--inside > 0) return;
        Countdown.Countdown = float.PositiveInfinity;
        Hide.Deactive();
    }

    public override void Update()
    {
        if (!Board.activeSelf || !float.IsFinite(Countdown.Countdown)) return;
        string line = $"Ferry to {Destination} leaves in {Math.Max(0, (int)MathF.Ceiling(Countdown.Countdown))}";
        if (Label != null) Label.text = line;
        if (Sign != null) Sign.text = line;
    }

    static bool IsPlayer(Collider c) => (c.attachedRigidbody?.gameObject ?? c.transform.root.gameObject).tag == "Player";
}
