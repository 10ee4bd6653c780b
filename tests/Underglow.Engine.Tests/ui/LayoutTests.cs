/*
 * Pins down where the UI builders put boxes and in what order they are drawn. Most tests build a
 * small canvas in a simulated window, then compare screen rectangles with numbers worked out by
 * hand; the others look at the list from CollectDrawables or at the geometry of partly filled
 * images. Rectangles and drawables are worked out when asked for, so many tests change a property
 * and query again without running a frame. Screen y grows downwards from the top-left corner.
 */
using System.Numerics;
using Underglow.Engine;

namespace Underglow.Engine.Tests.UI;

// This namespace is itself called UI, so the builders need an alias here.
using UI = Underglow.Engine.UI;

public class LayoutTests
{
    /// <summary>
    /// Compares position and size one by one within a tolerance, since scaled coordinates are
    /// floats and need not match exactly. The message prints both rectangles because a bare failed
    /// condition would not show which number was off.
    /// </summary>
    static void Near(Rect expected, Rect actual, float tol = 0.01f)
    {
        Assert.True(MathF.Abs(expected.x - actual.x) <= tol && MathF.Abs(expected.y - actual.y) <= tol
            && MathF.Abs(expected.width - actual.width) <= tol && MathF.Abs(expected.height - actual.height) <= tol,
            $"expected {expected}, got {actual}");
    }

    /// <summary>
    /// The scale is the smaller of width / 1280 and height / 720. For 800 by 600 these are 0.625
    /// and 0.833, so 0.625 is used and the spare room is left in the height.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 1f)]
    [InlineData(2560, 1440, 2f)]
    [InlineData(640, 360, 0.5f)]
    [InlineData(1280, 360, 0.5f)]  // half the height: the reference box still fits
    [InlineData(640, 1440, 0.5f)]  // half as wide, twice as tall
    [InlineData(800, 600, 0.625f)]
    public void Anchored_boxes_scale_with_the_window(int w, int h, float scale)
    {
        new UIRig(w, h);
        var canvas = UI.Canvas();
        Assert.Equal(scale, canvas.scaleFactor, 4);
        // The anchor also picks the pivot, so a bottom-right offset of -20 is measured from the
        // box's own bottom-right corner. Its left edge is then 20 + 160 = 180 units from the right
        // side and its top 20 + 48 = 68 from the bottom.
        var corner = UI.Button(canvas, "Corner", "x").Place(Anchor.BottomRight, -20, -20, 160, 48);
        var topLeft = UI.Image(canvas, "TopLeft").Place(Anchor.TopLeft, 10, 30, 50, 40);
        var panel = UI.Panel(canvas, "Panel").Fill(100, 50, 100, 50);
        var inner = UI.Image(panel, "Inner").Place(Anchor.Center, 0, 0, 200, 100);

        float s = scale;
        Near(new Rect(w - 180 * s, h - 68 * s, 160 * s, 48 * s), corner.GetRectTransform().GetScreenRect());
        Near(new Rect(10 * s, 30 * s, 50 * s, 40 * s), topLeft.GetRectTransform().GetScreenRect());
        Near(new Rect(100 * s, 50 * s, w - 200 * s, h - 100 * s), panel.rectTransform.GetScreenRect());
        Near(new Rect(w / 2f - 100 * s, h / 2f - 50 * s, 200 * s, 100 * s), inner.rectTransform.GetScreenRect());
        // The canvas box is the whole window in reference units.
        Near(new Rect(0, 0, w / s, h / s), canvas.GetRectTransform().GetCanvasRect(), 0.05f);
    }

    [Fact]
    public void Resizing_the_window_moves_the_boxes_on_the_next_query()
    {
        var rig = new UIRig(1280, 720);
        var canvas = UI.Canvas();
        var b = UI.Button(canvas, "B", "b").Place(Anchor.Right, -10, 0, 100, 40);
        // The right edge is 10 in from 1280 and the box is 100 wide, giving x = 1170; it is
        // centred on y = 360, giving 340.
        Near(new Rect(1170, 340, 100, 40), b.rectTransform.GetScreenRect());
        Screen.SetResolution(1920, 1080, false);
        rig.Frame();
        // At 1920 by 1080 the scale is 1.5, so the 110 units from the window's right side become
        // 165 pixels and the 100 by 40 box becomes 150 by 60.
        Near(new Rect(1920 - 165, 540 - 30, 150, 60), b.rectTransform.GetScreenRect());
    }

    [Theory]
    [InlineData(Edge.Top, 10, 10, 1260, 60)]
    [InlineData(Edge.Bottom, 10, 650, 1260, 60)]
    [InlineData(Edge.Left, 10, 10, 60, 700)]
    [InlineData(Edge.Right, 1210, 10, 60, 700)]
    public void Docked_bars_run_along_their_edge(Edge edge, float x, float y, float width, float height)
    {
        new UIRig();
        var canvas = UI.Canvas();
        // The bar is 60 thick and keeps 10 clear on every side: its length is 1280 - 20 = 1260 or
        // 720 - 20 = 700, and the bottom bar starts at 720 - 10 - 60 = 650.
        var bar = UI.Panel(canvas, "Bar").Dock(edge, 60, 10);
        Near(new Rect(x, y, width, height), bar.rectTransform.GetScreenRect());
    }

    [Fact]
    public void Transform_scale_scales_a_box_and_its_children_about_the_pivot()
    {
        new UIRig();
        var canvas = UI.Canvas();
        var panel = UI.Panel(canvas, "P").Place(Anchor.TopLeft, 100, 100, 200, 100);
        panel.rectTransform.pivot = new Vector2(0, 0); // Place already pins the pivot at the top-left
        var child = UI.Image(panel, "C").Place(Anchor.BottomRight, 0, 0, 50, 20);
        panel.transform.localScale = new Vector3(2, 2, 1);
        Near(new Rect(100, 100, 400, 200), panel.rectTransform.GetScreenRect());
        // Unscaled, the child starts 150 across and 80 down inside the panel. Doubling about the
        // panel's top-left corner gives 100 + 300 = 400 and 100 + 160 = 260, and its size doubles
        // too.
        Near(new Rect(400, 260, 100, 40), child.rectTransform.GetScreenRect());
    }

    [Fact]
    public void A_column_stacks_its_active_children_without_gaps()
    {
        new UIRig();
        var canvas = UI.Canvas();
        var col = UI.Column(canvas, "List", spacing: 10, padding: new Padding(20), fill: true).Place(Anchor.TopLeft, 0, 0, 300, 500);
        // A width of 0 does not matter here, as fill stretches each child to the column's 300 less
        // 20 of padding on both sides. The heights are kept and stack from 20 with 10 between
        // them.
        var a = UI.Button(col, "A", "a").Size(0, 40);
        var b = UI.Slider(col, "B").Size(0, 30);
        var c = UI.Toggle(col, "C", "c").Size(0, 50);
        Near(new Rect(20, 20, 260, 40), a.rectTransform.GetScreenRect());
        Near(new Rect(20, 70, 260, 30), b.rectTransform.GetScreenRect());
        Near(new Rect(20, 110, 260, 50), c.rectTransform.GetScreenRect());

        // An inactive child gives up both its height and its spacing, so C moves up from 110 to
        // the 70 that B had.
        b.gameObject.SetActive(false);
        Near(new Rect(20, 70, 260, 50), c.rectTransform.GetScreenRect());
        // The walk the drawer uses agrees with the single-box query.
        var drawn = UISystem.CollectDrawables(Runtime.Current).First(d => d.graphic.gameObject == c.transform.Find("Background")!.gameObject);
        // The 28 unit box is centred in the 50 unit row: 70 + (50 - 28) / 2 = 81.
        Near(new Rect(20, 81, 28, 28), drawn.rect);
    }

    [Fact]
    public void A_centred_row_keeps_child_sizes()
    {
        new UIRig();
        var canvas = UI.Canvas();
        var row = UI.Row(canvas, "Row", spacing: 20, fill: false, alignment: TextAnchor.MiddleCenter).Place(Anchor.TopLeft, 0, 0, 400, 100);
        var a = UI.Image(row, "A").Size(100, 40);
        var b = UI.Image(row, "B").Size(60, 80);
        // The children and the gap take 100 + 20 + 60 = 180 of 400, so the row starts at 110 and B
        // follows at 110 + 100 + 20 = 230. Each is centred in the height of 100 by itself.
        Near(new Rect(110, 30, 100, 40), a.rectTransform.GetScreenRect());
        Near(new Rect(230, 10, 60, 80), b.rectTransform.GetScreenRect());
    }

    [Fact]
    public void Drawables_come_in_draw_order_with_group_alpha_and_no_hidden_parts()
    {
        new UIRig();
        var back = UI.Canvas("Back", sortingOrder: 0);
        var front = UI.Canvas("Front", sortingOrder: 5);
        // The front canvas gets its panel before the back one does, so the expected order can come
        // from sortingOrder and not from the order of creation.
        var top = UI.Panel(front, "Top", new Color(1, 0, 0, 1));
        var under = UI.Panel(back, "Under", new Color(0, 1, 0, 1));
        var hidden = UI.Panel(back, "Hidden");
        hidden.gameObject.SetActive(false);
        var faded = UI.Panel(back, "Faded", new Color(0, 0, 1, 0.8f));
        faded.gameObject.AddComponent<CanvasGroup>().alpha = 0.5f;
        var off = UI.Canvas("Off", sortingOrder: 9);
        UI.Panel(off, "Never");
        // The highest sorting order does not help a disabled canvas: its panel must be missing
        // from the list.
        off.enabled = false;

        var list = UISystem.CollectDrawables(Runtime.Current);
        Assert.Equal(new[] { "Under", "Faded", "Top" }, list.Select(d => d.graphic.name));
        var f = list[1];
        Assert.Equal(0.5f, f.alpha, 4);
        // The group's alpha is already multiplied into the colour: 0.8 * 0.5 = 0.4.
        Assert.Equal(0.4f, f.color.a, 4);
        Assert.Equal(1f, f.scale, 4);
    }

    [Fact]
    public void Draw_order_follows_changes_between_frames()
    {
        // The walk keeps where each canvas sits from frame to frame; every change must still reorder it.
        new UIRig();
        var a = UI.Canvas("A", sortingOrder: 0);
        var b = UI.Canvas("B", sortingOrder: 0);
        var holder = new GameObject("Holder");
        UI.Panel(a, "InA");
        var inB = UI.Panel(b, "InB");
        // Collects afresh on each call with no frame in between, so each assert shows the effect
        // of the change just before it.
        string Order() => string.Join(",", UISystem.CollectDrawables(Runtime.Current).Select(d => d.graphic.name));

        Assert.Equal("InA,InB", Order());
        a.sortingOrder = 3;
        Assert.Equal("InB,InA", Order());
        a.sortingOrder = 0;
        // B moves under an object made after A: hierarchy order now puts A first, then the holder's canvas.
        b.transform.SetParent(holder.transform);
        Assert.Equal("InA,InB", Order());
        // A moves under the holder after B: A comes after B.
        a.transform.SetParent(holder.transform);
        Assert.Equal("InB,InA", Order());
        b.gameObject.SetActive(false);
        Assert.Equal("InA", Order());
        b.gameObject.SetActive(true);
        // Disabling the canvas component must hide InB just as deactivating its object did, though
        // the object is active again.
        b.enabled = false;
        Assert.Equal("InA", Order());
        b.enabled = true;
        inB.gameObject.SetActive(false);
        Assert.Equal("InA", Order());
        // A panel added to a canvas that had nothing to show must appear, and in B's place ahead
        // of A.
        var late = UI.Panel(b, "Late");
        Assert.Equal("Late,InA", Order());
        // DestroyImmediate is used because the next query follows at once, with no frame to carry
        // out a delayed removal.
        EngineObject.DestroyImmediate(late.gameObject);
        Assert.Equal("InA", Order());
    }

    [Theory]
    [InlineData(FillMethod.Horizontal, (int)OriginHorizontal.Left, 0f, 0f, 25f, 40f)]
    [InlineData(FillMethod.Horizontal, (int)OriginHorizontal.Right, 75f, 0f, 25f, 40f)]
    [InlineData(FillMethod.Vertical, (int)OriginVertical.Bottom, 0f, 30f, 100f, 10f)]
    [InlineData(FillMethod.Vertical, (int)OriginVertical.Top, 0f, 0f, 100f, 10f)]
    public void Filled_images_show_the_filled_part(FillMethod method, int origin, float x, float y, float w, float h)
    {
        new UIRig();
        var img = UI.FilledImage(UI.Canvas(), "Bar", method, 0.25f);
        // The sprite is 200 by 80 and is drawn into 100 by 40, so the source rectangle is the
        // screen one doubled. A quarter filled from the bottom shows y 30 to 40, taken from 60 to
        // 80 in the texture.
        img.sprite = new Sprite(new Texture2D(200, 80));
        img.fillOrigin = origin;
        var (screen, source) = img.GetFilledPart(new Rect(0, 0, 100, 40));
        Near(new Rect(x, y, w, h), screen);
        Near(new Rect(x * 2, y * 2, w * 2, h * 2), source);
    }

    [Fact]
    public void Radial_fill_fan_follows_the_outline_through_the_corners()
    {
        new UIRig();
        var img = UI.FilledImage(UI.Canvas(), "Dial", FillMethod.Radial360, 0.25f);
        img.fillOrigin = (int)Origin360.Top;
        var fan = img.GetRadialFan(new Rect(0, 0, 100, 100));
        // From the top centre clockwise a quarter turn: top-right corner, then the middle of the right edge.
        var expected = new[] { new Vector2(50, 50), new Vector2(50, 0), new Vector2(100, 0), new Vector2(100, 50) };
        Assert.Equal(expected.Length, fan.Count);
        // The first point is the centre that the fan's triangles share; the rest run along the
        // outline in clockwise order, so the order matters as well as the positions.
        for (int i = 0; i < expected.Length; i++) Assert.True(Vector2.Distance(expected[i], fan[i]) < 0.01f, $"point {i}: {fan[i]}");
        img.fillAmount = 0;
        Assert.Empty(img.GetRadialFan(new Rect(0, 0, 100, 100)));
        // NaN must be caught when it is assigned, since reading fillAmount back gives 0.
        img.fillAmount = float.NaN;
        Assert.Equal(0f, img.fillAmount);
    }
}
