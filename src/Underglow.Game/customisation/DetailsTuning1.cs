namespace Underglow.Game;

// Placeholder so the catalogue can name its wheel-stance shop; the shop itself is filled in later.
public sealed class DetailsTuning1 : Behaviour
{
    public int CarSelected;

    public void Load() { }

    public void SetUIelementsValues() { }
}
