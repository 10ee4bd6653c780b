/*
 * Checks which camera Camera.main returns as cameras are added, disabled, retagged, destroyed or
 * replaced by a new scene. Each check follows its change directly, except after a Destroy and the
 * second scene load, where a frame runs first; a remembered answer must therefore be dropped at
 * once.
 */
using Underglow.Engine;

namespace Underglow.Engine.Tests.Render;

public class CameraMainTests
{
    static void Frames(int n) { for (int i = 0; i < n; i++) Runtime.Current.RunFrame(1 / 60f); }

    [Fact]
    public void Main_camera_follows_every_change_of_the_scene()
    {
        Runtime.Reset();
        Assert.Null(Camera.main);

        var first = new GameObject("First").AddComponent<Camera>();
        Assert.Same(first, Camera.main); // no tagged camera: the first enabled one

        var tagged = new GameObject("Tagged") { tag = "MainCamera" };
        var taggedCam = tagged.AddComponent<Camera>();
        Assert.Same(taggedCam, Camera.main);

        taggedCam.enabled = false;
        Assert.Same(first, Camera.main);
        taggedCam.enabled = true;
        // An inactive object has to count the same as a disabled camera: the tag alone does not
        // win.
        tagged.SetActive(false);
        Assert.Same(first, Camera.main);
        tagged.SetActive(true);
        Assert.Same(taggedCam, Camera.main);

        tagged.tag = "Untagged";
        Assert.Same(first, Camera.main);
        tagged.tag = "MainCamera";

        // a camera added under an existing object (no new root, no tag change)
        var rig = new GameObject("Rig");
        var arm = new GameObject("Arm", rig.transform);
        // With both other cameras switched off, only the late one can be the answer.
        tagged.SetActive(false);
        first.gameObject.SetActive(false);
        Assert.Null(Camera.main);
        var late = arm.AddComponent<Camera>();
        Assert.Same(late, Camera.main);

        EngineObject.Destroy(late);
        Frames(1);
        Assert.Null(Camera.main);

        // Switched on again first, so that the null below is due to the Destroy and not to the
        // object being inactive.
        tagged.SetActive(true);
        EngineObject.Destroy(tagged);
        Frames(1);
        Assert.Null(Camera.main);
    }

    [Fact]
    public void A_new_scene_has_its_own_main_camera()
    {
        Runtime.Reset();
        Camera? a = null, b = null;
        // Both scenes use the same name and tag, so only the reference tells the two cameras
        // apart.
        SceneManager.Register("A", _ => { a = new GameObject("Cam") { tag = "MainCamera" }.AddComponent<Camera>(); });
        SceneManager.Register("B", _ => { b = new GameObject("Cam") { tag = "MainCamera" }.AddComponent<Camera>(); });
        Runtime.Current.LoadNow("A");
        Assert.Same(a, Camera.main);
        Runtime.Current.LoadNow("B");
        Frames(1);
        Assert.Same(b, Camera.main);
    }
}
