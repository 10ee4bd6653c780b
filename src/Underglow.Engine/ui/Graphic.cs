using System.Numerics;

namespace Underglow.Engine;

/// <summary>
/// Something the interface draws in its object's box: a picture or a text. Graphics are what the pointer hits:
/// an active, enabled graphic with <see cref="raycastTarget"/> set catches the pointer, even when fully transparent.
/// </summary>
public abstract class Graphic : Behaviour
{
    public Color color = Color.white;
    public bool raycastTarget = true;

    /// <summary>The widget whose state tints this graphic (set through <see cref="Selectable.targetGraphic"/>).</summary>
    internal Selectable? tintedBy;

    public RectTransform rectTransform => this.GetRectTransform();

    /// <summary>The root canvas this graphic is drawn on, or null.</summary>
    public Canvas? canvas => UILayout.RootCanvasOf(gameObject);
}

/// <summary>A text label. Sizes are in the canvas's reference units, so text grows and shrinks with the window.</summary>
public sealed class Text : Graphic
{
    string value = "";

    public string text { get => value; set => this.value = value ?? ""; }
    /// <summary>Line height in reference units.</summary>
    public float fontSize = 24;
    public TextAnchor alignment = TextAnchor.UpperLeft;
    public bool bold;
    /// <summary>Breaks lines at the box's width; otherwise lines run past it.</summary>
    public bool wrap = true;
    public float lineSpacing = 1f;

    // Labels let the pointer through unless asked otherwise; a button's label must not steal its own click anyway.
    public Text() { raycastTarget = false; }
}

/// <summary>A picture: a texture, or the part of one given by <see cref="rect"/> (pixels, top-left origin).</summary>
public sealed class Sprite
{
    public string name;
    public readonly Texture2D texture;
    public readonly Rect? rect;
    /// <summary>Edges (left, top, right, bottom) in texture pixels that a sliced image keeps unstretched.</summary>
    public Vector4 border;
    /// <summary>Texture pixels per reference unit, for sliced borders.</summary>
    public float pixelsPerUnit = 1f;

    public Sprite(Texture2D texture, Rect? rect = null, Vector4 border = default, string? name = null)
    {
        this.texture = texture ?? throw new ArgumentNullException(nameof(texture));
        this.rect = rect;
        this.border = border;
        this.name = name ?? texture.name;
    }

    public static Sprite Create(Texture2D texture, Rect? rect = null, Vector4 border = default) => new(texture, rect, border);

    /// <summary>The source rectangle in texture pixels (the whole texture without <see cref="rect"/>).</summary>
    public Rect textureRect => rect ?? new Rect(0, 0, texture.width, texture.height);
    public float width => textureRect.width;
    public float height => textureRect.height;

    public override string ToString() => $"Sprite({name})";
}

public enum ImageType { Simple, Sliced, Filled }
public enum FillMethod { Horizontal, Vertical, Radial360 }
/// <summary><see cref="Image.fillOrigin"/> values for horizontal fills.</summary>
public enum OriginHorizontal { Left, Right }
/// <summary><see cref="Image.fillOrigin"/> values for vertical fills.</summary>
public enum OriginVertical { Bottom, Top }
/// <summary><see cref="Image.fillOrigin"/> values for radial fills: where the sweep starts.</summary>
public enum Origin360 { Bottom, Right, Top, Left }

/// <summary>
/// A picture (or, without a sprite, a plain box of <see cref="Graphic.color"/>). Filled images show only
/// <see cref="fillAmount"/> of themselves; drawers take the visible part from <see cref="GetFilledPart"/> or
/// <see cref="GetRadialFan"/>.
/// </summary>
public sealed class Image : Graphic
{
    public Sprite? sprite;
    public ImageType type = ImageType.Simple;
    public FillMethod fillMethod = FillMethod.Horizontal;
    /// <summary>An <see cref="OriginHorizontal"/>, <see cref="OriginVertical"/> or <see cref="Origin360"/> value as an int.</summary>
    public int fillOrigin;
    public bool fillClockwise = true;
    /// <summary>Keeps the sprite's proportions, centred in the box.</summary>
    public bool preserveAspect;

    float fill = 1f;

    /// <summary>0..1; out-of-range values are clamped, NaN is refused.</summary>
    public float fillAmount
    {
        get => fill;
        set
        {
            if (float.IsNaN(value)) { Log.Warn($"{gameObject?.Path} image: fill amount NaN ignored"); return; }
            fill = Math.Clamp(value, 0f, 1f);
        }
    }

    /// <summary>The box to draw in: the given box, or with <see cref="preserveAspect"/> the largest centred box of the sprite's proportions.</summary>
    public Rect GetDrawRect(Rect box)
    {
        if (!preserveAspect || sprite == null || type == ImageType.Sliced || sprite.width <= 0 || sprite.height <= 0 || box.width <= 0 || box.height <= 0)
            return box;
        float aspect = sprite.width / sprite.height;
        float w = box.width, h = w / aspect;
        if (h > box.height) { h = box.height; w = h * aspect; }
        return new Rect(box.x + (box.width - w) * 0.5f, box.y + (box.height - h) * 0.5f, w, h);
    }

    /// <summary>
    /// For horizontal and vertical fills: the visible part of <paramref name="box"/> and the matching part of the
    /// sprite's source rectangle (texture pixels; the whole unit square when there is no sprite). Other types and
    /// methods return the whole box and source.
    /// </summary>
    public (Rect screen, Rect source) GetFilledPart(Rect box)
    {
        var src = sprite?.textureRect ?? new Rect(0, 0, 1, 1);
        if (type != ImageType.Filled || fillMethod == FillMethod.Radial360) return (box, src);
        float f = fill;
        if (fillMethod == FillMethod.Horizontal)
        {
            if (fillOrigin == (int)OriginHorizontal.Right)
                return (new Rect(box.x + box.width * (1 - f), box.y, box.width * f, box.height), new Rect(src.x + src.width * (1 - f), src.y, src.width * f, src.height));
            return (new Rect(box.x, box.y, box.width * f, box.height), new Rect(src.x, src.y, src.width * f, src.height));
        }
        if (fillOrigin == (int)OriginVertical.Top)
            return (new Rect(box.x, box.y, box.width, box.height * f), new Rect(src.x, src.y, src.width, src.height * f));
        return (new Rect(box.x, box.y + box.height * (1 - f), box.width, box.height * f), new Rect(src.x, src.y + src.height * (1 - f), src.width, src.height * f));
    }

    /// <summary>
    /// For radial fills: the visible pie as a triangle fan in screen space, the box's centre first, then the points
    /// of the outline in sweep order (the box's corners included). Empty when nothing shows. Texture coordinates map
    /// linearly from the box to the source rectangle.
    /// </summary>
    public List<Vector2> GetRadialFan(Rect box)
    {
        var fan = new List<Vector2>();
        float f = type == ImageType.Filled ? fill : 1f;
        if (f <= 0 || box.width <= 0 || box.height <= 0) return fan;
        var c = box.center;
        float hw = box.width * 0.5f, hh = box.height * 0.5f;
        // Angles on screen, y down: 90° points down, and growing angles turn clockwise as seen.
        float start = (Origin360)Math.Clamp(fillOrigin, 0, 3) switch
        {
            Origin360.Bottom => 90f, Origin360.Right => 0f, Origin360.Top => 270f, _ => 180f,
        };
        float sweep = 360f * f * (fillClockwise ? 1 : -1);
        fan.Add(c);
        fan.Add(Edge(start));
        var corners = new[] { Deg(MathF.Atan2(hh, hw)), Deg(MathF.Atan2(hh, -hw)), Deg(MathF.Atan2(-hh, -hw)), Deg(MathF.Atan2(-hh, hw)) };
        var passed = new List<float>();
        foreach (var a in corners)
        {
            float d = fillClockwise ? Wrap(a - start) : Wrap(start - a);
            if (d > 0 && d < MathF.Abs(sweep)) passed.Add(d);
        }
        passed.Sort();
        foreach (var d in passed) fan.Add(Edge(start + (fillClockwise ? d : -d)));
        fan.Add(Edge(start + sweep));
        return fan;

        Vector2 Edge(float deg)
        {
            float r = deg * MathF.PI / 180f;
            float cx = MathF.Cos(r), cy = MathF.Sin(r);
            float tx = MathF.Abs(cx) < 1e-6f ? float.MaxValue : hw / MathF.Abs(cx);
            float ty = MathF.Abs(cy) < 1e-6f ? float.MaxValue : hh / MathF.Abs(cy);
            float t = Math.Min(tx, ty);
            return new Vector2(c.X + cx * t, c.Y + cy * t);
        }
        static float Deg(float rad) => rad * 180f / MathF.PI;
        static float Wrap(float d) { d %= 360f; return d < 0 ? d + 360f : d; }
    }

    /// <summary>For sliced images: the unstretched edges (left, top, right, bottom) in screen pixels at <paramref name="scale"/>, shrunk to fit the box.</summary>
    public Vector4 GetSlicedBorder(Rect box, float scale)
    {
        if (sprite == null) return Vector4.Zero;
        float k = scale / (sprite.pixelsPerUnit > 0 ? sprite.pixelsPerUnit : 1f);
        var b = sprite.border * k;
        float fx = b.X + b.Z > box.width && b.X + b.Z > 0 ? box.width / (b.X + b.Z) : 1f;
        float fy = b.Y + b.W > box.height && b.Y + b.W > 0 ? box.height / (b.Y + b.W) : 1f;
        return new Vector4(b.X * fx, b.Y * fy, b.Z * fx, b.W * fy);
    }
}
