using System.Numerics;

namespace Underglow.Engine;

/// <summary>What a pointer handler is told: where the pointer is, which button, and what it is over and pressed on.</summary>
public sealed class PointerEventData
{
    /// <summary>Pointer position in screen pixels, top-left origin.</summary>
    public Vector2 position;
    /// <summary>Movement since the previous frame, in screen pixels.</summary>
    public Vector2 delta;
    /// <summary>Mouse button of a down or up event (0 primary, 1 secondary, 2 middle).</summary>
    public int button;
    /// <summary>The topmost interface object under the pointer (the hit graphic's object), or null.</summary>
    public GameObject? pointerEnter;
    /// <summary>The object the primary button went down on, while it is held.</summary>
    public GameObject? pointerPress;
    /// <summary>Where the primary button went down.</summary>
    public Vector2 pressPosition;
}

/// <summary>
/// A per-element hit filter: any component on a graphic's object implementing it can turn a hit on that graphic
/// away (the pointer then falls through to whatever lies below).
/// </summary>
public interface ICanvasRaycastFilter
{
    bool IsRaycastLocationValid(Vector2 screenPoint);
}
