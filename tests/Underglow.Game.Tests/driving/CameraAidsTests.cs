/*
 * Builds a few objects on a reset engine, sets keys or the pointer position, steps frames and
 * compares the resulting state with figures worked out from the per-frame step. The engine, its
 * input and the pointer picture are global, so the reset in Fresh comes before anything is
 * created; CursorSign does it for its callers. Scripts that act as soon as they are enabled are
 * added to an inactive object, given their fields and then switched on. Keys stay down until a
 * test releases them, so a single press holds through the frames that follow.
 */
using System.Numerics;
using Underglow.Engine;
using Underglow.Game;
using Underglow.Platform;

namespace Underglow.Game.Tests.Driving;

/// <summary>Cameras and small driving aids, each on a bare engine at 60 frames per second.</summary>
public class CameraAidsTests
{
    const float Frame = 1f / 60f;

    static void Fresh() { Runtime.Reset(new HeadlessHost()); Log.Quiet = true; }
    static void Run(int frames) { for (int i = 0; i < frames; i++) Runtime.Current.RunFrame(Frame); }
    static void Key(KeyCode k, bool down) => Runtime.Current.input.SetKey(k, down);

    /// <summary>
    /// The first call on three objects selects 1 and not 0, because counting starts from index 0
    /// and moves on before it selects; after 2 it wraps to 0. With one object each step wraps back
    /// to 0, which must stay active.
    /// </summary>
    [Theory]
    [InlineData(3, new[] { 1, 2, 0, 1 })]
    [InlineData(1, new[] { 0, 0 })]
    public void Switch_CyclesWithExactlyOneActive(int count, int[] sequence)
    {
        Fresh();
        var cams = Enumerable.Range(0, count).Select(i => new GameObject("Cam" + i)).ToArray();
        var sw = new GameObject("Rig").AddComponent<Switch>();
        sw.objects = cams;
        foreach (int expected in sequence)
        {
            sw.NextCamera();
            Assert.Equal(expected, sw.m_CurrentActiveObject);
            // Compares the whole row of flags: for expected 1 of 3 it must read off, on, off, so a
            // camera left on fails as surely as a wrong index.
            Assert.Equal(Enumerable.Range(0, count).Select(i => i == expected), cams.Select(c => c.activeSelf));
        }
    }

    /// <summary>
    /// Each frame covers 5 % of what is left: 10 m gives 0.5, then the remaining 9.5 m gives 0.475,
    /// so 0.975 in all. After 202 frames about 0.0003 m remains, well inside the 0.01 limit.
    /// </summary>
    [Fact]
    public void CameraController_ClosesFivePercentAFrame_TowardsThePlayer()
    {
        Fresh();
        var player = new GameObject("Car") { tag = "Player" };
        player.transform.position = new Vector3(10, 0, 0);
        var rig = new GameObject("Rig");
        // The rig starts a quarter turn off, where the dot product with the identity is about
        // 0.71. Without this the final rotation check would pass on a rig that never turned.
        rig.transform.rotation = VMath.Euler(0, 90, 0);
        rig.AddComponent<CameraController>();
        Run(1);
        Assert.Equal(0.5f, rig.transform.position.X, 3);
        Run(1);
        Assert.Equal(0.5f + 9.5f * 0.05f, rig.transform.position.X, 3);
        Run(200);
        Assert.True(Vector3.Distance(rig.transform.position, player.transform.position) < 0.01f);
        Assert.True(Quaternion.Dot(rig.transform.rotation, Quaternion.Identity) > 0.9999f, "world-aligned in the end");
    }

    /// <summary>
    /// The bonus adds to a base step of 0.1, for movement and turning alike. Ten frames of W with
    /// no bonus give 1 m towards negative Z, and ten frames of A with a turn bonus of 0.1 give 10 ×
    /// 0.2 = 2 degrees to the negative side. The A and D rows also carry a speed bonus, to show
    /// that turning alone does not move the car.
    /// </summary>
    [Theory]
    [InlineData(KeyCode.W, 0, 0, -1, 0)]
    [InlineData(KeyCode.S, 0, 0, 1, 0)]
    [InlineData(KeyCode.A, 0.2f, 0.1f, 0, -1)]
    [InlineData(KeyCode.D, 0.2f, 0.1f, 0, 1)]
    public void CarController_StepsAFixedAmountPerFrame(KeyCode key, float speedBonus, float turnBonus, float moveSign, float turnSign)
    {
        Fresh();
        var car = new GameObject("Toy");
        var c = car.AddComponent<CarController>();
        c.TuningSpeed = speedBonus;
        c.TuningBrake = turnBonus;
        Key(key, true);
        Run(10);
        Assert.Equal(moveSign * 10 * (0.1f + speedBonus), car.transform.position.Z, 3);
        float yaw = VMath.ToEuler(car.transform.rotation).Y;
        // Brings the angle into the range -180 to 180, so a left turn read as 358 degrees compares
        // as -2.
        if (yaw > 180) yaw -= 360;
        Assert.Equal(turnSign * 10 * (0.1f + turnBonus), yaw, 2);
        // The first key is still down, so pressing its partner holds both. The matrices are
        // compared exactly, which allows no drift in position or rotation.
        Key(key == KeyCode.W ? KeyCode.S : key == KeyCode.S ? KeyCode.W : key == KeyCode.A ? KeyCode.D : KeyCode.A, true);
        var before = car.transform.localToWorldMatrix;
        Run(5);
        Assert.Equal(before, car.transform.localToWorldMatrix); // opposite keys cancel
    }

    /// <summary>
    /// The view has 15 degrees to close, from 45 down to 30, and must be within 0.7 of the end
    /// after one second. The ranges stop at 30 and 45 because the easing must not overshoot either
    /// end.
    /// </summary>
    [Fact]
    public void CameraZoom_NarrowsWhileZIsHeld_AndEasesBack()
    {
        Fresh();
        var cam = new GameObject("Cam");
        var c = cam.AddComponent<Camera>();
        c.fieldOfView = 45f;
        cam.AddComponent<CameraZoom>();
        Key(KeyCode.Z, true);
        Run(60);
        Assert.InRange(c.fieldOfView, 30f, 30.7f);
        Key(KeyCode.Z, false);
        Run(1);
        // FOW still holds the 45 degrees from before the zoom, although the camera itself is
        // narrower at this moment; that is the angle the view returns to.
        Assert.Equal(45f, cam.GetComponent<CameraZoom>()!.FOW);
        Assert.True(c.fieldOfView > 30.7f);
        Run(120);
        Assert.InRange(c.fieldOfView, 44.9f, 45f);
    }

    [Fact]
    public void MoveCameraPivot_GlidesThereAndBack()
    {
        Fresh();
        var pivot = new GameObject("Pivot");
        pivot.transform.localPosition = new Vector3(1, 2, 3);
        var holder = new GameObject("Garage");
        // Inactive until the pivot and positions are set, because InitialPosition is taken from
        // the pivot on activation and is checked before any frame has run.
        holder.SetActive(false);
        var m = holder.AddComponent<MoveCameraPivot>();
        m.CameraPivot = pivot.transform;
        // Position 2 differs from the start only in Z, by 60 m, so the first step can be read on
        // one axis: 60 × 0.5 / 60 = 0.5, which puts Z at 3.5.
        m.Positions = new[] { Vector3.Zero, Vector3.One, new Vector3(1, 2, 63) };
        holder.SetActive(true);
        Assert.Equal(new Vector3(1, 2, 3), m.InitialPosition);
        m.MoveCamPivot(2);
        Run(1);
        Assert.Equal(3f + 60f * (0.5f / 60f), pivot.transform.localPosition.Z, 3); // about 0.8 % of the way a frame
        Run(60 * 20);
        Assert.True(pivot.transform.localPosition.Z > 62f);
        m.MoveCamPivotInizial();
        Run(60 * 30);
        Assert.True(Vector3.Distance(pivot.transform.localPosition, new Vector3(1, 2, 3)) < 0.1f);
    }

    [Fact]
    public void LookTarget_TurnsTowardsItsTarget_BillboardCopiesTheCamera()
    {
        Fresh();
        var target = new GameObject("Target");
        target.transform.position = new Vector3(10, 0, 0);
        var eye = new GameObject("Eye");
        eye.SetActive(false);
        eye.AddComponent<LookTarget>().Target = target.transform;
        eye.SetActive(true);
        var cam = new GameObject("Cam") { tag = "MainCamera" };
        cam.AddComponent<Camera>();
        // Pitch and yaw are both set, so a label that followed only one of them would fail the
        // comparison.
        cam.transform.rotation = VMath.Euler(20, 70, 0);
        var label = new GameObject("Label");
        label.AddComponent<BilboardRender>();
        Run(1); // one or two fixed steps of 3 % each
        // The dot product is the sine of the angle turned from straight ahead towards the target.
        // One 3 % step of 90 degrees is 2.7 degrees, or 0.047; a second makes about 5.3 degrees,
        // or 0.093. The range accepts either count.
        float first = Vector3.Dot(eye.transform.forward, Vector3.UnitX);
        Assert.InRange(first, 0.03f, 0.2f);
        Run(240);
        Assert.True(Vector3.Dot(eye.transform.forward, Vector3.UnitX) > 0.999f);
        Assert.True(Quaternion.Dot(label.transform.rotation, cam.transform.rotation) > 0.9999f);
    }

    [Fact]
    public void CarHorn_RestartsOnPlay_StopsOnRelease_CarCameraConfigSetsTheHeight()
    {
        Fresh();
        var car = new GameObject("Car");
        var source = car.AddComponent<AudioSource>();
        // One second of sound at 44100 samples a second, so 30 frames play to about 0.5 s without
        // reaching the loop point.
        source.clip = AudioClip.Create("Horn", new float[44100], 1, 44100);
        source.loop = true;
        var horn = car.AddComponent<CarHorn>();
        horn.Carhorn = source;
        horn.PlayHorn();
        Run(30);
        Assert.True(source.time > 0.4f);
        // A restart shows in two ways: the time goes back to 0 and the serial rises. isPlaying
        // alone could not tell it from a horn that simply kept sounding.
        int serial = source.playSerial;
        horn.PlayHorn();
        Assert.True(source.isPlaying);
        Assert.Equal(0f, source.time);
        Assert.True(source.playSerial > serial);
        horn.StopHorn();
        Assert.False(source.isPlaying);

        // The chase camera must exist before the rig is switched on: the rig is given no reference
        // to it, yet the height and CarCamera are checked with no frame in between.
        var chase = new GameObject("Main Camera") { tag = "MainCamera" };
        var follow = chase.AddComponent<ChaseCamera>();
        var rig = new GameObject("Rig");
        rig.SetActive(false);
        rig.AddComponent<CarCameraConfig>().CarCameraHeight = 3.7f;
        rig.SetActive(true);
        Assert.Equal(3.7f, follow.height);
        Assert.Same(chase, rig.GetComponent<CarCameraConfig>()!.CarCamera);
    }

    /// <summary>A camera and, 6 m ahead of it, a sign with a cursor script (and a board to point at, if asked).</summary>
    static (GameObject host, CursorScript c, Texture2D normal, Texture2D over) CursorSign(bool withBoard)
    {
        Fresh();
        var cam = new GameObject("Cam") { tag = "MainCamera" };
        cam.AddComponent<Camera>();
        var host = new GameObject("Sign");
        host.SetActive(false);
        host.transform.position = new Vector3(0, 0, 6);
        // The collider sits on a child and not on the sign itself, so the script has to count what
        // lies below its object as its own.
        if (withBoard) new GameObject("Board", host.transform).AddComponent<BoxCollider>().size = new Vector3(2, 2, 2);
        var c = host.AddComponent<CursorScript>();
        Texture2D a = Texture2D.Solid(Color.white), over = Texture2D.Solid(Color.red);
        (c.Default, c.Over) = (a, over);
        host.SetActive(true);
        return (host, c, a, over);
    }

    [Fact]
    public void CursorScript_ShowsItsPictures()
    {
        var (host, c, a, over) = CursorSign(withBoard: true);
        var ui = Texture2D.Solid(Color.blue);
        c.OverUI = ui;
        Assert.Same(a, PointerPicture.Current);
        Assert.Equal(Vector2.Zero, PointerPicture.HotSpot);

        // The board lies straight ahead of the camera at 640, 360, while 20, 20 is far enough
        // towards a corner to miss it.
        Runtime.Current.input.mousePosition = new Vector2(640, 360);
        Run(1);
        Assert.Same(over, PointerPicture.Current);
        Runtime.Current.input.mousePosition = new Vector2(20, 20);
        Run(1);
        Assert.Same(a, PointerPicture.Current);
        c.OnUIEnter();
        Run(1);
        Assert.Same(ui, PointerPicture.Current); // leaving nothing does not undo the interface's picture
        // Leaving the interface puts the default picture back at once, with no frame run in
        // between.
        c.OnUIExit();
        Assert.Same(a, PointerPicture.Current);
    }

    /// <summary>
    /// The pointer stays still from here on; only the colliders change, by adding, switching off,
    /// switching on and destroying the board. A script that collected its colliders once at the
    /// start would miss the board.
    /// </summary>
    [Fact]
    public void CursorScript_SeesColliderChangesUnderItsObject()
    {
        var (host, c, a, over) = CursorSign(withBoard: false);
        Runtime.Current.input.mousePosition = new Vector2(640, 360);
        Run(2);
        Assert.Same(a, PointerPicture.Current); // nothing of its own to point at

        var board = new GameObject("Board", host.transform);
        board.AddComponent<BoxCollider>().size = new Vector3(2, 2, 2);
        Run(1);
        Assert.Same(over, PointerPicture.Current);
        board.SetActive(false);
        Run(1);
        Assert.Same(a, PointerPicture.Current);
        board.SetActive(true);
        Run(1);
        Assert.Same(over, PointerPicture.Current);
        EngineObject.Destroy(board);
        // Destroying gets two frames to show, where switching the board off must show after one.
        Run(2);
        Assert.Same(a, PointerPicture.Current);
    }
}
