/*
 * Checks that merging still scenery leaves the picture unchanged, by rendering the same small
 * street corner twice and comparing the two images channel by channel. The test passes a build
 * callback to the shared window; that callback sets the quality level and then has the street
 * builder fill the scene from nothing, merging the finished pieces only on the second pass. Since
 * both passes run the same building code, any difference beyond the small tolerance comes from the
 * merge. Cases cover day and night at two quality levels.
 */
using System.Numerics;
using Underglow.Engine;
using Underglow.Game;
using Xunit.Abstractions;
using static Underglow.Desktop.Tests.Scene;

namespace Underglow.Desktop.Tests;

/// <summary>
/// Still scenery merged across materials (each vertex picks its material from a palette, world space) must draw the
/// picture its separate meshes drew: colours, gloss, metal, glow, vertex colours, turned and stretched pieces, by
/// day and under lamps. (A mirrored piece is left out: drawn apart, its faces' winding is not turned round.)
/// </summary>
[Collection("Window")]
public class MergedSceneryTests
{
    readonly WindowFixture window;
    readonly ITestOutputHelper output;

    public MergedSceneryTests(WindowFixture window, ITestOutputHelper output) { this.window = window; this.output = output; }

    /// <summary>
    /// Splits at local height 0, with a vertex exactly at 0 taking the bottom colour. The mesh
    /// passed in is itself changed and returned, so give it one that nothing else uses.
    /// </summary>
    static Mesh Tinted(Mesh m, Color top, Color bottom)
    {
        var c = new Color[m.vertexCount];
        for (int i = 0; i < c.Length; i++) c[i] = m.vertices[i].Y > 0 ? top : bottom;
        m.colors = c;
        m.MarkChanged();
        return m;
    }

    /// <summary>A street corner of plain pieces under one root; lamps and a dusk sky when <paramref name="night"/>.</summary>
    static void Street(bool night, bool merge)
    {
        var sky = new Material("Skybox/Procedural");
        sky.SetColor("_SkyTint", night ? new Color(0.02f, 0.03f, 0.08f) : new Color(0.2f, 0.4f, 0.9f));
        RenderSettings.skybox = sky;
        RenderSettings.ambientLight = night ? new Color(0.05f, 0.05f, 0.08f) : new Color(0.4f, 0.42f, 0.48f);
        Camera(new Vector3(-3, 3.5f, -9f), new Vector3(1, 1f, 4f), 60);
        Sun(pitch: night ? 8 : 40, yaw: 150, intensity: night ? 0.1f : 1.1f);
        var root = new GameObject("Corner").transform;
        void Piece(string name, Mesh mesh, Material m, Vector3 at, Quaternion turn, Vector3 scale)
        {
            var go = new GameObject(name, root);
            go.transform.localPosition = at;
            go.transform.localRotation = turn;
            go.transform.localScale = scale;
            var r = go.AddComponent<MeshRenderer>();
            r.mesh = mesh;
            r.sharedMaterial = m;
        }
        var ground = Standard(new Color(0.35f, 0.36f, 0.38f), 0.1f);
        var paint = Standard(new Color(0.8f, 0.15f, 0.1f), 0.85f);
        var steel = Standard(new Color(0.6f, 0.62f, 0.65f), 0.7f, 1f);
        var glow = Standard(new Color(1f, 0.9f, 0.7f), 0.9f);
        glow.SetColor("_EmissionColor", new Color(1.6f, 1.4f, 1f));
        // White base, so the hedge's green comes from its vertex colours and is lost if the merge
        // drops them.
        var foliage = Standard(Color.white, 0.06f);
        Piece("Ground", Box(new Vector3(30, 0.2f, 30)), ground, new Vector3(0, -0.1f, 6), Quaternion.Identity, Vector3.One);
        Piece("Kiosk", Box(new Vector3(2, 2.4f, 1.6f)), paint, new Vector3(2.5f, 1.2f, 4), VMath.Euler(0, 25, 0), Vector3.One);
        // The 1-high box is stretched by 4 about y 2, so it reaches from the ground to y 4, just
        // into the globe.
        Piece("Post", Box(new Vector3(0.3f, 1, 0.3f)), steel, new Vector3(-1.5f, 2, 2), VMath.Euler(0, 40, 0), new Vector3(1, 4, 0.6f));
        Piece("Globe", Box(new Vector3(0.7f, 0.5f, 0.7f)), glow, new Vector3(-1.5f, 4.2f, 2), Quaternion.Identity, Vector3.One);
        Piece("Hedge", Tinted(Box(new Vector3(4, 1.2f, 1)), new Color(0.3f, 0.6f, 0.2f), new Color(0.15f, 0.3f, 0.1f)), foliage,
            new Vector3(-4, 0.6f, 6), VMath.Euler(0, -15, 0), Vector3.One);
        // The lamps are not parented to the root, so they stay outside what is handed to the
        // merge.
        if (night)
            foreach (var at in new[] { new Vector3(-1.5f, 3.6f, 2f), new Vector3(4, 3f, 8f) })
            {
                var lamp = new GameObject("Lamp").AddComponent<Light>();
                lamp.type = LightType.Point;
                lamp.range = 9f;
                lamp.intensity = 1.4f;
                lamp.color = new Color(1f, 0.85f, 0.6f);
                lamp.transform.position = at;
            }
        // Comes last, once every piece hangs under the root. A null result fails here, before two
        // unmerged pictures could be compared and pass.
        if (merge) Assert.NotNull(SceneryMerge.Merge(new[] { root }));
    }

    [Theory]
    [InlineData(false, 2)]
    [InlineData(true, 2)]
    // the lowest level lights rough surfaces wholly at the corners
    [InlineData(false, 0)]
    [InlineData(true, 0)]
    public void A_merged_corner_draws_the_picture_its_pieces_drew(bool night, int level)
    {
        if (!window.Ready(output)) return;
        Image24 Draw(bool merge) => window.Render(() => { QualitySettings.SetQualityLevel(level); Street(night, merge); });
        Image24 apart, merged;
        try { apart = Draw(false); merged = Draw(true); }
        finally { QualitySettings.SetQualityLevel(2); }
        Save(apart, $"merged-scenery-{(night ? "night" : "day")}-q{level}-apart");
        Save(merged, $"merged-scenery-{(night ? "night" : "day")}-q{level}-merged");
        double mean = MeanDifference(apart, merged);
        int max = 0;
        for (int i = 0; i < apart.rgb.Length; i++) max = Math.Max(max, Math.Abs(apart.rgb[i] - merged.rgb[i]));
        output.WriteLine($"mean {mean:0.000}, max {max}");
        // The two limits catch different faults: a single channel off by 5 fails on the maximum
        // though the mean stays near 0, while a shift of 1 everywhere fails on the mean though the
        // maximum is only 1.
        Assert.True(mean < 0.2 && max <= 4, $"the merged corner differs by {mean:0.000} a channel on average, {max} at most");
    }
}
