namespace Underglow.Game;

/// <summary>Hit filter of a screen element: it takes pointer hits only while its object is active in the hierarchy.</summary>
public sealed class IgnoreUiRaycastWhenInactive : Behaviour, ICanvasRaycastFilter
{
    /// <summary>True exactly when this object and all its parents are active; the point does not matter.</summary>
    public bool IsRaycastLocationValid(Vector2 screenPoint) => gameObject.activeInHierarchy;

    /// <summary>The same answer whatever camera looks at the canvas.</summary>
    public bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera) => IsRaycastLocationValid(screenPoint);
}
