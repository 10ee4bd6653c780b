/*
 * Builds waterside scenery in code and adds the behaviours that move it. The visible shapes start
 * in a Geo, whose colour applies to the faces added after it is set, so the order of colour
 * changes and shapes decides what gets painted. The vessel and flock builders return a finished
 * object, and the ferry builder returns the gate that ties a trigger lane to its screen board.
 * Ripple builds nothing and works on renderers that already exist under a root. The one piece of
 * shared state is the cached bird mesh.
 */
namespace Underglow.Game;

/// <summary>Small moving things of the waterside, shared by both driving scenes: boats, ships, flocks of birds, ferry boards.</summary>
public static class HarbourProps
{
    /// <summary>A small boat: a pointed hull, a cabin and a mast, in its own colour.</summary>
    public static GameObject Boat(Transform parent, string name, Vector3 at, float yaw, Color hull, float scale = 1f)
    {
        var g = new Geo { color = hull };
        float l = 3.2f * scale, w = 1.1f * scale, h = 0.9f * scale;
        // Here l and w are reaches from the origin, not full sizes. At scale 1 the stern lies at z
        // = -3.2, the shoulders c and d at 1.76 and the bow at 4, so the boat is 7.2 long and 2.2
        // wide.
        var a = new Vector3(-w, 0, -l); var b = new Vector3(w, 0, -l); var c = new Vector3(w, 0, l * 0.55f); var d = new Vector3(-w, 0, l * 0.55f); var bow = new Vector3(0, 0, l * 1.25f);
        var up = new Vector3(0, h, 0);
        g.Quad(a, b, b + up, a + up, -Vector3.UnitZ, new(0, 0), new(1, 0), new(1, 1), new(0, 1));
        g.Quad(b, c, c + up, b + up, Vector3.UnitX, new(0, 0), new(1, 0), new(1, 1), new(0, 1));
        g.Quad(c, d, d + up, c + up, Vector3.UnitZ, new(0, 0), new(1, 0), new(1, 1), new(0, 1));
        g.Quad(d, a, a + up, d + up, -Vector3.UnitX, new(0, 0), new(1, 0), new(1, 1), new(0, 1));
        g.Tri(c, bow, bow + up, Vector3.Normalize(new Vector3(1, 0, 0.6f)), new(0, 0), new(1, 0), new(1, 1));
        g.Tri(c, bow + up, c + up, Vector3.Normalize(new Vector3(1, 0, 0.6f)), new(0, 0), new(1, 1), new(0, 1));
        g.Tri(bow, d, d + up, Vector3.Normalize(new Vector3(-1, 0, 0.6f)), new(0, 0), new(1, 0), new(1, 1));
        g.Tri(bow, d + up, bow + up, Vector3.Normalize(new Vector3(-1, 0, 0.6f)), new(0, 0), new(1, 1), new(0, 1));
        g.color = new Color(0.92f, 0.92f, 0.9f);
        // The floor covers the deck only from stern to shoulders; the triangle after it closes the
        // pointed part up to the bow.
        g.Floor(-w, -l, w, l * 0.55f, h, 1f);
        g.Tri(d + up, c + up, bow + up, Vector3.UnitY, new(0, 0), new(1, 0), new(0.5f, 1));
        g.Box(new Vector3(-w * 0.7f, h, -l * 0.6f), new Vector3(w * 0.7f, h + 1f * scale, l * 0.1f), 1f);
        g.color = new Color(0.25f, 0.25f, 0.27f);
        // The mast starts at h + scale, which is the cabin's roof, so a change to the cabin's
        // height has to be made here too.
        g.Column(new Vector3(0, h + scale, -l * 0.2f), 0.05f * scale, 4f * scale, 6);
        var go = new GameObject(name, parent);
        go.transform.SetPositionAndRotation(at, VMath.Euler(0, yaw, 0));
        go.AddComponent<MeshRenderer>().Set(g.ToMesh(name), WorldAssets.Painted);
        go.AddComponent<Bob>();
        return go;
    }

    /// <summary>A cargo ship alongside a quay: long hull, superstructure at the stern, a deck of containers.</summary>
    public static GameObject Ship(Transform parent, string name, Vector3 at, float yaw, Color hull, Color deck)
    {
        var g = new Geo { color = hull };
        g.Box(new Vector3(-7, -2, -40), new Vector3(7, 4, 40), 4f);
        g.color = new Color(0.92f, 0.92f, 0.9f);
        g.Box(new Vector3(-6, 4, -38), new Vector3(6, 13, -28), 2f);
        g.color = new Color(0.15f, 0.15f, 0.17f);
        // The dark band stands 0.05 proud of the superstructure on its four sides, because
        // coplanar faces would flicker against each other.
        g.Box(new Vector3(-6.05f, 11, -38.05f), new Vector3(6.05f, 12, -27.95f), 2f);
        g.color = deck;
        // Nine rows, from z = -24 to 28, each 6.1 long with a gap of 0.4. The cast comes before
        // the division, so it is integer division: z = -24 gives 16 / 7 = 2, even, one container
        // high (2.6); z = -17.5 gives 22 / 7 = 3, odd, two high (5.2).
        for (float z = -24; z < 34; z += 6.5f) g.Box(new Vector3(-6, 4, z), new Vector3(6, 4 + 2.6f * (1 + ((int)(z + 40) / 7) % 2), z + 6.1f), 1f);
        var go = new GameObject(name, parent);
        go.transform.SetPositionAndRotation(at, VMath.Euler(0, yaw, 0));
        go.AddComponent<MeshRenderer>().Set(g.ToMesh(name), WorldAssets.Painted);
        var bob = go.AddComponent<Bob>();
        bob.Height = 0.12f;
        bob.Roll = 0.6f;
        bob.Period = 7f;
        // Handed over switched off; the caller has to activate it before it shows.
        go.SetActive(false);
        return go;
    }

    /// <summary>A flock of birds: a few dark V shapes that fly from <paramref name="from"/> to <paramref name="to"/> and round again.</summary>
    public static GameObject Flock(Transform parent, string name, Vector3 from, Vector3 to, float seconds, int seed)
    {
        var go = new GameObject(name, parent);
        // A fixed seed gives the same formation on each run, as long as the order of the draws
        // below stays the same.
        var rng = new System.Random(seed);
        var bird = BirdMesh();
        for (int i = 0; i < 7; i++)
        {
            var b = new GameObject("Bird" + i, go.transform);
            // Birds scatter up to 4 sideways and 1 up or down, and trail in file from 0 to 9.6
            // behind the flock's origin.
            b.transform.localPosition = new Vector3(((float)rng.NextDouble() - 0.5f) * 8f, ((float)rng.NextDouble() - 0.5f) * 2f, -i * 1.6f);
            b.AddComponent<MeshRenderer>().Set(bird, WorldAssets.Metal);
        }
        var fly = go.AddComponent<FlyAcross>();
        fly.From = from;
        fly.To = to;
        fly.Seconds = seconds;
        // The pause grows with the flight time: 20 seconds of flight gives a pause of 12.
        fly.Pause = seconds * 0.6f;
        fly.Flap = 2.2f;
        go.transform.position = from;
        go.SetActive(false);
        return go;
    }

    /// <summary>
    /// Built on first use and then shared by every flock, so changing this mesh for one flock
    /// changes them all.
    /// </summary>
    static Mesh? bird;

    static Mesh BirdMesh()
    {
        if (bird != null) return bird;
        var g = new Geo { color = new Color(0.12f, 0.12f, 0.14f) };
        var body = Vector3.Zero;
        foreach (float s in new[] { -1f, 1f })
        {
            var tip = new Vector3(0.6f * s, 0.18f, -0.15f);
            var back = new Vector3(0.1f * s, 0, -0.25f);
            g.Tri(body, tip, back, Vector3.UnitY, new(0, 0), new(1, 0), new(0, 1));
            // A wing is a single sheet, so it is entered again with opposite winding and normal to
            // have a face on both sides.
            g.Tri(body, back, tip, -Vector3.UnitY, new(0, 0), new(0, 1), new(1, 0));
        }
        return bird = g.ToMesh("Bird");
    }

    /// <summary>
    /// A ferry lane at <paramref name="min"/>–<paramref name="max"/>: waiting in it counts down on the screen and then
    /// opens <paramref name="scene"/>; a sign over the lane says where the ferry goes.
    /// </summary>
    public static FerryGate Ferry(Transform parent, Vector3 min, Vector3 max, string scene, string destination)
    {
        var lane = new GameObject("FerryLane", parent);
        // The collider is sized around the lane's centre, so min (0, 0, 0) and max (6, 4, 10) give
        // centre (3, 2, 5) and size (6, 4, 10). Each component of max must exceed that of min.
        lane.transform.position = (min + max) * 0.5f;
        var zone = lane.AddComponent<BoxCollider>();
        zone.size = max - min;
        zone.isTrigger = true;

        var canvas = UI.Canvas("FerryBoard", 12);
        canvas.transform.SetParent(lane.transform, false);
        var board = UI.Panel(canvas, "Board", new Color(0.03f, 0.035f, 0.05f, 0.85f)).Place(Anchor.Top, 0, 230, 520, 60);
        var label = UI.Text(board, "Label", "", 24, TextAnchor.MiddleCenter, new Color(1f, 0.85f, 0.3f), bold: true).Fill(0, 0, 0, 0);
        var countdown = board.gameObject.AddComponent<timer>();
        countdown.LoadLevel = scene;
        // Infinity less any finite step is still infinity, so the timer cannot run out before a
        // real value is set.
        countdown.Countdown = float.PositiveInfinity;
        board.gameObject.SetActive(false);
        // Sits on the lane rather than on the board, so the object running the delayed switch-off
        // is not the one being hidden.
        var hide = lane.AddComponent<TimeDeactivator>();
        hide.Objects = new[] { board.gameObject };

        var post = new Geo { color = new Color(0.3f, 0.32f, 0.34f) };
        // Centred across the lane at floor level, one unit beyond its max Z end. The posts stand 6
        // apart whatever the lane's width.
        var foot = new Vector3((min.X + max.X) / 2f, min.Y, max.Z + 1f);
        post.Column(foot + new Vector3(-3, 0, 0), 0.12f, 5f, 8);
        post.Column(foot + new Vector3(3, 0, 0), 0.12f, 5f, 8);
        post.color = new Color(0.1f, 0.3f, 0.6f);
        post.Box(foot + new Vector3(-3.2f, 4.2f, -0.1f), foot + new Vector3(3.2f, 5.4f, 0.1f), 1f);
        WorldBuild.Draw(parent, "FerrySign", post, WorldAssets.Painted);
        var text = new GameObject("FerryText", parent);
        text.transform.position = foot + new Vector3(0, 4.8f, 0);
        var tm = text.AddComponent<TextMesh>();
        tm.text = "FERRY - " + destination.ToUpperInvariant();
        tm.characterSize = 0.45f;
        tm.color = Color.white;
        tm.bold = true;
        text.AddComponent<BilboardRender>();

        var gate = lane.AddComponent<FerryGate>();
        // These references are filled in only after the component has been added, so they are not
        // there yet while it is being added.
        gate.Board = board.gameObject;
        gate.Countdown = countdown;
        gate.Hide = hide;
        gate.Label = label;
        gate.Destination = destination;
        return gate;
    }

    /// <summary>Scrolls the water of every renderer under <paramref name="root"/> whose name starts with one of <paramref name="names"/>.</summary>
    public static void Ripple(Transform root, float speedU, float speedV, params string[] names)
    {
        foreach (var r in root.GetComponentsInChildren<MeshRenderer>())
        {
            // Case-sensitive prefix match: "Water" takes "Water_2" but not "water". With no names
            // given, nothing matches.
            if (!names.Any(n => r.gameObject.name.StartsWith(n, StringComparison.Ordinal))) continue;
            // Added without looking for an existing scroller, so call this once per set of
            // renderers. Speeds are texture repeats per second: 0.02 takes 50 seconds for one
            // repeat.
            var s = r.gameObject.AddComponent<ScrollUV_Nature>();
            s.horizontalScrollSpeed = speedU;
            s.verticalScrollSpeed = speedV;
        }
    }
}
