/*
 * Builds five alternative sets of decorations as meshes under one new root and stores them in the
 * fields of a kalendar component, which Build returns. Build passes the same post-to-post spans to
 * Bunting once and to Lights four times, then hangs the tree and the signs as children of the sets
 * they belong to, so they show and hide with them. Each set is left inactive, and nothing here
 * switches one on. Bulb materials are kept in static fields that Build fills and Tree later reads,
 * so the order of calls inside Build matters.
 */
namespace Underglow.Game;

/// <summary>
/// The seasonal decorations of a place, built as real objects and chosen by <see cref="kalendar"/>: flags on
/// ordinary days, lanterns in early November, a lit tree and strings of coloured lights for the Christmas days,
/// gold lights on the 30th of December, and a new-year sign with silver lights in early January.
/// </summary>
public static class Decorations
{
    /// <summary>
    /// Created on first use and then shared by later Build calls, so a change to one of these
    /// materials shows on everything already drawn with it.
    /// </summary>
    static Material? red, green, gold, blue, white, orange, needles, flags;

    /// <summary>
    /// The ref lets ??= store the new material in the caller's static field. Once that field is
    /// filled, the name and colour passed in are ignored, so repeated calls for one field should
    /// agree.
    /// </summary>
    static Material Bulb(ref Material? m, string name, Color c)
        => m ??= Glow(name, c);

    static Material Glow(string name, Color c)
    {
        var m = new Material("Standard", name) { color = c };
        // Emission is 1.8 times the base colour, so strong channels go above 1: a red of 1 becomes
        // 1.8, while 0.15 becomes 0.27.
        m.SetColor("_EmissionColor", new Color(c.r * 1.8f, c.g * 1.8f, c.b * 1.8f));
        m.SetFloat("_Glossiness", 0.8f);
        return m;
    }

    /// <summary>
    /// Decorations along <paramref name="strings"/> (pairs of post tops the lights hang between), with a tree at
    /// <paramref name="treeAt"/> (none indoors) and a sign at <paramref name="signAt"/> facing <paramref name="signYaw"/>.
    /// </summary>
    public static kalendar Build(Transform parent, string name, IReadOnlyList<(Vector3 a, Vector3 b)> strings, Vector3? treeAt, Vector3 signAt, float signYaw)
    {
        var root = new GameObject(name, parent);
        var k = root.AddComponent<kalendar>();
        k.DecorationX = Bunting(root.transform, strings);
        k.Decoration1 = Lights(root.transform, "Lanterns", strings, new[] { Bulb(ref orange, "LanternOrange", new Color(1f, 0.5f, 0.12f)) }, 2.2f, 0.22f);
        var xmas = Lights(root.transform, "Christmas", strings, new[] { Bulb(ref red, "BulbRed", new Color(1f, 0.15f, 0.12f)), Bulb(ref green, "BulbGreen", new Color(0.15f, 1f, 0.3f)), Bulb(ref gold, "BulbGold", new Color(1f, 0.78f, 0.25f)), Bulb(ref blue, "BulbBlue", new Color(0.25f, 0.45f, 1f)) }, 0.9f, 0.09f);
        // Must follow the Christmas Lights call, whose arguments fill the red, green, gold and
        // blue fields that Tree takes its bauble materials from.
        if (treeAt is { } at) Tree(xmas.transform, at);
        k.Decoration2 = xmas;
        k.Decoration3 = Lights(root.transform, "YearsEnd", strings, new[] { Bulb(ref gold, "BulbGold", new Color(1f, 0.78f, 0.25f)), Bulb(ref white, "BulbWhite", new Color(1f, 0.95f, 0.85f)) }, 0.7f, 0.08f);
        var newYear = Lights(root.transform, "NewYear", strings, new[] { Bulb(ref white, "BulbWhite", new Color(1f, 0.95f, 0.85f)), Bulb(ref blue, "BulbBlue", new Color(0.25f, 0.45f, 1f)) }, 0.9f, 0.09f);
        Sign(newYear.transform, signAt, signYaw, "HAPPY NEW YEAR", new Color(0.7f, 0.85f, 1f));
        k.Decoration4 = newYear;
        // Uses the same spot and yaw as the new-year sign, so the two texts would overlap if both
        // sets were active together.
        Sign(k.Decoration3.transform, signAt, signYaw, "SEE YOU NEXT YEAR", new Color(1f, 0.8f, 0.35f));
        return k;
    }

    /// <summary>Bulbs every <paramref name="spacing"/> metres along a sagging wire between each pair of posts.</summary>
    static GameObject Lights(Transform parent, string name, IReadOnlyList<(Vector3 a, Vector3 b)> strings, Material[] colours, float spacing, float size)
    {
        var go = new GameObject(name, parent);
        var bulbs = colours.Select(_ => new Geo()).ToArray();
        var wire = new Geo { color = new Color(0.1f, 0.1f, 0.1f) };
        int n = 0;
        foreach (var (a, b) in strings)
        {
            float len = Vector3.Distance(a, b);
            // Rounding down stretches the gap to fit the span: 16 m at 2.2 gives 7 steps, so 8
            // bulbs about 2.29 m apart. The minimum of 2 keeps a bulb at the middle of even a very
            // short span.
            int steps = Math.Max(2, (int)(len / spacing));
            Vector3 prev = a;
            for (int i = 0; i <= steps; i++)
            {
                float t = i / (float)steps;
                // The sine is 0 at both posts and 1 halfway, so the wire meets the post tops and
                // sags 6% of its length, 0.96 m on a 16 m span.
                var p = Vector3.Lerp(a, b, t) - new Vector3(0, MathF.Sin(t * MathF.PI) * len * 0.06f, 0);
                if (i > 0) Strand(wire, prev, p);
                prev = p;
                var s = new Vector3(size);
                // Size is half the bulb's edge, and the extra drop by size puts the bulb's top
                // level with the wire. The counter n runs on across spans, so the colour sequence
                // doesn't restart at each post; bulbs are sorted into one Geo per colour because
                // each Draw takes a single material.
                bulbs[n++ % bulbs.Length].Box(p - s - new Vector3(0, size, 0), p + s - new Vector3(0, size, 0), 1f, bottom: true);
            }
        }
        for (int i = 0; i < bulbs.Length; i++) WorldBuild.Draw(go.transform, "Bulbs" + i, bulbs[i], colours[i], shadows: false);
        WorldBuild.Draw(go.transform, "Wire", wire, WorldAssets.Metal, shadows: false);
        go.SetActive(false);
        return go;
    }

    static void Strand(Geo g, Vector3 a, Vector3 b)
    {
        // Min and Max order the corners, so a segment may rise or fall and run in either
        // direction.
        var lo = Vector3.Min(a, b) - new Vector3(0.015f);
        var hi = Vector3.Max(a, b) + new Vector3(0.015f);
        g.Box(lo, hi, 1f);
    }

    /// <summary>Triangle flags in bright colours along the same wires: what hangs there on ordinary days.</summary>
    static GameObject Bunting(Transform parent, IReadOnlyList<(Vector3 a, Vector3 b)> strings)
    {
        var go = new GameObject("Bunting", parent);
        var g = new Geo();
        var colours = new[] { new Color(0.9f, 0.2f, 0.15f), new Color(1f, 0.8f, 0.15f), new Color(0.15f, 0.5f, 0.9f), Color.white };
        int n = 0;
        foreach (var (a, b) in strings)
        {
            float len = Vector3.Distance(a, b);
            int steps = Math.Max(2, (int)(len / 0.9f));
            // Needs two distinct ends that are not directly above one another; otherwise this
            // vector or the normal below has no direction.
            var along = Vector3.Normalize(b - a);
            for (int i = 0; i < steps; i++)
            {
                // The half step centres each flag in its share of the wire, keeping flags off the
                // posts: a 16 m span has 17 flags, the first about 0.47 m along.
                float t = (i + 0.5f) / steps;
                var p = Vector3.Lerp(a, b, t) - new Vector3(0, MathF.Sin(t * MathF.PI) * len * 0.06f, 0);
                g.color = colours[n++ % colours.Length];
                var l = p - along * 0.3f; var r = p + along * 0.3f; var tip = p - new Vector3(0, 0.55f, 0);
                var normal = Vector3.Normalize(Vector3.Cross(along, Vector3.UnitY));
                g.Tri(l, r, tip, normal, new(0, 0), new(1, 0), new(0.5f, 1));
                // The same triangle with reversed winding and normal, so the flag has a face on
                // both sides.
                g.Tri(r, l, tip, -normal, new(0, 0), new(1, 0), new(0.5f, 1));
            }
        }
        WorldBuild.Draw(go.transform, "Flags", g, flags ??= Flat(), shadows: false);
        go.SetActive(false);
        return go;
    }

    static Material Flat()
    {
        // Stays white because the flags and the fir take their colours from the Geo.
        var m = new Material("Standard", "Bunting") { color = Color.white };
        m.SetFloat("_Glossiness", 0.2f);
        return m;
    }

    /// <summary>A fir of stacked cones with baubles of every colour and a star.</summary>
    static void Tree(Transform parent, Vector3 at)
    {
        var fir = new Geo { color = new Color(0.36f, 0.24f, 0.15f) };
        fir.Column(at, 0.35f, 1.6f, 10);
        var tones = new[] { new Color(0.08f, 0.3f, 0.14f), new Color(0.1f, 0.34f, 0.16f), new Color(0.12f, 0.38f, 0.18f), new Color(0.14f, 0.42f, 0.2f) };
        for (int i = 0; i < 4; i++)
        {
            fir.color = tones[i];
            // Tiers start 1.3, 3.2, 5.1 and 7.0 m above the foot and shrink as they go up; the
            // lowest begins below the top of the 1.6 m trunk, leaving no gap.
            fir.Cone(at + new Vector3(0, 1.3f + i * 1.9f, 0), 3.4f - i * 0.75f, 3.2f - i * 0.3f, 14);
        }
        WorldBuild.Draw(parent, "Fir", fir, needles ??= Flat(), shadows: true);
        var colours = new[] { red!, green!, gold!, blue! };
        // Without all four bulb materials the tree ends as a bare fir, with no baubles, star or
        // light.
        if (colours.Any(c => c == null)) return;
        var baubles = colours.Select(_ => new Geo()).ToArray();
        // The fixed seed gives the same bauble layout on every build.
        var rng = new System.Random(1225);
        for (int i = 0; i < 60; i++)
        {
            float y = 1.6f + (float)rng.NextDouble() * 7f;
            // Follows the fir's taper: about 3.17 at a height of 1.6, reaching the 0.3 floor near
            // 8.44, just below the highest bauble at 8.6. The 0.85 below then draws baubles in
            // towards the trunk.
            float radius = MathF.Max(0.3f, 3.3f - (y - 1.3f) * 0.42f);
            float a = (float)rng.NextDouble() * MathF.Tau;
            var p = at + new Vector3(MathF.Cos(a) * radius * 0.85f, y, MathF.Sin(a) * radius * 0.85f);
            baubles[i % 4].Blob(p, new Vector3(0.16f), 8, 5, 0f, i);
        }
        for (int i = 0; i < 4; i++) WorldBuild.Draw(parent, "Baubles" + i, baubles[i], colours[i], shadows: false);
        var star = new Geo();
        star.Blob(at + new Vector3(0, 10.2f, 0), new Vector3(0.45f, 0.55f, 0.45f), 5, 3, 0.35f, 7);
        WorldBuild.Draw(parent, "Star", star, gold!, shadows: false);
        var glow = new GameObject("TreeLight", parent);
        glow.transform.position = at + new Vector3(0, 5f, 0);
        var l = glow.AddComponent<Light>();
        l.type = LightType.Point;
        l.color = new Color(1f, 0.75f, 0.45f);
        l.range = 14f;
        l.intensity = 1.3f;
    }

    static void Sign(Transform parent, Vector3 at, float yaw, string text, Color colour)
    {
        var go = new GameObject("Sign", parent);
        // Sets the world pose, so at is a world position whatever the parent's own placement.
        go.transform.SetPositionAndRotation(at, VMath.Euler(0, yaw, 0));
        var t = go.AddComponent<TextMesh>();
        t.text = text;
        t.characterSize = 1.1f;
        t.color = colour;
        t.bold = true;
    }
}
