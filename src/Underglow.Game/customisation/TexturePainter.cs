namespace Underglow.Game;

// Placeholder so the catalogue can name its decal painter; the painter itself is filled in later.
public sealed class TexturePainter : Behaviour
{
    public int CarSelected;

    public void SetCarSelected(int car) => CarSelected = car;
}
