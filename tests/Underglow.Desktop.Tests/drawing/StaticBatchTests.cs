/*
 * Checks static batching by reading pixels from captured frames. The first test lets a row of
 * cubes merge, changes one member, and looks at its old and new places soon after the change and
 * again once there has been time to merge anew. The second draws one scene with batching on and
 * off and counts the pixels that differ. Both step the engine by hand, because merging is only
 * expected after still frames, and both use the one window and host shared by the collection.
 */
using System.Numerics;
using Underglow.Engine;
using Xunit.Abstractions;
using static Underglow.Desktop.Tests.Scene;

namespace Underglow.Desktop.Tests;

/// <summary>Still meshes merged into one draw: what happens to a member afterwards shows where it now is.</summary>
[Collection("Window")]
public class StaticBatchTests
{
    readonly WindowFixture window;
    readonly ITestOutputHelper output;

    public StaticBatchTests(WindowFixture window, ITestOutputHelper output) { this.window = window; this.output = output; }

    /// <summary>
    /// A unit cube centred here has its underside at 1.9, well clear of the row's top at 0.5, so
    /// the old and new places do not overlap.
    /// </summary>
    static readonly Vector3 Raised = new(0, 2.4f, 0);

    [Theory]
    [InlineData("moved")]
    [InlineData("parent moved")]
    [InlineData("destroyed")]
    [InlineData("deactivated")]
    [InlineData("renderer disabled")]
    [InlineData("mesh replaced")]
    public void A_member_of_a_batch_is_drawn_where_it_now_is_or_not_at_all(string change)
    {
        if (!window.Ready(output)) return;
        Camera cam = null!;
        var cubes = new List<MeshRenderer>();
        Transform holder = null!;
        var rt = window.Start(() =>
        {
            cam = Camera(new Vector3(0, 0.5f, -10f), new Vector3(0, 0.5f, 0));
            cam.clearFlags = CameraClearFlags.SolidColor;
            cam.backgroundColor = Color.black;
            Sun();
            holder = new GameObject("Row").transform;
            var red = Standard(Color.red);
            foreach (var x in new[] { -3f, -1f, 1f, 3f })
            {
                var r = Object("Cube " + x, Box(Vector3.One), red, new Vector3(x, 0, 0));
                // Keeps the world position while parenting, so the cubes stay at their x values
                // and moving the holder later shifts the whole row.
                r.transform.SetParent(holder, true);
                cubes.Add(r);
            }
        });
        var statics = window.Host!.Scene.Statics;
        // 90 frames are 1.5 s of engine time without movement, which must be enough for all four
        // cubes to be merged.
        for (int i = 0; i < 90; i++) rt.RunFrame(1f / 60f);
        Assert.True(statics.BatchedRenderers >= cubes.Count, $"the still row was merged: {statics.BatchCount} batches of {statics.BatchedRenderers} meshes");

        var first = cubes[0];
        // Both screen points are taken before the change, since afterwards the first cube may have
        // moved or been destroyed. They are used directly as picture coordinates.
        var oldAt = cam.WorldToScreenPoint(first.transform.position);
        var otherAt = cam.WorldToScreenPoint(cubes[2].transform.position);
        var before = Shot(rt);
        Assert.True(IsRed(Pixel(before, (int)oldAt.X, (int)oldAt.Y)), $"the cube is drawn merged: {Pixel(before, (int)oldAt.X, (int)oldAt.Y)}");
        Assert.False(IsRed(Pixel(before, (int)cam.WorldToScreenPoint(Raised).X, (int)cam.WorldToScreenPoint(Raised).Y)), "nothing above the row yet");

        // Together these say what to expect at the old place: it must be empty if the cube is gone
        // or nowAt is set. "mesh replaced" leaves gone false and nowAt null, because that cube
        // stays put and gets its own check.
        bool gone = true;
        Vector3? nowAt = null;
        switch (change)
        {
            case "moved": first.transform.position = Raised; gone = false; nowAt = Raised; break;
            // The holder starts at the origin, so the first cube goes from (-3, 0, 0) to (-3, 2.4,
            // 0).
            case "parent moved": holder.position = new Vector3(0, 2.4f, 0); gone = false; nowAt = Raised + new Vector3(-3, 0, 0); break;
            case "destroyed": EngineObject.Destroy(first.gameObject); break;
            case "deactivated": first.gameObject.SetActive(false); break;
            case "renderer disabled": first.enabled = false; break;
            case "mesh replaced": first.mesh = Box(new Vector3(0.2f, 0.2f, 0.2f)); gone = false; break;
        }
        for (int i = 0; i < 2; i++) rt.RunFrame(1f / 60f);
        var after = Shot(rt);
        Save(after, "static-batch-" + change.Replace(' ', '-'));

        var old = Pixel(after, (int)oldAt.X, (int)oldAt.Y);
        if (change == "mesh replaced")
        {
            // The small cube is in the middle of where the big one was; its edge is now empty.
            var edge = cam.WorldToScreenPoint(first.transform.position + new Vector3(0.4f, 0.4f, -0.5f));
            // The point lies 0.4 from the centre, inside the big cube's half size of 0.5 but
            // outside the small one's 0.1, so red here would be the old mesh.
            Assert.False(IsRed(Pixel(after, (int)edge.X, (int)edge.Y)), $"the old big cube's corner is gone: {Pixel(after, (int)edge.X, (int)edge.Y)}");
            Assert.True(IsRed(old), $"the new small cube is drawn: {old}");
        }
        else if (change == "parent moved")
        {
            Assert.False(IsRed(old), $"nothing is left at the row's old place: {old}");
        }
        else Assert.Equal(gone || nowAt != null, !IsRed(old));
        if (nowAt is { } p)
        {
            var s = cam.WorldToScreenPoint(p);
            Assert.True(IsRed(Pixel(after, (int)s.X, (int)s.Y)), $"drawn where it now is: {Pixel(after, (int)s.X, (int)s.Y)}");
        }
        if (change != "parent moved")
            Assert.True(IsRed(Pixel(after, (int)otherAt.X, (int)otherAt.Y)), "the rest of the batch is still drawn");

        // A member gone for good, or moved for good, leaves the others merged again without it.
        for (int i = 0; i < 90; i++) rt.RunFrame(1f / 60f);
        var later = Shot(rt);
        // Merging again must not bring back a removed member or lose one that stayed: the old
        // place is red now only if it was red just after the change.
        Assert.Equal(IsRed(Pixel(after, (int)oldAt.X, (int)oldAt.Y)), IsRed(Pixel(later, (int)oldAt.X, (int)oldAt.Y)));
        if (change != "parent moved")
            Assert.True(IsRed(Pixel(later, (int)otherAt.X, (int)otherAt.Y)), "the rest is still drawn once merged again");
    }

    [Fact]
    public void A_merged_scene_looks_the_same_as_mesh_by_mesh()
    {
        if (!window.Ready(output)) return;
        var scene = window.Host!.Scene;
        // Builds the same scene on each call, so batching is the only setting that differs. The
        // switch belongs to the shared host, hence the finally that turns it back on even when a
        // render fails.
        Image24 Draw(bool batching)
        {
            scene.StaticBatching = batching;
            try
            {
                return window.Render(() =>
                {
                    Camera(new Vector3(2, 3, -8f), new Vector3(0, 0.5f, 0));
                    Sun();
                    RenderSettings.ambientLight = new Color(0.25f, 0.25f, 0.3f);
                    var lampGo = new GameObject("Lamp");
                    var lamp = lampGo.AddComponent<Light>();
                    lamp.type = LightType.Point; lamp.range = 4f; lamp.intensity = 2f; lamp.color = new Color(1f, 0.7f, 0.3f);
                    lampGo.transform.position = new Vector3(-2, 1.5f, -1);
                    var grey = Standard(new Color(0.6f, 0.6f, 0.6f));
                    var blue = Standard(new Color(0.2f, 0.3f, 0.9f), 0.8f);
                    Object("Ground", Box(new Vector3(20, 0.2f, 20)), grey, new Vector3(0, -0.1f, 0));
                    for (int i = 0; i < 12; i++)
                    {
                        var r = Object("Post " + i, Box(new Vector3(0.4f, 1 + i % 3 * 0.5f, 0.4f)), i % 2 == 0 ? blue : grey, new Vector3(-5 + i, 0.5f, i % 4));
                        r.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, i * 0.3f);
                        // Every third post is mirrored along Z, which reverses its triangle
                        // winding; merging has to allow for that or those posts would be drawn
                        // inside out.
                        r.transform.localScale = new Vector3(1, 1, i % 3 == 0 ? -1 : 1);
                    }
                }, frames: 60);
            }
            finally { scene.StaticBatching = true; }
        }
        var merged = Draw(true);
        // Read before the second Draw, which starts another engine with batching off.
        Assert.True(scene.Statics.BatchCount > 0, "the posts were merged");
        var alone = Draw(false);
        Save(merged, "static-batch-merged"); Save(alone, "static-batch-alone");
        // A pixel counts when its three channel differences add up to more than 6: 2 in each
        // channel passes, 7 in one does not. For a 640 by 360 picture the limit is 230400 / 500 =
        // 460, so at most 459 may differ.
        int differing = 0, worst = 0;
        for (int i = 0; i < merged.rgb.Length; i += 3)
        {
            int d = Math.Abs(merged.rgb[i] - alone.rgb[i]) + Math.Abs(merged.rgb[i + 1] - alone.rgb[i + 1]) + Math.Abs(merged.rgb[i + 2] - alone.rgb[i + 2]);
            if (d > 6) differing++;
            worst = Math.Max(worst, d);
        }
        output.WriteLine($"{differing} pixels differ by more than 6, worst {worst}");
        // rounding of pre-transformed vertices may move an edge by a pixel here and there, nothing more
        Assert.True(differing < merged.width * merged.height / 500, $"{differing} pixels differ");
    }

    Image24 Shot(Runtime rt)
    {
        Image24? shot = null;
        // The request has to precede the frame, as the callback delivers the picture while that
        // frame runs; the assert fails if it did not.
        window.Host!.RequestCapture(img => shot = img);
        rt.RunFrame(1f / 60f);
        Assert.NotNull(shot);
        return shot!;
    }

    /// <summary>
    /// Judges by ratio so that shaded red still counts: (100, 40, 40) is red, while (100, 50, 50),
    /// greys and black are not.
    /// </summary>
    static bool IsRed((int r, int g, int b) p) => p.r > 90 && p.r > p.g * 2 && p.r > p.b * 2;
}
