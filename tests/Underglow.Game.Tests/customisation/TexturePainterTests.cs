/*
 * Works the decal painter through the garage's buttons, sliders and pointer, then checks canvas,
 * camera, counters, files and preferences. Open goes by way of the paint page and waits half a
 * second before handing over the rig and the TexturePainter. Stamps change canvasTexture.Committed
 * and brushCounter, and saving bakes the canvas into a PNG in the Livery folder. A slot is stored
 * as 99 plus its number, counted from 0, so slot 2 is 101 and its file for car 5 is Livery_52.png.
 * AppPaths.DataFolder is static, so each test sets it and Dispose clears it.
 */
using System.Numerics;
using Underglow.Engine;
using Underglow.Game;
using Underglow.Game.Tests.Garage;

namespace Underglow.Game.Tests.Customisation;

/// <summary>The decal painter in the real garage, with a fresh data folder for the livery files.</summary>
public sealed class TexturePainterTests : IDisposable
{
    const string Page = "Canvas/Painter/";
    /// <summary>
    /// Only a name is made here; the folder may never come into being when a test saves nothing,
    /// which is why Dispose accepts a missing directory.
    /// </summary>
    readonly string data = Path.Combine(Path.GetTempPath(), "ug-painter-" + Guid.NewGuid().ToString("N"));
    public TexturePainterTests() => AppPaths.DataFolder = data;

    public void Dispose()
    {
        AppPaths.DataFolder = "";
        try { Directory.Delete(data, true); } catch (DirectoryNotFoundException) { }
    }

    static (GarageRig g, TexturePainter p) Open(Action? store = null)
    {
        var g = GarageRig.Open(store);
        g.Click("Canvas/TopBar/Paint");
        g.Click("Canvas/Paint/Body/DecalPainter");
        g.RunSeconds(0.5f);
        return (g, g.Catalogue.GetComponent<TexturePainter>()!);
    }

    [Fact]
    public void Opening_the_painter_puts_the_canvas_on_the_car_and_leaving_gives_the_livery_back()
    {
        var (g, p) = Open();
        Assert.True(GarageRig.Shown(Page.TrimEnd('/')));
        Assert.True(p.painting);
        // While painting, the car wears the canvas texture itself, so stamps show on the body
        // without copying.
        Assert.Same(p.canvasTexture.Texture, CarAssets.Mat[0].GetTexture("_MainTex"));
        Assert.True(p.decals.Length > 36);
        g.Click(Page + "Back");
        Assert.False(p.painting);
        Assert.Same(CarAssets.Liveries[0], CarAssets.Mat[0].GetTexture("_MainTex"));
    }

    [Theory]
    [InlineData("Right")]
    [InlineData("Left")]
    [InlineData("Front")]
    [InlineData("Back")]
    [InlineData("Hood")]
    public void A_zone_button_turns_the_camera_to_that_side_of_the_car(string zone) => AssertFacing(zone, opening: false);

    [Fact]
    public void The_painter_opens_on_the_side_the_camera_shows() => AssertFacing(PainterZoneViews.Opening, opening: true);

    static void AssertFacing(string zone, bool opening)
    {
        var (g, p) = Open();
        // In the opening case no zone button is clicked: the zone must already be the right side,
        // and the camera must agree with it.
        if (opening)
            Assert.Equal(TexturePainter.ActualZone.right, p._zone);
        else
            g.Click(Page + "Zone" + zone);
        g.RunSeconds(3f);
        var car = g.Selector.car[g.Selector.CarSelected].carObj.transform;
        // Direction from car to camera, compared with the car's own axes so the turntable's angle
        // does not matter. Height is dropped for side and ahead; 0.85 is the cosine of about 32
        // degrees, the most the camera may stray.
        var cam = Camera.main!.transform.position - car.position;
        float side = Vector3.Dot(Vector3.Normalize(cam with { Y = 0 }), car.right);
        float ahead = Vector3.Dot(Vector3.Normalize(cam with { Y = 0 }), car.forward);
        // Hood is the case without a compass side: up > 0.5 means more than 30 degrees above the
        // horizontal, and the camera must also be ahead of the car.
        float up = Vector3.Normalize(cam).Y;
        bool faces = zone switch
        {
            "Right" => side > 0.85f,
            "Left" => side < -0.85f,
            "Front" => ahead > 0.85f,
            "Back" => ahead < -0.85f,
            _ => up > 0.5f && ahead > 0f,
        };
        Assert.True(faces, $"{zone}: camera at side {side:0.00}, ahead {ahead:0.00}, up {up:0.00}");
    }

    [Fact]
    public void Stamping_undo_and_delete_all_change_the_canvas_and_the_count()
    {
        var (g, p) = Open();
        g.Click(Page + "ZoneRight");
        var at = p.brushCursor.position;
        // The cursor position is a fraction of the canvas, so times Size it gives a pixel; (y *
        // Size + x) * 4 is then that pixel's red byte in the RGBA data.
        int x = (int)(at.X * p.canvasTexture.Size), y = (int)(at.Y * p.canvasTexture.Size);
        byte before = p.canvasTexture.Committed[(y * p.canvasTexture.Size + x) * 4];
        g.Click(Page + "Stamp");
        Assert.Equal(1, p.brushCounter);
        Assert.True(p.canvasTexture.Committed[(y * p.canvasTexture.Size + x) * 4] < before - 100, "the stripe darkens the canvas under the cursor");
        g.Click(Page + "Stamp");
        g.Click(Page + "Undo");
        Assert.Equal(1, p.brushCounter);
        g.Click(Page + "Undo");
        // One undo more than there are stamps: the count must stay at 0 and not go negative, and
        // the canvas must be back at its first value.
        g.Click(Page + "Undo");
        Assert.Equal(0, p.brushCounter);
        Assert.Equal(before, p.canvasTexture.Committed[(y * p.canvasTexture.Size + x) * 4]);
        g.Click(Page + "Stamp"); g.Click(Page + "Stamp");
        g.Click(Page + "DeleteAll");
        Assert.Equal(0, p.brushCounter);
        Assert.Equal(0, Runtime.Current.FaultCount - g.FaultsAtStart);
    }

    [Theory]
    [InlineData(88f, 90f)]
    [InlineData(95f, 95f)]
    [InlineData(176f, 180f)]
    [InlineData(268f, 270f)]
    [InlineData(85f, 85f)]
    public void The_rotation_snaps_near_right_angles(float slider, float rotation)
    {
        var (g, p) = Open();
        // The cases bracket the snap distance: 176 is 4 degrees from 180 and snaps, while 85 and
        // 95 are 5 degrees from 90 and stay.
        g.Slide(Page + "Rotation", slider);
        Assert.Equal(rotation, p.rotation);
        Assert.Equal(rotation + "°", GarageRig.Text(Page + "RotationText"));
    }

    [Fact]
    public void Arrows_move_the_cursor_and_block_pointer_placing_for_two_seconds_and_zones_move_it_to_their_start()
    {
        var (g, p) = Open();
        g.Click(Page + "ZoneBack");
        Assert.Equal(TexturePainter.ActualZone.back, p._zone);
        Assert.Equal(new Vector2(p.BackZone.X, p.BackZone.Y), p.brushCursor.position);
        g.Click(Page + "ZoneLeft");
        var start = p.brushCursor.position;
        g.Click(Page + "Right");
        Assert.Equal(start.X + GarageScreens.ArrowStep, p.brushCursor.position.X, 4);
        g.Click(Page + "Up");
        // Up lowers Y, because canvas rows count from the top.
        Assert.Equal(start.Y - GarageScreens.ArrowStep, p.brushCursor.position.Y, 4);
        Assert.True(p.moving);
        // Just over the two seconds for which an arrow press holds moving true.
        g.RunSeconds(2.1f);
        Assert.False(p.moving);
    }

    [Fact]
    public void Flip_mirrors_the_brush_and_the_slot_pickers_are_exclusive()
    {
        var (g, p) = Open();
        g.Click(Page + "FlipX");
        Assert.Equal(-1f, p.flippedX);
        Assert.True(p.brushCursor.scale.X < 0);
        g.Click(Page + "SaveSlots");
        Assert.True(GarageRig.Shown(Page + "SaveSlotRow"));
        g.Click(Page + "LoadSlots");
        Assert.True(GarageRig.Shown(Page + "LoadSlotRow"));
        Assert.False(GarageRig.Shown(Page + "SaveSlotRow"));
        // Opening the load row must also switch the save toggle off, not just hide its row, or the
        // toggle and the row would disagree.
        Assert.False(p.SaveSlotUItoggle!.isOn);
    }

    [Fact]
    public void Saving_slot_2_of_car_5_writes_Livery_52_stores_101_shows_saved_and_the_paint_shop_offers_it_after_a_restart()
    {
        var (g, p) = Open(() => PlayerPrefs.SetInt("CarSelected", 5));
        Assert.Equal(5, p.CarIndex);
        g.Click(Page + "ZoneRight");
        g.Slide(Page + "Size", 2f);
        g.Click(Page + "Stamp");
        // Cloned because saving ends the painting round and sets the count to 0; the saved file
        // has to be compared with the pixels as stamped.
        var stamped = (byte[])p.canvasTexture.Committed.Clone();
        g.Click(Page + "SaveSlots");
        g.Click(Page + "SaveSlotRow/SaveSlot2");
        // The preference is checked before any time runs, so it is stored with the click, while
        // the file and the message are looked for 0.9 seconds later.
        Assert.Equal(101, PlayerPrefs.GetInt("5Livery"));
        g.RunSeconds(0.9f);
        string file = Path.Combine(data, "Livery", "Livery_52.png");
        Assert.True(File.Exists(file));
        // No temporary file may remain beside the finished picture.
        Assert.Empty(Directory.GetFiles(Path.Combine(data, "Livery"), "*.tmp"));
        Assert.Equal("SAVED!", GarageRig.Text(Page + "Message"));
        Assert.True(GarageRig.Shown(Page + "Message"));
        Assert.Equal(0, p.brushCounter);
        var saved = new Texture2D(1, 1);
        Assert.True(saved.LoadImage(File.ReadAllBytes(file)));
        Assert.Equal((1024, 1024), (saved.width, saved.height));
        // PNG is lossless, so the file must give back the stamped canvas byte for byte.
        Assert.Equal(stamped, saved.Pixels);
        g.RunSeconds(2.5f);
        Assert.False(GarageRig.Shown(Page + "Message"));

        // After a restart the car wears it, and the paint shop's tile for slot 3 shows it.
        var g2 = GarageRig.Open(() => { PlayerPrefs.SetInt("CarSelected", 5); PlayerPrefs.SetInt("5Livery", 101); });
        var body = (Texture2D)CarAssets.Mat[5].GetTexture("_MainTex")!;
        // The same object, not an equal copy: the car and later callers share one loaded texture
        // for the slot.
        Assert.Same(CustomLivery.Load(5, 2), body);
        // The body texture may be scaled to the livery size; the stripe is where it was stamped, the rest stays white.
        Assert.True(body.GetPixelBilinear(p.RightZone.X, p.RightZone.Y).r < 0.3f, "the stripe is on the car");
        Assert.True(body.GetPixelBilinear(0.1f, 0.9f).r > 0.9f, "the rest of the picture is the base");
        g2.Click("Canvas/TopBar/Paint");
        g2.Run(2);
        var tile = GameObject.FindByPath("Canvas/Paint/Body/CustomLivery2")!.GetComponent<Button>()!;
        Assert.True(tile.interactable);
        // Slot 0 has no file, so its tile cannot be chosen, while slot 2 can.
        Assert.False(GameObject.FindByPath("Canvas/Paint/Body/CustomLivery0")!.GetComponent<Button>()!.interactable);
        // Goes to a built-in livery first, so that the click on the custom tile has a change to
        // make and 101 is stored anew.
        g2.Click("Canvas/Paint/Body/Livery1");
        Assert.Equal(1, PlayerPrefs.GetInt("5Livery"));
        g2.Click("Canvas/Paint/Body/CustomLivery2");
        Assert.Equal(101, PlayerPrefs.GetInt("5Livery"));
    }

    public enum SlotFile { Missing, Corrupt }

    [Theory]
    [InlineData(SlotFile.Missing)]
    [InlineData(SlotFile.Corrupt)]
    public void Loading_a_missing_or_undecodable_slot_changes_nothing_and_says_so(SlotFile kind)
    {
        var (g, p) = Open();
        Directory.CreateDirectory(Path.Combine(data, "Livery"));
        // The first four bytes of a PNG signature followed by junk: the file starts like a picture
        // but cannot be decoded.
        if (kind == SlotFile.Corrupt) File.WriteAllBytes(Path.Combine(data, "Livery", "Livery_03.png"), new byte[] { 0x89, 0x50, 0x4E, 0x47, 1, 2, 3 });
        Log.Recent.Clear();
        var shown = CarAssets.Mat[0].GetTexture("_MainTex");
        g.Click(Page + "LoadSlots");
        g.Click(Page + "LoadSlotRow/LoadSlot3");
        Assert.Same(shown, CarAssets.Mat[0].GetTexture("_MainTex"));
        // The failed load must not store the slot either, or the next start would ask for a
        // picture that is not there.
        Assert.False(PlayerPrefs.HasKey("0Livery"));
        Assert.Contains(Log.Recent, l => l.Contains("custom livery 3 of car 0", StringComparison.Ordinal));
        Assert.Equal(0, Runtime.Current.FaultCount - g.FaultsAtStart);
    }

    [Fact]
    public void The_thousandth_decal_by_pointer_bakes_the_current_slot_and_presses_during_the_bake_place_nothing()
    {
        // 100 stands for slot 1 (99 + 1), so the bake must write Livery_01.png and leave the
        // preference at 100.
        var (g, p) = Open(() => PlayerPrefs.SetInt("0Livery", 100));
        g.Click(Page + "ZoneRight");
        // Applied directly to get to one short of the limit quickly; the bake has to be set off by
        // the pointer click that follows.
        for (int i = 0; i < 999; i++) p.ApplyDecals();
        Assert.Equal(999, p.brushCounter);
        // The last one comes from a click on the car's body.
        var cam = p.sceneCamera!;
        var target = FindBodyPoint(p, cam);
        // Three frames make one click: the pointer arrives, the button goes down, the button comes
        // up. The overlay is then removed so that it no longer steers the input.
        Runtime.Current.inputOverlay = s => { s.mousePosition = target; };
        g.Run(1);
        Runtime.Current.inputOverlay = s => { s.mousePosition = target; s.SetMouseButton(0, true); };
        g.Run(1);
        Runtime.Current.inputOverlay = s => { s.mousePosition = target; s.SetMouseButton(0, false); };
        g.Run(1);
        Runtime.Current.inputOverlay = null;
        Assert.True(p.saving);
        // Called while saving is true, so it must place nothing; a decal let through would leave
        // the count at 1 after the bake.
        p.ApplyDecals();
        g.RunSeconds(1f);
        Assert.Equal(0, p.brushCounter);
        Assert.True(File.Exists(Path.Combine(data, "Livery", "Livery_01.png")));
        Assert.Equal(101 - 1, PlayerPrefs.GetInt("0Livery"));
    }

    /// <summary>A screen point whose ray meets the car's painted body.</summary>
    static Vector2 FindBodyPoint(TexturePainter p, Camera cam)
    {
        // Scans in steps of 20 pixels and leaves out the screen's margins, 460 pixels wide on the
        // right.
        for (int y = 200; y < Screen.height; y += 20)
            for (int x = 100; x < Screen.width - 460; x += 20)
            {
                var ray = cam.ScreenPointToRay(new Vector2(x, y));
                // The filter passes only mesh colliders under CarBodies[0], so other colliders in
                // the garage cannot answer for the body; this fits tests where car 0 is selected.
                if (Physics.Raycast(ray, out _, 200f, filter: c => c is MeshCollider && c.transform.IsChildOf(p.CarBodies[0].transform))) return new Vector2(x, y);
            }
        throw new Xunit.Sdk.XunitException("no screen point meets the car");
    }
}
