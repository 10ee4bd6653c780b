using System.Numerics;
using Underglow.Engine;
using Underglow.Game;
using Xunit.Abstractions;
using static Underglow.Desktop.Tests.Scene;

namespace Underglow.Desktop.Tests;

/// <summary>The game's pointer pictures drawn in the window, and a modal screen dimming and blocking what lies under it.</summary>
[Collection("Window")]
public class PointerAndModalTests
{
    readonly WindowFixture window;
    readonly ITestOutputHelper output;

    public PointerAndModalTests(WindowFixture window, ITestOutputHelper output) { this.window = window; this.output = output; }

    static Canvas PixelCanvas() => UI.Canvas("Canvas", 0, new Vector2(WindowFixture.Width, WindowFixture.Height));

    static void BlackScene()
    {
        var c = Camera(new Vector3(0, 0, -3), Vector3.Zero);
        c.clearFlags = CameraClearFlags.SolidColor;
        c.backgroundColor = Color.black;
    }

    [Theory]
    [InlineData(false, false, 230, 230, 230)] // the normal pointer: white arrow
    [InlineData(false, true, 230, 180, 20)]   // over a button: the interface pointer, amber
    [InlineData(true, false, 0, 0, 0)]        // while driving: no pointer at all
    public void The_window_draws_the_pointer_picture_the_game_asks_for(bool hidden, bool overButton, int r, int g, int b)
    {
        if (!window.Ready(output)) return;
        var pointer = new Vector2(300, 200);
        window.Host!.PointerInCaptures = true;
        try
        {
            var img = window.Render(() =>
            {
                BlackScene();
                var canvas = PixelCanvas();
                var button = UI.Button(canvas, "Button", "");
                ((Image)button.targetGraphic!).color = Color.black;
                button.rectTransform.Place(Anchor.TopLeft, overButton ? 280 : 20, overButton ? 180 : 20, 60, 60);
                CursorScript.AddTo(canvas.gameObject, canvas);
            }, everyFrame: rt =>
            {
                rt.inputOverlay = i => i.mousePosition = pointer;
                PointerPicture.Hidden = hidden;
            });
            // Inside the arrow's fill, a few pixels right of and below its tip.
            var p = Pixel(img, 305, 212);
            Assert.True(Math.Abs(p.r - r) < 40 && Math.Abs(p.g - g) < 60 && Math.Abs(p.b - b) < 60, $"pointer pixel {p}");
            // The tip's corner sits exactly at the pointer: just above and left of it is the scene.
            Assert.True(Pixel(img, 297, 197).r < 30, "nothing drawn before the hot spot");
        }
        finally
        {
            window.Host!.PointerInCaptures = false;
            PointerPicture.Hidden = false;
            PointerPicture.Set(null, Vector2.Zero, PointerMode.Auto);
        }
    }

    [Fact]
    public void A_modal_screen_dims_everything_under_it_and_takes_the_clicks_meant_for_it()
    {
        if (!window.Ready(output)) return;
        int underClicks = 0;
        GameObject? modal = null;
        int frame = 0;
        var img = window.Render(() =>
        {
            BlackScene();
            var canvas = PixelCanvas();
            UI.Panel(canvas, "Bright", Color.white).Fill();
            // Built before the button, as the garage builds its settings screen: it must still come on top.
            var screen = UI.Panel(canvas, "Screen", new Color(0f, 0f, 1f));
            screen.rectTransform.Place(Anchor.Center, 0, 0, 200, 120);
            screen.gameObject.AddComponent<Modal>();
            modal = screen.gameObject;
            var under = UI.Button(canvas, "Under", "", () => underClicks++);
            ((Image)under.targetGraphic!).color = new Color(1f, 0f, 0f);
            under.rectTransform.Place(Anchor.TopLeft, 20, 20, 120, 60);
        }, frames: 6, everyFrame: rt =>
        {
            // A real press and release on the red button, under the dimming layer.
            int f = frame++;
            rt.inputOverlay = i => { i.mousePosition = new Vector2(80, 50); if (f == 2) i.SetMouseButton(0, true); if (f == 3) i.SetMouseButton(0, false); };
        });
        Assert.Equal(0, underClicks);
        var dimmedWhite = Pixel(img, 600, 340);
        Assert.InRange(dimmedWhite.r, 60, 140);
        var dimmedRed = Pixel(img, 80, 50);
        Assert.True(dimmedRed.r is > 60 and < 140 && dimmedRed.g < 20, $"the red button shows dimmed: {dimmedRed}");
        var shown = Pixel(img, 320, 180);
        Assert.True(shown.b > 230 && shown.r < 20, $"the modal screen is drawn undimmed on top: {shown}");

        // Without the modal the same press reaches the button.
        modal!.SetActive(false);
        var rt2 = Runtime.Current;
        rt2.inputOverlay = i => { i.mousePosition = new Vector2(80, 50); i.SetMouseButton(0, true); };
        rt2.RunFrame(1f / 60f);
        rt2.inputOverlay = i => i.SetMouseButton(0, false);
        rt2.RunFrame(1f / 60f);
        Assert.Equal(1, underClicks);
    }
}
