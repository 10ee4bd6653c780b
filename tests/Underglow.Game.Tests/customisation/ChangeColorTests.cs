/*
 * Drives the paint shop through its real buttons and sliders and checks three places against each
 * other: the shared materials in CarAssets, the fields of the Paint component, and the keys in
 * PlayerPrefs. Most controls change only the materials until Confirm is clicked, while a livery
 * button stores its choice at once. Changing the car loads the stored look again, so stepping to
 * the next car and back is how the tests tell a stored value from a shown one. Seeded values are
 * passed to OpenPaint, which hands them to the garage as it opens.
 */
using Underglow.Engine;
using Underglow.Game;
using Underglow.Game.Tests.Garage;

namespace Underglow.Game.Tests.Customisation;

/// <summary>
/// Keys hold the car's index, but not always in the same place: in front for colours, gloss, pulse
/// and livery, as in "3RedMat", and at the end for the plate, its text and the decal, as in
/// "Plate3".
/// </summary>
public class ChangeColorTests
{
    static GarageRig OpenPaint(Action? store = null)
    {
        var g = GarageRig.Open(store);
        g.Click("Canvas/TopBar/Paint");
        return g;
    }

    /// <summary>
    /// Clicks only from section 1, so calling it with the details already showing doesn't turn the
    /// page away from them.
    /// </summary>
    static void Details(GarageRig g)
    {
        if (g.Paint.Section == 1) g.Click("Canvas/Paint/NextSection");
    }

    [Fact]
    public void A_car_never_painted_loads_the_defaults_with_its_factory_colour_half_opaque_glass_white_wheels_and_no_decal()
    {
        var g = OpenPaint();
        var p = g.Paint;

        var factory = CarAssets.DefaultPaint(0);
        // Only red, green and blue come from the factory paint; the alpha is expected to be 1.
        Assert.Equal(new Color(factory.r, factory.g, factory.b, 1), CarAssets.Mat[0].GetColor("_Color"));
        Assert.Equal(factory.r, p.CarColorRed.value);
        Assert.Equal(0.95f, CarAssets.Mat[0].GetFloat("_Glossiness"));
        Assert.Equal(0f, CarAssets.Mat[0].GetFloat("_Metallic"));
        Assert.Same(CarAssets.Liveries[0], CarAssets.Mat[0].GetTexture("_MainTex"));
        Assert.Equal(new Color(0, 0, 0, 0.5f), CarAssets.GMat[0].GetColor("_Color"));
        Assert.Equal(Color.white, CarAssets.w1Mat[0].GetColor("_Color"));
        Assert.Equal(new Color(0, 0, 0, 1), CarAssets.Nmat[0].GetColor("_Color"));
        Assert.Same(CarAssets.CompleteAlpha, CarAssets.GMat[0].GetTexture("_DecalsLayer"));
        Assert.Same(CarAssets.Plates[0], CarAssets.PlateMaterial.GetTexture("_MainTex"));
        Assert.False(p.IsPulseAnimation);
        Assert.Equal("RAVO", p.PlateTexts[0].text);
        Assert.Equal("RAVO", p.PlateTextValue);

        // The controls show the same values.
        Assert.Equal(0.95f, p.CarGloss.value);
        Assert.Equal(0.5f, p.GlassAslider.value);
        Assert.Equal(1f, p.WheelRslider.value);
        Assert.Equal("RAVO", GarageRig.Text("Canvas/Paint/Details/PlateText"));
        // Loading and showing the defaults must leave the store empty, so a car never painted goes
        // on counting as such.
        Assert.Empty(GarageRig.StoredKeys);
    }

    [Fact]
    public void A_confirmed_black_paint_stays_black_and_the_confirmation_shows_a_short_note()
    {
        var g = OpenPaint();
        g.Click("Canvas/Paint/Body/Swatch9");
        // Black is stored as three zeros, the values most easily taken for "nothing stored". After
        // the reload they must come back as black and not as the factory colour.
        g.Slide("Canvas/Paint/Body/Red", 0f); g.Slide("Canvas/Paint/Body/Green", 0f); g.Slide("Canvas/Paint/Body/Blue", 0f);
        g.Click("Canvas/Paint/Confirm");
        Assert.True(GarageRig.Shown("Canvas/Paint/Confirmed"));
        g.RunSeconds(2f);
        Assert.False(GarageRig.Shown("Canvas/Paint/Confirmed"));
        // Going to the next car and back makes car 0 load from the store again, so the check below
        // reads what Confirm wrote.
        g.Selector.Next();
        g.Selector.Previous();
        Assert.Equal(new Color(0, 0, 0, 1), CarAssets.Mat[0].GetColor("_Color"));
    }

    [Fact]
    public void Controls_repaint_at_once_write_nothing_and_a_car_change_reloads_the_stored_look()
    {
        var g = OpenPaint(() => PlayerPrefs.SetFloat("0RedMat", 0.2f));
        g.Slide("Canvas/Paint/Body/Red", 0.8f);
        g.Slide("Canvas/Paint/Body/Metal", 0.6f);

        Assert.Equal(0.8f, CarAssets.Mat[0].GetColor("_Color").r);
        Assert.Equal(0.6f, CarAssets.Mat[0].GetFloat("_Metallic"));
        // The only key is the one the test put in, so moving the sliders has stored nothing.
        Assert.Equal(new[] { "0RedMat" }, GarageRig.StoredKeys);
        // Painting sprays: the can's sound and a burst in the body colour.
        Assert.Same(g.Paint.SprayLoadSound, g.Paint.AuSource.clip);
        Assert.True(g.Paint.PaintParticles!.isPlaying);
        Assert.Equal(0.8f, g.Paint.PaintParticles.startColor.r);

        g.Selector.Next();
        g.Selector.Previous();

        // The unconfirmed changes are gone: red returns from 0.8 to the stored 0.2, and metal,
        // which has no key, from 0.6 to its default of 0.
        Assert.Equal(0.2f, g.Paint.R);
        Assert.Equal(0.2f, CarAssets.Mat[0].GetColor("_Color").r);
        Assert.Equal(0f, CarAssets.Mat[0].GetFloat("_Metallic"));
        Assert.Equal(0.2f, g.Paint.CarColorRed.value);
    }

    [Fact]
    public void Confirm_writes_every_paint_key_of_the_car()
    {
        // A car other than the first is used so that a key written with a fixed index 0 would be
        // noticed.
        var g = OpenPaint(() => PlayerPrefs.SetInt("CarSelected", 3));
        g.Slide("Canvas/Paint/Body/Red", 0.9f);
        g.Slide("Canvas/Paint/Body/Green", 0.1f);
        g.Slide("Canvas/Paint/Body/Blue", 0.2f);
        g.Slide("Canvas/Paint/Body/Gloss", 0.7f);
        g.Slide("Canvas/Paint/Body/Metal", 0.4f);
        g.Click("Canvas/Paint/Body/Livery2");
        // The sliders and buttons that follow are on the details page, so it must be showing
        // before they are used.
        Details(g);
        g.Slide("Canvas/Paint/Details/GlassR", 0.3f);
        g.Slide("Canvas/Paint/Details/GlassA", 0.8f);
        g.Slide("Canvas/Paint/Details/WheelG", 0.25f);
        g.Slide("Canvas/Paint/Details/NeonB", 1f);
        g.Slide("Canvas/Paint/Details/NeonPulse", 1.5f);
        // The car has no stored plate or decal, so both start from index 0: one click gives plate
        // 1 and two clicks give decal 2, as checked below.
        g.Click("Canvas/Paint/Details/PlateNext");
        g.Click("Canvas/Paint/Details/DecalNext");
        g.Click("Canvas/Paint/Details/DecalNext");
        Assert.True(UISystem.SetText("Canvas/Paint/Details/PlateText", "FAST"));

        g.Click("Canvas/Paint/Confirm");

        // Values that no slider touched are listed too, such as green glass at 0, red wheels at 1
        // and the smoke colour, because Confirm writes the whole look and not just the changes.
        var floats = new (string key, float value)[]
        {
            ("3RedMat", 0.9f), ("3GreenMat", 0.1f), ("3BlueMat", 0.2f), ("3GlossMat", 0.7f), ("3MetalMat", 0.4f),
            ("3GlassR", 0.3f), ("3GlassG", 0f), ("3GlassB", 0f), ("3GlassA", 0.8f),
            ("3wheel1R", 1f), ("3wheel1G", 0.25f), ("3wheel1B", 1f),
            ("3neonR", 0f), ("3neonG", 0f), ("3neonB", 1f), ("3PulseSpeed", 1.5f),
            ("3smokeR", g.Paint.sR), ("3smokeG", g.Paint.sG), ("3smokeB", g.Paint.sB),
        };
        foreach (var (key, value) in floats)
        {
            Assert.True(PlayerPrefs.HasKey(key), key + " not written");
            // None of the expected values is -1, so the fallback can't be mistaken for a stored
            // value, not even where 0 is expected.
            Assert.Equal(value, PlayerPrefs.GetFloat(key, -1f));
        }
        Assert.Equal(2, PlayerPrefs.GetInt("3Livery", -1));
        Assert.Equal(1, PlayerPrefs.GetInt("Plate3", -1));
        Assert.Equal("FAST", PlayerPrefs.GetString("Plate_Text3"));
        Assert.Equal(2, PlayerPrefs.GetInt("WindShield_Decal3", -1));
        // The 23 are the 19 floats above plus livery, plate, plate text and decal; the extra one
        // is CarSelected, which the test stored itself.
        Assert.Equal(23 + 1, GarageRig.StoredKeys.Count);
        Assert.Equal("FAST", g.Paint.PlateTexts[3].text);
    }

    [Fact]
    public void Picking_a_livery_writes_it_at_once()
    {
        var g = OpenPaint();
        g.Click("Canvas/Paint/Body/Livery3");

        Assert.Equal(3, PlayerPrefs.GetInt("0Livery"));
        // No Confirm was clicked, and the livery's key is the only one there, so the rest of the
        // look stays unstored.
        Assert.Single(GarageRig.StoredKeys);
        Assert.Same(CarAssets.Liveries[3], CarAssets.Mat[0].GetTexture("_MainTex"));
    }

    [Fact]
    public void Plates_and_decals_wrap_and_only_a_stored_zero_decal_means_the_transparent_layer()
    {
        // The assets must be loaded first because the seeding action reads the number of plates.
        CarAssets.EnsureLoaded();
        var g = OpenPaint(() => PlayerPrefs.SetInt("Plate0", CarAssets.Plates.Length - 1));
        Details(g);
        Assert.Same(CarAssets.Plates[^1], CarAssets.PlateMaterial.GetTexture("_MainTex"));
        // The car starts on the last plate, so one step forward must wrap to 0 and one step back
        // must return to the last.
        g.Click("Canvas/Paint/Details/PlateNext");
        Assert.Equal(0, g.Paint.PlateIndex);
        g.Click("Canvas/Paint/Details/PlatePrevious");
        Assert.Equal(CarAssets.Plates.Length - 1, g.Paint.PlateIndex);

        // Decal 0 has two looks. When it comes from loading, the glass shows the transparent
        // layer; when it is reached by clicking, as happens below after wrapping to the last decal
        // and back, it shows the first real decal.
        Assert.Same(CarAssets.CompleteAlpha, CarAssets.GMat[0].GetTexture("_DecalsLayer"));
        g.Click("Canvas/Paint/Details/DecalPrevious");
        Assert.Equal(CarAssets.Decals.Length - 1, g.Paint.DecalsIndex);
        g.Click("Canvas/Paint/Details/DecalNext");
        Assert.Equal(0, g.Paint.DecalsIndex);
        Assert.Same(CarAssets.Decals[0], CarAssets.GMat[0].GetTexture("_DecalsLayer"));
        // Only the seeded plate key is there, so stepping through plates and decals stores nothing
        // before Confirm.
        Assert.Single(GarageRig.StoredKeys);
    }

    [Fact]
    public void The_neon_pulses_dark_and_back_in_two_over_speed_seconds_and_stops_at_full_colour()
    {
        var g = OpenPaint();
        Details(g);
        g.Slide("Canvas/Paint/Details/NeonG", 1f);
        // Only green is turned up, so the green channel of the material alone tells how bright the
        // neon is.
        float Glow() => CarAssets.Nmat[0].GetColor("_Color").g;

        // At speed 2 a full pulse takes 2 / 2 = 1 second. The quarter-second steps below should
        // therefore find it at half, dark, half and full again.
        g.Slide("Canvas/Paint/Details/NeonPulse", 2f);
        Assert.True(g.Paint.IsPulseAnimation);
        g.RunSeconds(0.25f);
        Assert.InRange(Glow(), 0.4f, 0.6f);
        g.RunSeconds(0.25f);
        Assert.InRange(Glow(), -0.05f, 0.05f);
        g.RunSeconds(0.25f);
        Assert.InRange(Glow(), 0.4f, 0.6f);
        g.RunSeconds(0.25f);
        Assert.InRange(Glow(), 0.95f, 1.05f);

        // The pulse is run on past its bright point first; stopped right there, the neon would be
        // at full colour even if stopping did not restore it.
        g.RunSeconds(0.3f);
        g.Slide("Canvas/Paint/Details/NeonPulse", 0f);
        Assert.False(g.Paint.IsPulseAnimation);
        g.Run(10);
        Assert.Equal(new Color(0, 1, 0, 1), CarAssets.Nmat[0].GetColor("_Color"));
    }

    [Fact]
    public void Without_a_pulse_slider_a_car_change_still_sets_every_other_control()
    {
        var g = OpenPaint(() => { PlayerPrefs.SetFloat("1neonR", 0.6f); PlayerPrefs.SetFloat("1PulseSpeed", 3f); });
        // With the slider gone, loading the next car must skip that control and still set the
        // others. The pulse speed must come from the store all the same.
        g.Paint.NeonPulseSlider = null;

        g.Selector.SetCarFromList(1);

        Assert.Equal(0.6f, g.Paint.NeonRslider.value);
        Assert.Equal(3f, g.Paint.NeonPulseSpeed);
        Assert.True(g.Paint.IsPulseAnimation);
        Assert.Equal(g.FaultsAtStart, Runtime.Current.FaultCount);
    }

    public enum LiveryFile { Present, Missing, Corrupt, NoFolder }

    [Theory]
    [InlineData(LiveryFile.Present)]
    [InlineData(LiveryFile.Missing)]
    [InlineData(LiveryFile.Corrupt)]
    [InlineData(LiveryFile.NoFolder)]
    public void A_custom_livery_loads_from_the_data_folder_and_a_bad_file_keeps_the_texture_and_the_rest_of_the_paint(LiveryFile file)
    {
        // A new folder name for each run keeps the cases from finding each other's files.
        string data = Path.Combine(Path.GetTempPath(), "underglow-livery-" + Guid.NewGuid().ToString("N"));
        try
        {
            // The data folder is set before the garage opens, because the stored livery is looked
            // up while the paint loads.
            AppPaths.DataFolder = data;
            // Car 0, slot 2 (stored as 101) is Livery_02.png.
            string folder = Path.Combine(data, "Livery");
            if (file != LiveryFile.NoFolder) Directory.CreateDirectory(folder);
            // Four by two pixels with four bytes each; the unusual size and colour make the
            // picture easy to recognise once loaded.
            var rgba = new byte[4 * 2 * 4];
            for (int i = 0; i < rgba.Length; i += 4) { rgba[i] = 200; rgba[i + 1] = 10; rgba[i + 2] = 40; rgba[i + 3] = 255; }
            if (file == LiveryFile.Present) File.WriteAllBytes(Path.Combine(folder, "Livery_02.png"), PngCodec.Encode(4, 2, rgba));
            // Seven bytes are fewer than the eight of a PNG signature, so the file exists but
            // can't be decoded.
            if (file == LiveryFile.Corrupt) File.WriteAllBytes(Path.Combine(folder, "Livery_02.png"), new byte[] { 0x89, 0x50, 0x4E, 0x47, 1, 2, 3 });

            CarAssets.EnsureLoaded();
            // A known texture is put on the material beforehand, so a failed load can be seen to
            // leave that very object in place.
            var before = Texture2D.Solid(Color.grey, "BeforeLoad");
            CarAssets.Mat[0].SetTexture("_MainTex", before);
            // The log is emptied so that a livery warning found later must come from this load.
            Log.Recent.Clear();
            var g = OpenPaint(() =>
            {
                PlayerPrefs.SetInt("0Livery", 101);
                PlayerPrefs.SetFloat("0RedMat", 0.7f);
                PlayerPrefs.SetFloat("0GlassA", 0.2f);
                PlayerPrefs.SetString("Plate_Text0", "MINE");
            });

            var tex = CarAssets.Mat[0].GetTexture("_MainTex");
            if (file == LiveryFile.Present)
            {
                var t = Assert.IsType<Texture2D>(tex);
                Assert.Equal((4, 2), (t.width, t.height));
                // The first byte is the red of the first pixel, 200 in the file written above,
                // which shows that the file's content was loaded and not just a texture of the
                // right size.
                Assert.Equal(200, t.Pixels[0]);
            }
            else
            {
                Assert.Same(before, tex);
                Assert.Contains(Log.Recent, l => l.Contains("warn") && l.Contains("livery"));
            }
            // The choice stays 101 even when the file could not be read, and the colour, glass and
            // plate text are loaded as stored in every case.
            Assert.Equal(101, g.Paint.SelectedLivery);
            Assert.Equal(0.7f, g.Paint.R);
            Assert.Equal(new Color(0, 0, 0, 0.2f), CarAssets.GMat[0].GetColor("_Color"));
            Assert.Equal("MINE", g.Paint.PlateTexts[0].text);
            Assert.Equal(0, Runtime.Current.FaultCount);
            // Nothing is written with a backslash name into the working directory.
            Assert.Empty(Directory.GetFiles(Directory.GetCurrentDirectory(), "*Livery*"));
        }
        finally
        {
            // This is static state, so it is put back even when a check fails; otherwise later
            // tests would look in a folder that has been deleted.
            AppPaths.DataFolder = "";
            // In the case without a livery folder nothing here creates the data folder, and
            // deleting a folder that doesn't exist would throw.
            if (Directory.Exists(data)) Directory.Delete(data, true);
        }
    }
}
