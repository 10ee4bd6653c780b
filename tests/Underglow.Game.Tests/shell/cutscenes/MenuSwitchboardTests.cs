/*
 * Exercises the garage's menu components, the skip component, the turntable and the hit filter on
 * small objects made by the tests, without loading the garage scene. Each test calls Fresh first,
 * builds its fixture, runs an operation and checks which objects, flags or poses changed. Several
 * theories name their operation or field as a string and reach it by reflection, so renaming such
 * a member breaks them when they run, not when they compile. A missing object is expected to
 * appear in the log, not as an exception.
 */
using System.Numerics;
using Underglow.Engine;
using Underglow.Game;

namespace Underglow.Game.Tests.Cutscenes;

/// <summary>The garage menu switchboards and the turntable on small fixtures of their own.</summary>
public class MenuSwitchboardTests
{
    /// <summary>
    /// The engine, the store and the log are static and outlive a test. Clearing the recent log
    /// matters because tests search it for messages, and an old entry could satisfy them.
    /// </summary>
    static void Fresh()
    {
        Runtime.Reset(new HeadlessHost());
        PlayerPrefs.UseMemory();
        Log.Quiet = true;
        Log.Recent.Clear();
    }

    static void Frame(float dt = 1f / 60f) => Runtime.Current.RunFrame(dt);

    static GameObject Obj(string name, bool active)
    {
        var go = new GameObject(name);
        go.SetActive(active);
        return go;
    }

    /// <summary>
    /// These must be the exact names of the component's public fields, and Rooms also reads each
    /// object's starting state from the ending of its name.
    /// </summary>
    static readonly string[] RoomFields =
    {
        "BodyShopActive", "BodyShopDeactive", "CarTuningGui", "ShopRoomActive", "ShopRoomDeactive",
        "MenuGui", "PaintShopActive", "PaintShopDeactive", "PaintTuningGui", "SkipButtons",
    };

    /// <summary>Every field its own object: the Active ones start off and the Deactive ones on, so any stray switch shows.</summary>
    static (AcitveorDeacCall calls, Dictionary<string, GameObject> objects) Rooms()
    {
        var calls = new GameObject("Menus").AddComponent<AcitveorDeacCall>();
        var objects = new Dictionary<string, GameObject>();
        foreach (var f in RoomFields)
        {
            // BodyShopDeactive starts on, while BodyShopActive, CarTuningGui and SkipButtons start
            // off. Each object thus begins in the state opposite to the one its operation in the
            // theory should give it.
            var go = Obj(f, f.EndsWith("Deactive"));
            typeof(AcitveorDeacCall).GetField(f)!.SetValue(calls, go);
            objects[f] = go;
        }
        return (calls, objects);
    }

    [Theory]
    [InlineData("CarTuningGuiActive", "CarTuningGui", true)]
    [InlineData("MenuGuiAcite", "MenuGui", true)]
    [InlineData("PaintGui", "PaintTuningGui", true)]
    [InlineData("ActiveSkip", "SkipButtons", true)]
    [InlineData("BodyActive", "BodyShopActive", true)]
    [InlineData("BodyDeactive", "BodyShopDeactive", false)]
    [InlineData("ShopActive", "ShopRoomActive", true)]
    [InlineData("ShopDeactive", "ShopRoomDeactive", false)]
    [InlineData("PaintActive", "PaintShopActive", true)]
    [InlineData("PaintDeactive", "PaintShopDeactive", false)]
    public void Each_room_and_screen_operation_switches_its_own_object_and_nothing_else(string operation, string field, bool on)
    {
        Fresh();
        var (calls, objects) = Rooms();
        // Holds copied true or false values, so the states after the call can be compared with
        // those before it.
        var before = objects.ToDictionary(kv => kv.Key, kv => kv.Value.activeSelf);

        typeof(AcitveorDeacCall).GetMethod(operation)!.Invoke(calls, null);

        Assert.Equal(on, objects[field].activeSelf);
        foreach (var f in RoomFields)
            if (f != field) Assert.Equal(before[f], objects[f].activeSelf);
    }

    [Fact]
    public void DestroySkip_hides_the_skip_buttons_and_a_missing_room_is_logged_and_stops_only_that_operation()
    {
        Fresh();
        var (calls, objects) = Rooms();
        // The fixture starts this object off, so without this line the assert would pass even if
        // DestroySkip did nothing.
        objects["SkipButtons"].SetActive(true);
        calls.DestroySkip();
        Assert.False(objects["SkipButtons"].activeSelf);

        // BodyActive is called directly and has to return normally despite the missing object, or
        // ShopActive on the next line would not be reached.
        calls.BodyShopActive = null!;
        calls.BodyActive();
        calls.ShopActive();
        Assert.Contains(Log.Recent, l => l.Contains("BodyShopActive is not set"));
        Assert.True(objects["ShopRoomActive"].activeSelf);
    }

    [Theory]
    [InlineData("ActiveObj0", 0, true)]
    [InlineData("ActiveObj1", 1, true)]
    [InlineData("DeactiveObj0", 0, false)]
    [InlineData("DeactiveObj1", 1, false)]
    public void ActiveOnjects_switches_one_of_its_two_objects(string operation, int which, bool on)
    {
        Fresh();
        var a = new GameObject("A").AddComponent<ActiveOnjects>();
        // Both objects start opposite to the expected state: the chosen one has to change, and the
        // other gives away a stray switch by leaving that state.
        a.Obj0 = Obj("Obj0", !on);
        a.Obj1 = Obj("Obj1", !on);

        typeof(ActiveOnjects).GetMethod(operation)!.Invoke(a, null);

        Assert.Equal(on, (which == 0 ? a.Obj0 : a.Obj1).activeSelf);
        Assert.Equal(!on, (which == 0 ? a.Obj1 : a.Obj0).activeSelf);
    }

    /// <summary>
    /// The host's name goes into each object's name, which keeps the lights of several cars apart.
    /// </summary>
    static ButtonObjActivator Six(GameObject host, bool startActive)
    {
        var b = host.AddComponent<ButtonObjActivator>();
        var objects = Enumerable.Range(0, 6).Select(i => Obj(host.name + "Object" + i, startActive)).ToArray();
        b.Object0 = objects[0]; b.Object1 = objects[1]; b.Object2 = objects[2];
        b.Object3 = objects[3]; b.Object4 = objects[4]; b.Object5 = objects[5];
        return b;
    }

    /// <summary>
    /// A missing object reads as false, the same as one that is switched off, so the log check has
    /// to tell the two apart.
    /// </summary>
    static bool[] States(ButtonObjActivator b) =>
        new[] { b.Object0, b.Object1, b.Object2, b.Object3, b.Object4, b.Object5 }.Select(o => o != null && o.activeSelf).ToArray();

    [Theory]
    [InlineData(true, -1, new[] { true, true, true, true, true, true })]
    [InlineData(false, -1, new[] { false, false, false, false, false, false })]
    // A missing object stops the operation there: the ones before it are switched, the ones after are not.
    [InlineData(true, 3, new[] { true, true, true, false, false, false })]
    [InlineData(false, 0, new[] { false, false, false, false, false, false })]
    public void ButtonObjActivator_switches_its_six_objects_in_order(bool activate, int missing, bool[] expected)
    {
        Fresh();
        // Starting from the opposite state makes each switched object visible as a change.
        var b = Six(new GameObject("Car"), startActive: !activate);
        if (missing >= 0) typeof(ButtonObjActivator).GetField("Object" + missing)!.SetValue(b, null);

        if (activate) b.ActiveOb(); else b.DeactiveOb();

        // Entries after the missing object are replaced by the starting state, whatever the row
        // lists. With Object0 missing on a deactivation nothing is switched, so entries 1 to 5
        // become true and only the missing one reads false.
        if (missing >= 0)
        {
            Assert.Contains(Log.Recent, l => l.Contains($"Object{missing} is not set"));
            // The untouched ones keep their starting state.
            for (int i = missing + 1; i < 6; i++) expected[i] = !activate;
        }
        Assert.Equal(expected, States(b));
    }

    /// <summary>A displayed car as the car menu expects it: a five-way selector on its controller and six lights.</summary>
    static (GameObject car, anima5 selector, ButtonObjActivator lights) Car(string name)
    {
        var car = new GameObject(name);
        var animator = car.AddComponent<Animator>();
        var controller = new AnimatorController(name);
        // Each of the five states has its own flag and can be entered from any state once that
        // flag is true, so the name of the current state tells which flag reached the animator.
        for (int k = 1; k <= 5; k++) controller.State("S" + k, null).Bool("anim" + k).Transition(AnimatorController.Any, "S" + k, ("anim" + k, true));
        animator.runtimeAnimatorController = controller;
        var selector = car.AddComponent<anima5>();
        selector.animator = animator;
        // The lights start on, so that switching them off later has something to change.
        return (car, selector, Six(car, startActive: true));
    }

    [Theory]
    [InlineData("CarAnim1", 1)]
    [InlineData("CarAnim3", 3)]
    [InlineData("CarAnim5", 5)]
    public void The_car_menu_picks_the_same_animation_on_every_car_and_its_lights_go_off_together(string operation, int k)
    {
        Fresh();
        var menu = new GameObject("Menu").AddComponent<CarMenuManager>();
        var cars = new[] { Car("A"), Car("B") };
        foreach (var c in cars) menu.CarAnim.Add(c.car);
        Frame();

        typeof(CarMenuManager).GetMethod(operation)!.Invoke(menu, null);
        // The selector needs a frame to hand its flag on to the animator, whose state is checked
        // below.
        Frame();

        foreach (var (car, selector, _) in cars)
        {
            var flags = new[] { selector.anim1, selector.anim2, selector.anim3, selector.anim4, selector.anim5 };
            // For k = 3 the expected row is false, false, true, false, false, so a second flag
            // left on fails as well.
            Assert.Equal(Enumerable.Range(1, 5).Select(i => i == k), flags);
            Assert.True(selector.animator.enabled);
            Assert.Equal("S" + k, selector.animator.currentState!.name);
        }

        menu.CarLightsOff();
        foreach (var (_, _, lights) in cars) Assert.All(States(lights), Assert.False);
    }

    [Fact]
    public void The_car_menu_shows_and_hides_its_lists_and_empty_lists_do_nothing()
    {
        Fresh();
        // The loop below collects the public methods without parameters that the class itself
        // declares, so an operation added later is covered without editing the test. Inherited
        // engine methods are filtered out by the declaring type.
        var menu = new GameObject("Menu").AddComponent<CarMenuManager>();
        // Nothing listed: every operation is a quiet no-op.
        foreach (var m in typeof(CarMenuManager).GetMethods().Where(m => m.DeclaringType == typeof(CarMenuManager) && m.GetParameters().Length == 0))
            m.Invoke(menu, null);
        Assert.DoesNotContain(Log.Recent, l => l.Contains("warn"));

        // Deactive and Active work on the Car3DGui list, the other four operations on CarCanvas
        // and CarCanvas2. The objects start in the state that the first round of calls must
        // change, and the second round turns each of them back.
        var gui = new[] { Obj("G0", true), Obj("G1", true) };
        var canvas = Obj("C0", false);
        var canvas2 = Obj("C2", true);
        menu.Car3DGui.AddRange(gui);
        menu.CarCanvas.Add(canvas);
        menu.CarCanvas2.Add(canvas2);
        menu.Deactive();
        menu.ActiveCanvas();
        menu.DeactiveCanvas2();
        Assert.All(gui, g => Assert.False(g.activeSelf));
        Assert.True(canvas.activeSelf);
        Assert.False(canvas2.activeSelf);
        menu.Active();
        menu.DeactiveCanvas();
        menu.ActiveCanvas2();
        Assert.All(gui, g => Assert.True(g.activeSelf));
        Assert.False(canvas.activeSelf);
        Assert.True(canvas2.activeSelf);

        // A listed car without a selector is logged and stops the walk; the cars before it are served.
        var a = Car("A");
        menu.CarAnim.Add(a.car);
        menu.CarAnim.Add(new GameObject("Bare"));
        menu.CarAnim.Add(Car("C").car);
        menu.CarAnim2();
        Assert.True(a.selector.anim2);
        // Index 2 is car C, after the bare object. Its flag staying false shows that the walk
        // ended at index 1 and did not just pass over it.
        Assert.False(menu.CarAnim[2].GetComponent<anima5>()!.anim2);
        Assert.Contains(Log.Recent, l => l.Contains("CarAnim[1] has no anima5"));
    }

    [Fact]
    public void FindObjectOnStart_finds_the_first_object_of_each_tag_and_switches_the_interface_and_both_cameras()
    {
        Fresh();
        var gui = new GameObject("Gui") { tag = "MainCanvas" };
        // Shares the tag but is created later; that it stays on below shows only the first match
        // was taken.
        new GameObject("LaterGui") { tag = "MainCanvas" };
        var cam = new GameObject("Cam") { tag = "MainCamera" };
        var cam2 = new GameObject("Cam2") { tag = "SecondCamera" };
        var finder = new GameObject("Finder").AddComponent<FindObjectOnStart>();
        // Made after the start: not found.
        Frame();
        var late = new GameObject("Late") { tag = "SecondCamera" };

        finder.GuiDisable();
        finder.CameraDisable();
        Assert.False(gui.activeSelf);
        Assert.True(GameObject.Find("LaterGui")!.activeSelf);
        Assert.False(cam.activeSelf);
        Assert.False(cam2.activeSelf);
        Assert.True(late.activeSelf);

        // The three objects are inactive by now, and they come back through the references found
        // at the start, not through a new search by tag.
        finder.GuiEnable();
        finder.CameraEnable();
        Assert.True(gui.activeSelf && cam.activeSelf && cam2.activeSelf);
    }

    [Fact]
    public void FindObjectOnStart_without_a_second_camera_still_switches_the_first()
    {
        Fresh();
        // No object here carries the MainCanvas or SecondCamera tag, so both lookups come back
        // empty and each is reported when an operation needs it.
        var cam = new GameObject("Cam") { tag = "MainCamera" };
        var finder = new GameObject("Finder").AddComponent<FindObjectOnStart>();
        Frame();
        finder.CameraDisable();
        Assert.False(cam.activeSelf);
        Assert.Contains(Log.Recent, l => l.Contains("Camera2 is not set"));
        finder.GuiEnable();
        Assert.Contains(Log.Recent, l => l.Contains("Gui is not set"));
    }

    [Fact]
    public void SkipCutScene_puts_every_listed_controller_at_the_end_of_its_state_at_normal_speed()
    {
        Fresh();
        var fired = new List<string>();
        // Builds an animator whose clip lasts two seconds, moves its object 10 along Z and fires
        // one event halfway. No transition links Idle to the clip's state, so the skip has to
        // enter that state by itself.
        Animator Rig(string name, string state)
        {
            var go = new GameObject(name);
            var a = go.AddComponent<Animator>();
            var clip = new AnimationClip(state).Position("", (0f, Vector3.Zero), (2f, new Vector3(0, 0, 10))).Event(1f, () => fired.Add(name));
            a.runtimeAnimatorController = new AnimatorController(name).State("Idle", null).State(state, clip);
            // Any speed other than 1 would do; it makes the reset to normal speed visible.
            a.speed = 0.2f;
            return a;
        }
        var skip = new GameObject("Skip").AddComponent<SkipCutScene>();
        // The state names here and on the two cars must be the ones that SkipToBody and
        // SkipCarToBody jump to.
        skip.AnimCamera = Rig("Camera", "CameraToBodyShop");
        skip.CarAnim.Add(Rig("CarA", "CarMoveBodyShop"));
        skip.CarAnim.Add(Rig("CarB", "CarMoveBodyShop"));
        Frame();

        // An empty list of cars does nothing.
        var lonely = new GameObject("Lonely").AddComponent<SkipCutScene>();
        lonely.SkipCarToBody();

        skip.SkipToBody();
        skip.SkipCarToBody();
        foreach (var a in new[] { skip.AnimCamera }.Concat(skip.CarAnim))
        {
            Assert.Equal(1f, a.speed);
            var info = a.GetCurrentAnimatorStateInfo(0);
            Assert.Equal(1f, info.normalizedTime, 4);
            Assert.Equal(new Vector3(0, 0, 10), a.transform.position);
        }
        // The event lies at 1 s of 2 s, so the jump to the end passes over it and still has to
        // fire it, once per animator. The order follows the calls: the camera first, then the cars
        // as listed.
        Assert.Equal(new[] { "Camera", "CarA", "CarB" }, fired);

        // Again, after the end: nothing fires twice, the pose and the speed stay.
        skip.AnimCamera.speed = 0.5f;
        skip.SkipToBody();
        Assert.Equal(1f, skip.AnimCamera.speed);
        Assert.Equal(new Vector3(0, 0, 10), skip.AnimCamera.transform.position);
        Assert.Equal(3, fired.Count);
    }

    [Theory]
    [InlineData(1f / 60f)]
    [InlineData(1f / 30f)]
    public void The_turntable_turns_a_fixed_angle_per_frame_whatever_the_frame_time(float dt)
    {
        Fresh();
        var t = new GameObject("Table").AddComponent<CarContainerAnimation>();
        Assert.Equal(0.5f, t.RotationIntensity);
        // Sixty frames at 0.5 degrees make 30 degrees in both cases, although they last one second
        // at 1/60 and two at 1/30. A rotation scaled by the frame time would give two different
        // angles.
        for (int i = 0; i < 60; i++) Frame(dt);
        Assert.Equal(30f, t.transform.localEulerAngles.Y, 2);
    }

    [Theory]
    [InlineData(true, true, true)]
    [InlineData(false, true, false)]
    [InlineData(true, false, false)]
    public void The_hit_filter_answers_whether_its_object_is_active_in_the_hierarchy(bool self, bool parent, bool valid)
    {
        Fresh();
        var canvas = UI.Canvas("Canvas");
        var group = UI.Box(canvas, "Group");
        var img = UI.Panel(group, "Button");
        var filter = img.gameObject.AddComponent<IgnoreUiRaycastWhenInactive>();
        Frame();
        // Switching off the group leaves the button's own flag on. The case with self on and
        // parent off therefore separates being active in the hierarchy from being active by
        // itself.
        group.gameObject.SetActive(parent);
        img.gameObject.SetActive(self);

        // The second point lies far off the screen and must get the same answer, because the
        // filter goes by the active state and not by the position.
        foreach (var p in new[] { new Vector2(640, 360), new Vector2(-5, 9000) })
        {
            Assert.Equal(valid, filter.IsRaycastLocationValid(p));
            Assert.Equal(valid, filter.IsRaycastLocationValid(p, null));
        }
        // The pointer hits the element exactly when it is valid.
        var hit = UISystem.Current!.Raycast(new Vector2(640, 360));
        // An inactive button may leave the ray with nothing or with another element; either way
        // the comparison is false, as the case expects.
        Assert.Equal(valid, hit == img);
    }
}
