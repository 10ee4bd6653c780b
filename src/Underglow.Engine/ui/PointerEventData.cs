using System.Numerics;

namespace Underglow.Engine;

/// <summary>What a pointer handler is told: where the pointer is and which button.</summary>
public sealed class PointerEventData
{
    public Vector2 position;
    public int button;
    public GameObject? pointerEnter;
}
