/*
 * Checks that a car's stored look reaches the owner's car and the copies other peers make of it.
 * StoreLook writes a look, rig.Mine builds the owner's car from it, rig.Copy builds a peer's view
 * of that car, and AssertLook or Body reads the materials and parts back. The peers share one
 * PlayerPrefs, so a look must be stored before its car is made and may be overwritten afterwards.
 * Some tests skip the network and call the loaders' update methods directly to try values out of
 * range.
 */
using Underglow.Engine;
using Underglow.Game;
using Underglow.Platform;

namespace Underglow.Game.Tests.Online;

/// <summary>Every copy of a car shows its owner's paint, glass, neon, body kit and plate, late joiners included.</summary>
public class OnlineLookTests
{
    /// <summary>
    /// Gives the index of the single active part, or -1 when none or several are active. Parts off,
    /// off, on give 2, while on, off, on give -1, so two overlapping parts fail a check just as a
    /// missing one does.
    /// </summary>
    static int Shown(GameObject[] parts)
    {
        int shown = -1, count = 0;
        for (int i = 0; i < parts.Length; i++) if (parts[i].activeSelf) { shown = i; count++; }
        return count == 1 ? shown : -1;
    }

    /// <summary>
    /// Neon and rims get the paint channels in a different order, so a mix-up between the three
    /// shows. Paint 0.9, 0.1, 0.2 gives neon 0.1, 0.2, 0.9 and rims 0.2, 0.9, 0.1.
    /// </summary>
    static void StoreLook(int car, float r, float g, float b, int spoiler, string plate)
    {
        PlayerPrefs.SetFloat($"{car}RedMat", r);
        PlayerPrefs.SetFloat($"{car}GreenMat", g);
        PlayerPrefs.SetFloat($"{car}BlueMat", b);
        PlayerPrefs.SetFloat($"{car}GlossMat", 0.4f);
        PlayerPrefs.SetFloat($"{car}MetalMat", 0.7f);
        PlayerPrefs.SetInt($"{car}Livery", 2);
        PlayerPrefs.SetFloat($"{car}GlassR", 0.1f);
        PlayerPrefs.SetFloat($"{car}GlassA", 0.6f);
        PlayerPrefs.SetInt($"WindShield_Decal{car}", 1);
        PlayerPrefs.SetFloat($"{car}neonR", g);
        PlayerPrefs.SetFloat($"{car}neonG", b);
        PlayerPrefs.SetFloat($"{car}neonB", r);
        PlayerPrefs.SetInt($"{car}SpoilerSelected", spoiler);
        PlayerPrefs.SetInt($"{car}WheelSelected", 3);
        PlayerPrefs.SetInt($"{car}SteeringWheelSelected", 1);
        PlayerPrefs.SetString($"Plate_Text{car}", plate);
        PlayerPrefs.SetFloat($"{car}wheel1R", b);
        PlayerPrefs.SetFloat($"{car}wheel1G", r);
        PlayerPrefs.SetFloat($"{car}wheel1B", g);
    }

    static Color Body(GameObject car) => car.GetComponent<PaintLoader_Net>()!.BodyParts[0].PartRend.sharedMaterials[0].GetColor("_Color");

    /// <summary>
    /// The fixed numbers here (gloss 0.4, metal 0.7, livery 2, decal 1, wheel 3, steering wheel 1)
    /// repeat those in StoreLook, so the two methods must be changed together.
    /// </summary>
    static void AssertLook(GameObject car, Color paint, int spoiler, string plate)
    {
        var p = car.GetComponent<PaintLoader_Net>()!;
        // Without this an empty list would let the loop below pass with nothing checked.
        Assert.NotEmpty(p.BodyParts);
        foreach (var part in p.BodyParts)
        {
            var m = part.PartRend.sharedMaterials[0];
            Assert.Equal(paint, m.GetColor("_Color"));
            Assert.Equal(0.4f, m.GetFloat("_Glossiness"));
            Assert.Equal(0.7f, m.GetFloat("_Metallic"));
            Assert.Same(CarAssets.Liveries[2], m.GetTexture("_MainTex"));
        }
        foreach (var glass in p.GlassParts)
        {
            // StoreLook writes only the red and alpha of the glass, so green and blue are expected
            // as 0.
            Assert.Equal(new Color(0.1f, 0, 0, 0.6f), glass.GlassRend.sharedMaterials[0].GetColor("_Color"));
            Assert.Same(CarAssets.Decals[1], glass.GlassRend.sharedMaterials[0].GetTexture("_DecalsLayer"));
        }
        Assert.Equal(new Color(paint.g, paint.b, paint.r, 1), p.projector!.material!.GetColor("_Color"));
        Assert.NotEmpty(p.WheelParts);
        foreach (var rim in p.WheelParts) Assert.Equal(new Color(paint.b, paint.r, paint.g, 1), rim.PartRend.sharedMaterials[0].GetColor("_Color"));
        var t = car.GetComponent<TuningLoader_Net>()!;
        Assert.Equal(spoiler, Shown(t.spoilers));
        foreach (var corner in new[] { t.WheelFR, t.WheelRR, t.WheelFL, t.WheelRL }) Assert.Equal(3, Shown(corner));
        Assert.Equal(1, Shown(t.SteeringWheels));
        Assert.Equal(plate, t.PlateText!.text);
    }

    [Fact]
    public void ALateJoiner_SeesTheOwnersWholeLook_AndSendsNothing()
    {
        using var rig = new OnlineRig();
        var ann = rig.Peer("Ann");
        StoreLook(0, 0.9f, 0.1f, 0.2f, spoiler: 2, plate: "ANN-01");
        var annCar = rig.Mine(ann, 0);
        rig.Frame(5);
        int view = annCar.GetComponent<NetworkView>()!.viewId;
        AssertLook(annCar, new Color(0.9f, 0.1f, 0.2f), 2, "ANN-01");
        // Taken once Ann's look has been sent. The same count after Bob joins shows that his copy
        // added no buffered call to the room.
        int buffered = rig.Host.Rooms.BufferCount(ann.RoomId);

        // Bob arrives later, with a store of his own that says something else about car 0.
        StoreLook(0, 0f, 0f, 1f, spoiler: 1, plate: "BOB");
        var bob = rig.Peer("Bob", ann.RoomId);
        var copy = rig.Copy(bob, view);
        AssertLook(copy, new Color(0.9f, 0.1f, 0.2f), 2, "ANN-01");
        Assert.Equal(buffered, rig.Host.Rooms.BufferCount(ann.RoomId));
        Assert.Equal(0, rig.Host.Rooms.Refused);
        Assert.False(copy.GetComponent<NetworkView>()!.IsMine);
        // A copy is placed by what its owner sends, so physics must not push it, and without the
        // Player tag a search for the local car does not find it.
        Assert.True(copy.GetComponent<Rigidbody>()!.isKinematic);
        Assert.NotEqual("Player", copy.tag);
        Assert.Equal("Ann", copy.transform.Find("NameTag")!.gameObject.GetComponent<TextMesh>()!.text);
    }

    [Fact]
    public void TwoPlayersWithTheSameModel_EachShowTheirOwnPaint_OnEveryPeer()
    {
        using var rig = new OnlineRig();
        var ann = rig.Peer("Ann");
        var bob = rig.Peer("Bob", ann.RoomId);
        // Remembered to show at the end that painting two cars of model 0 leaves the catalogue's
        // own material untouched.
        var shared = CarAssets.Mat[0].GetColor("_Color");
        StoreLook(0, 1f, 0f, 0f, 0, "A");
        var annCar = rig.Mine(ann, 0);
        // No frame has run since Ann's car was made, so that car must already have read its red
        // paint before blue replaces it in the store.
        StoreLook(0, 0f, 0f, 1f, 0, "B");
        var bobCar = rig.Mine(bob, 0);
        rig.Frame(5);
        var annOnBob = rig.Copy(bob, annCar.GetComponent<NetworkView>()!.viewId);
        var bobOnAnn = rig.Copy(ann, bobCar.GetComponent<NetworkView>()!.viewId);

        Assert.Equal(new Color(1, 0, 0), Body(annCar));
        Assert.Equal(new Color(1, 0, 0), Body(annOnBob));
        Assert.Equal(new Color(0, 0, 1), Body(bobCar));
        Assert.Equal(new Color(0, 0, 1), Body(bobOnAnn));
        Assert.Equal(shared, CarAssets.Mat[0].GetColor("_Color"));
    }

    [Fact]
    public void ACopyNotYetToldThePlate_KeepsItsAuthoredText()
    {
        using var rig = new OnlineRig();
        var ann = rig.Peer("Ann");
        var bob = rig.Peer("Bob", ann.RoomId);
        // The entity is made by hand and Ann has no car in the room, so no call arrives to tell
        // this copy its look.
        var copy = EngineObject.Instantiate(OnlineCar.Copy(new NetEntity(NetIds.Make(ann.MyId, 9), ann.MyId, 0, default, System.Numerics.Quaternion.Identity), bob));
        rig.Frame(1);
        var t = copy.GetComponent<TuningLoader_Net>()!;
        string authored = t.PlateText!.text;
        t.UpdateTuning(1, 0, 0, 0, 0, 0, 0, 0);
        Assert.Equal(authored, t.PlateText.text);
        // The comparison above would also pass if the authored text were already the word "null",
        // so that is ruled out separately.
        Assert.NotEqual("null", t.PlateText.text);
    }

    /// <summary>
    /// Each pair is the livery sent and the catalogue livery expected, with -1 meaning that the
    /// call has no effect.
    /// </summary>
    public static IEnumerable<object[]> Liveries() => new[]
    {
        new object[] { 3, 3 },
        new object[] { 99, 0 },   // the owner's own picture: only the owner has it, the others show livery 0
        new object[] { 104, 0 },
        new object[] { 50, -1 },  // outside the catalogue: the call is dropped, the paint stays
        new object[] { -1, -1 },
    };

    /// <summary>
    /// Nothing is stored for these cars, so the expected colour comes from CarAssets.DefaultPaint,
    /// with alpha set to 1.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    public void ACarNeverPainted_ShowsItsFactoryColourOnline_NotBlack(int car)
    {
        using var rig = new OnlineRig();
        var ann = rig.Peer("Ann");
        var annCar = rig.Mine(ann, car);
        rig.Frame(5);
        var factory = CarAssets.DefaultPaint(car);
        Assert.Equal(new Color(factory.r, factory.g, factory.b, 1f), Body(annCar));
    }

    [Theory]
    [MemberData(nameof(Liveries))]
    public void ACopy_ShowsACatalogueLivery_AndLivery0ForAnOwnersPicture(int livery, int shown)
    {
        using var rig = new OnlineRig();
        var ann = rig.Peer("Ann");
        var bob = rig.Peer("Bob", ann.RoomId);
        var copy = EngineObject.Instantiate(OnlineCar.Copy(new NetEntity(NetIds.Make(ann.MyId, 9), ann.MyId, 0, default, System.Numerics.Quaternion.Identity), bob));
        rig.Frame(1);
        var p = copy.GetComponent<PaintLoader_Net>()!;
        // A valid first call gives the copy a known state. If the second is dropped, both the
        // colour 0.2, 0.3, 0.4 and livery 1 must remain, not the livery alone.
        p.UpdateBody(0.2f, 0.3f, 0.4f, 0.5f, 0.6f, 1);
        p.UpdateBody(0.7f, 0.7f, 0.7f, 0.5f, 0.6f, livery);
        var m = p.BodyParts[0].PartRend.sharedMaterials[0];
        if (shown < 0)
        {
            Assert.Equal(new Color(0.2f, 0.3f, 0.4f), m.GetColor("_Color"));
            Assert.Same(CarAssets.Liveries[1], m.GetTexture("_MainTex"));
        }
        else
        {
            Assert.Equal(new Color(0.7f, 0.7f, 0.7f), m.GetColor("_Color"));
            Assert.Same(CarAssets.Liveries[shown], m.GetTexture("_MainTex"));
        }
    }

    [Theory]
    [InlineData(99, 0)]
    [InlineData(-4, 0)]
    [InlineData(0, 99)]
    public void AnIndexOutsideTheKit_DropsTheWholeTuningCall(int spoiler, int wheel)
    {
        using var rig = new OnlineRig();
        var ann = rig.Peer("Ann");
        var car = rig.Mine(ann, 0);
        rig.Frame(2);
        var t = car.GetComponent<TuningLoader_Net>()!;
        // Puts all parts at 1 before the bad call. That call asks for 0 elsewhere, so a front
        // bumper at 0 would mean it was applied in part.
        t.UpdateTuning(1, 1, 1, 1, 1, 1, 1, 1);
        t.UpdateTuning(0, 0, 0, 0, 0, spoiler, wheel, 0);
        Assert.Equal(1, Shown(t.FrontBumpers));
        Assert.Equal(1, Shown(t.spoilers));
        Assert.Equal(1, Shown(t.WheelFL));
    }

    [Fact]
    public void TheOwnersPulsingNeon_DrivesTheMaterialItsProjectorShows()
    {
        using var rig = new OnlineRig();
        var ann = rig.Peer("Ann");
        PlayerPrefs.SetFloat("0PulseSpeed", 2f);
        PlayerPrefs.SetFloat("0neonG", 1f);
        var car = rig.Mine(ann, 0);
        rig.Frame(10);
        var projector = car.GetComponent<PaintLoader_Net>()!.projector!;
        Assert.Same(projector.material, car.GetComponent<LoadNeon>()!.NeonMat);
        // The pulse writes to its material as it runs, so it needs one of its own; on the
        // catalogue's material it would affect whatever else uses that.
        Assert.NotSame(CarAssets.Nmat[0], projector.material);
        float g = projector.material!.GetColor("_Color").g;
        // The stored green is 1, so a neon that did not pulse would read 1 and fall outside this
        // range.
        Assert.InRange(g, 0.01f, 0.99f);
    }
}
