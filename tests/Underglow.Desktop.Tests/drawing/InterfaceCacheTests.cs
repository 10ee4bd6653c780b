using System.Numerics;
using Underglow.Engine;
using Xunit.Abstractions;
using static Underglow.Desktop.Tests.Scene;

namespace Underglow.Desktop.Tests;

/// <summary>
/// The interface is kept in textures between frames: what is reused must be exactly what a fresh draw gives, what
/// changed must show in the very next frame, and laying the textures over the scene must blend as drawing on it does.
/// </summary>
[Collection("Window")]
public class InterfaceCacheTests
{
    readonly WindowFixture window;
    readonly ITestOutputHelper output;

    public InterfaceCacheTests(WindowFixture window, ITestOutputHelper output) { this.window = window; this.output = output; }

    /// <summary>A screen with what the game's screens are made of, over a shaded box so blending shows.</summary>
    sealed class Screen
    {
        public Image glass = null!, sprite = null!;
        public Text title = null!;
        public Slider slider = null!;
        public Texture2D swatch = null!;
        public CanvasGroup fade = null!;
        public Button button = null!;
    }

    // Boxes of the layout below, in pixels (the reference layout is the window).
    static readonly Rect GlassInside = new(30, 100, 280, 60), Loose = new(360, 20, 260, 40), SpriteBox = new(360, 140, 128, 64),
        Solid = new(20, 200, 280, 70), Strip = new(0, 300, 640, 16), Title = new(30, 30, 280, 50);

    static Screen Build()
    {
        var cam = Camera(new Vector3(0, 0, -3), Vector3.Zero);
        cam.clearFlags = CameraClearFlags.SolidColor;
        cam.backgroundColor = new Color(0.35f, 0.55f, 0.8f);
        Sun();
        Object("Box", Scene.Box(new Vector3(1.4f, 1.4f, 1.4f)), Standard(new Color(0.9f, 0.45f, 0.1f)), Vector3.Zero)
            .transform.rotation = VMath.Euler(25, 35, 0);

        var s = new Screen();
        var canvas = UI.Canvas("Canvas", 0, new Vector2(WindowFixture.Width, WindowFixture.Height));
        // A see-through panel with a text on it (anti-aliased edges over a translucent box over the scene).
        s.glass = UI.Panel(canvas, "Glass", new Color(0.05f, 0.07f, 0.1f, 0.6f)).Place(Anchor.TopLeft, 20, 20, 300, 150);
        s.fade = s.glass.gameObject.AddComponent<CanvasGroup>();
        s.title = UI.Text(s.glass, "Title", "Garage", 32, TextAnchor.UpperLeft, Color.white, bold: true).Place(Anchor.TopLeft, 10, 10, 280, 50);
        // Text straight over the scene, with accents above the capitals and tails below the line.
        UI.Text(canvas, "Loose", "Över Ångström gjpq", 24, TextAnchor.MiddleLeft, new Color(1f, 0.9f, 0.3f)).Place(Anchor.TopLeft, Loose.x, Loose.y, Loose.width, Loose.height);
        // An opaque panel with a translucent one on it.
        var solid = UI.Panel(canvas, "Solid", new Color(0.2f, 0.2f, 0.25f, 1f)).Place(Anchor.TopLeft, Solid.x, Solid.y, Solid.width, Solid.height);
        UI.Panel(solid, "Tint", new Color(1f, 0.2f, 0.2f, 0.4f)).Place(Anchor.TopLeft, 10, 10, 120, 50);
        s.slider = UI.Slider(canvas, "Red", 0, 1, 0.3f).Place(Anchor.TopLeft, 360, 90, 240, 24);
        // A picture whose alpha runs from clear to solid, left to right.
        s.swatch = new Texture2D(32, 8) { filterMode = FilterMode.Bilinear, wrapMode = TextureWrapMode.Clamp };
        for (int y = 0; y < 8; y++) for (int x = 0; x < 32; x++) s.swatch.SetPixel(x, y, new Color(0.2f, 1f, 0.5f, x / 31f));
        s.swatch.Apply();
        s.sprite = UI.Image(canvas, "Swatch", new Sprite(s.swatch)).Place(Anchor.TopLeft, SpriteBox.x, SpriteBox.y, SpriteBox.width, SpriteBox.height);
        var dial = UI.FilledImage(canvas, "Dial", FillMethod.Radial360, 0.6f, new Color(1f, 1f, 1f, 0.7f)).Place(Anchor.TopLeft, 520, 140, 80, 80);
        dial.fillOrigin = (int)Origin360.Top;
        s.button = UI.Button(canvas, "Buy", "Buy").Place(Anchor.TopLeft, 360, 230, 160, 44);

        // A second canvas on top: a second layer.
        var top = UI.Canvas("Overlay", 1, new Vector2(WindowFixture.Width, WindowFixture.Height));
        UI.Panel(top, "Strip", new Color(0f, 0f, 0f, 0.5f)).Place(Anchor.TopLeft, Strip.x, Strip.y, Strip.width, Strip.height);
        UI.Text(top, "Hint", "Esc menu", 16, TextAnchor.MiddleLeft, Color.white).Place(Anchor.TopLeft, 10, 320, 200, 30);
        return s;
    }

    Image24 Frame(Runtime rt)
    {
        Image24? shot = null;
        window.Host!.RequestCapture(img => shot = img);
        rt.RunFrame(1f / 60f);
        Assert.NotNull(shot);
        return shot!;
    }

    /// <summary>Pixels that differ, and by how much at most (any channel).</summary>
    static (int count, int most, (int x, int y) first) Compare(Image24 a, Image24 b, Rect? within = null)
    {
        int count = 0, most = 0;
        (int, int) first = (-1, -1);
        var r = within ?? new Rect(0, 0, a.width, a.height);
        for (int y = (int)r.y; y < (int)(r.y + r.height); y++)
            for (int x = (int)r.x; x < (int)(r.x + r.width); x++)
            {
                int i = (y * a.width + x) * 3;
                int d = Math.Max(Math.Abs(a.rgb[i] - b.rgb[i]), Math.Max(Math.Abs(a.rgb[i + 1] - b.rgb[i + 1]), Math.Abs(a.rgb[i + 2] - b.rgb[i + 2])));
                if (d == 0) continue;
                if (count++ == 0) first = (x, y);
                most = Math.Max(most, d);
            }
        return (count, most, first);
    }

    static void AssertSame(Image24 expected, Image24 actual, string what)
    {
        var (count, most, first) = Compare(expected, actual);
        Assert.True(count == 0, $"{what}: {count} pixels differ, by up to {most}, first at {first}");
    }

    [Fact]
    public void A_reused_interface_is_the_picture_drawn_afresh_and_blends_as_drawing_on_the_scene_does()
    {
        if (!window.Ready(output)) return;
        var painter = window.Host!.Interface;
        try
        {
            painter.Cached = false;
            var rt = window.Start(() => Build());
            for (int i = 0; i < 4; i++) rt.RunFrame(1f / 60f);
            var straight = Frame(rt);
            Assert.Equal(2, painter.LastFrame.direct);

            painter.Cached = true;
            var fresh = Frame(rt);
            Assert.Equal((0, 2), (painter.LastFrame.reused, painter.LastFrame.redrawn));
            var reused = Frame(rt);
            Assert.Equal((2, 0), (painter.LastFrame.reused, painter.LastFrame.redrawn));
            Save(straight, "ui-cache-straight");
            Save(reused, "ui-cache-reused");
            AssertSame(fresh, reused, "a reused frame against the frame that drew it");

            // Where one graphic alone covers the scene (a translucent panel, text anti-aliased straight over the
            // scene, a picture with soft alpha, an opaque panel with a translucent one on it) layering is exact:
            // straight alpha laid on as if premultiplied, or the reverse, would be off by tens of levels here.
            foreach (var (box, what) in new[] { (GlassInside, "translucent panel"), (Loose, "text over the scene"), (SpriteBox, "soft picture"), (Solid, "opaque panel"), (Strip, "top canvas") })
            {
                var (count, most, first) = Compare(straight, reused, box);
                Assert.True(count == 0, $"{what}: {count} pixels differ from drawing straight on the screen, by up to {most}, first at {first}");
            }
            // Where translucent graphics overlap (text edges on the glass) 8-bit blending rounds in a different order.
            var all = Compare(straight, reused);
            output.WriteLine($"against drawing straight on the screen: {all.count} pixels differ by up to {all.most}");
            Assert.True(all.most <= 2, $"layered and straight drawing differ by {all.most} levels at {all.first}");
        }
        finally { painter.Cached = true; }
    }

    [Fact]
    public void A_canvas_that_changes_every_frame_is_drawn_directly_while_the_others_stay_kept()
    {
        if (!window.Ready(output)) return;
        var painter = window.Host!.Interface;
        Screen s = null!;
        var rt = window.Start(() => s = Build());
        for (int i = 0; i < 4; i++) rt.RunFrame(1f / 60f);
        Assert.Equal((2, 0), (painter.LastFrame.reused, painter.LastFrame.redrawn));

        // A counter on the first canvas ticking every frame, as a speed readout does while driving.
        Image24? last = null;
        for (int n = 0; n < 4; n++)
        {
            s.title.text = $"{100 + n * 7} km/h";
            var shot = Frame(rt);
            // The first change may be a one-off (a hover): it is drawn into the layer; from the second on, directly.
            Assert.Equal(n == 0 ? (1, 1, 0) : (1, 0, 1), (painter.LastFrame.reused, painter.LastFrame.redrawn, painter.LastFrame.direct));
            if (last != null) Assert.True(Compare(last, shot, Title).count > 0, $"tick {n} shows");
            last = shot;
        }
        var ticking = last!;

        // Still again: kept in the layer once more, and the kept picture is the fresh one.
        var settled = Frame(rt);
        Assert.Equal((1, 1, 0), (painter.LastFrame.reused, painter.LastFrame.redrawn, painter.LastFrame.direct));
        var kept = Frame(rt);
        Assert.Equal((2, 0), (painter.LastFrame.reused, painter.LastFrame.redrawn));
        AssertSame(settled, kept, "the settled canvas, kept");
        var drift = Compare(ticking, kept);
        Assert.True(drift.most <= 2, $"drawn directly and from the layer differ by {drift.most} levels at {drift.first}");
    }

    [Fact]
    public void A_blinking_caret_shows_and_hides_on_the_frames_it_should()
    {
        if (!window.Ready(output)) return;
        var painter = window.Host!.Interface;
        InputField field = null!;
        var rt = window.Start(() =>
        {
            Build();
            field = UI.Input(UI.Canvas("Form", 2, new Vector2(WindowFixture.Width, WindowFixture.Height)), "Plate", "", "ABC").Place(Anchor.TopLeft, 360, 20, 200, 40);
            field.caretBlinkRate = 8 / 60f; // four frames on, four off
        });
        rt.RunFrame(1f / 60f);
        field.ActivateInputField();
        // The focus itself is a change on the heels of the first frame: let it settle into its layer.
        rt.RunFrame(1f / 60f);
        var shots = new List<(bool caret, Image24 shot, UiLayers.Stats stats)>();
        for (int i = 0; i < 14; i++)
        {
            var shot = Frame(rt);
            shots.Add((field.caretVisible, shot, painter.LastFrame));
            output.WriteLine($"frame {i}: caret {field.caretVisible}, {painter.LastFrame}");
        }
        Assert.Contains(shots, s => s.caret);
        Assert.Contains(shots, s => !s.caret);
        for (int i = 1; i < shots.Count; i++)
        {
            bool same = shots[i].caret == shots[i - 1].caret;
            int differ = Compare(shots[i - 1].shot, shots[i].shot).count;
            Assert.True(same ? differ == 0 : differ > 0, $"frame {i}: caret {shots[i].caret} after {shots[i - 1].caret}, {differ} pixels changed");
            // Blinking is a change now and then, not an animation: the field's canvas is redrawn, then kept.
            Assert.Equal(same ? 0 : 1, shots[i].stats.redrawn);
            Assert.Equal(0, shots[i].stats.direct);
        }
    }

    [Theory]
    [InlineData("text")]
    [InlineData("colour")]
    [InlineData("slider")]
    [InlineData("texture pixels")]
    [InlineData("fade")]
    [InlineData("hover")]
    [InlineData("hidden")]
    [InlineData("texture swapped")]
    [InlineData("texture filter")]
    public void A_change_shows_in_the_very_next_frame(string change)
    {
        if (!window.Ready(output)) return;
        var painter = window.Host!.Interface;
        Screen s = null!;
        var pointer = new Vector2(630, 350);
        var rt = window.Start(() => s = Build());
        rt.inputOverlay = i => i.mousePosition = pointer;
        for (int i = 0; i < 4; i++) rt.RunFrame(1f / 60f);
        var before = Frame(rt);
        Assert.Equal(0, painter.LastFrame.redrawn);

        switch (change)
        {
            case "text": s.title.text = "Paint"; break;
            case "colour": s.glass.color = new Color(0.5f, 0.1f, 0.1f, 0.6f); break;
            case "slider": s.slider.value = 0.8f; break;
            case "texture pixels":
                // Drawn into in place: the same texture, a new version.
                for (int x = 0; x < 32; x++) s.swatch.SetPixel(x, 4, new Color(1f, 0f, 1f, 1f));
                s.swatch.Apply();
                break;
            case "fade": s.fade.alpha = 0.5f; break;
            case "texture filter": s.swatch.filterMode = FilterMode.Point; break;
            case "hover": pointer = new Vector2(440, 252); break;
            case "hidden": s.button.gameObject.SetActive(false); break;
            case "texture swapped":
                var other = new Texture2D(32, 8) { wrapMode = TextureWrapMode.Clamp };
                for (int y = 0; y < 8; y++) for (int x = 0; x < 32; x++) other.SetPixel(x, y, new Color(1f, 0.1f, 0.1f, 1f));
                other.Apply();
                s.sprite.sprite = new Sprite(other);
                break;
        }
        var after = Frame(rt);
        Assert.Equal(1, painter.LastFrame.redrawn);
        Assert.True(Compare(before, after).count > 0, $"the {change} shows");
        // Kept from the next frame on, laid on from a copy of the redrawn layer: the copy holds the change too.
        for (int i = 0; i < 2; i++)
        {
            var kept = Frame(rt);
            Assert.Equal((0, 0), (painter.LastFrame.redrawn, painter.LastFrame.direct));
            AssertSame(after, kept, $"the {change}, kept {i + 1} frames on");
        }

        // The same state drawn with nothing kept.
        painter.Cached = false;
        rt.RunFrame(1f / 60f);
        painter.Cached = true;
        var fresh = Frame(rt);
        Assert.Equal(2, painter.LastFrame.redrawn);
        AssertSame(fresh, after, $"the frame after the {change} against the same screen drawn afresh");
    }
}
