namespace Underglow.Game;

// Placeholder so the catalogue can name its performance shop; the shop itself is filled in later.
public sealed class PerformanceTuning : Behaviour
{
    public int TuningCarSelected;

    public void SetCarSelected(int car) => TuningCarSelected = car;
}
