namespace Underglow.Game;

/// <summary>
/// Works the harbour's animated scenery through their selectors: steps a crane trolley through its three moves
/// in order, a few seconds apart, or switches the lighthouse beacon on when the scene starts.
/// </summary>
public sealed class CraneOperator : Behaviour
{
    /// <summary>Seconds between the trolley's moves (the moves themselves take 6 to 8).</summary>
    public float interval = 11f;
    /// <summary>Which move comes first (cranes side by side work out of step).</summary>
    public int phase;
    public bool beacon;

    float next;
    int step;

    public override void Start()
    {
        next = Time.time + 2f + phase * 5f;
        step = 0;
        if (beacon) GetComponent<anim>()?.Anim1();
    }

    public override void Update()
    {
        if (beacon || Time.time < next) return;
        next = Time.time + interval;
        var trolley = GetComponent<anima3>();
        if (trolley == null) return;
        // Out to the water, over to the quay, home again: each move starts where the last one ended.
        switch (step++ % 3)
        {
            case 0: trolley.Anim2(); break;
            case 1: trolley.Anim3(); break;
            default: trolley.Anim1(); break;
        }
    }
}
