namespace Underglow.Engine;

public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

/// <summary>A 3D text label drawn on its object's plane, facing along −forward (readable from the front).</summary>
public sealed class TextMesh : Component
{
    public string text = "";
    public Color color = Color.white;
    /// <summary>Height of a line in world units.</summary>
    public float characterSize = 0.1f;
    public TextAnchor anchor = TextAnchor.MiddleCenter;
    public bool bold;
}
