namespace Underglow.Engine;

/// <summary>
/// Makes its object a modal screen: while shown it is drawn above everything else of its canvas, over a dimming
/// layer (this graphic, in <see cref="Graphic.color"/>) that covers the whole window and takes every press that
/// misses the screen, so nothing under it can be seen clearly or clicked.
/// </summary>
public sealed class Modal : Graphic
{
    public Modal() { color = new Color(0f, 0f, 0f, 0.62f); }
}
