/*
 * Describes car geometry as plain data, with materials left symbolic until the objects are built.
 * A PartDesign gathers Pieces through chained Add calls, and each Piece pairs a mesh with a Slot
 * and a placement inside the part. SlotMaterials.Resolve then turns a Slot and a car index into a
 * material, so a design itself names no particular car.
 */
namespace Underglow.Game;

/// <summary>Which material a piece is drawn with; resolved per car when the objects are built.</summary>
public enum Slot
{
    Body, Glass, Rim, Tyre, Chrome, Black, Carbon, Grille, Interior, Seat, SeatAccent, Disc, Metal, Under, Rubber,
    HeadLight, TailLight, Indicator, Reverse, LightBar, Speaker, Wood, Cargo, Toolbox, Gauge, Plate,
    /// <summary>
    /// Keep these six contiguous and in order: Resolve subtracts Caliper0 to index the Caliper
    /// materials, so Caliper3 gives index 3.
    /// </summary>
    Caliper0, Caliper1, Caliper2, Caliper3, Caliper4, Caliper5,
}

/// <summary>One mesh with its material slot and placement inside a part.</summary>
public sealed class Piece
{
    public string name;
    public Mesh mesh;
    public Slot slot;
    public Vector3 position;
    /// <summary>
    /// Not a constructor argument, so a turned piece has to be created first, given its rotation,
    /// and passed to Add(Piece).
    /// </summary>
    public Quaternion rotation = Quaternion.Identity;
    public string tag = "Untagged";

    public Piece(string name, Mesh mesh, Slot slot, Vector3 position = default, string tag = "Untagged")
    { this.name = name; this.mesh = mesh; this.slot = slot; this.position = position; this.tag = tag; }
}

/// <summary>A named set of pieces: one body-kit variant, or the body itself.</summary>
public sealed class PartDesign
{
    public string name;
    public readonly List<Piece> pieces = new();
    /// <summary>Where the part object sits (in its parent's space).</summary>
    public Vector3 position;

    public PartDesign(string name, Vector3 position = default) { this.name = name; this.position = position; }

    public PartDesign Add(string name, Mesh mesh, Slot slot, Vector3 position = default, string tag = "Untagged")
    { pieces.Add(new Piece(name, mesh, slot, position, tag)); return this; }

    public PartDesign Add(Piece p) { pieces.Add(p); return this; }

    /// <summary>
    /// Three indices make one triangle, so a mesh with 36 indices counts as 12; summed afresh on
    /// each read, and 0 with no pieces.
    /// </summary>
    public int TriangleCount => pieces.Sum(p => p.mesh.triangles.Length / 3);
}

static class SlotMaterials
{
    /// <summary>
    /// Only Body, Glass and Rim use the car index; the other slots ignore it.
    /// </summary>
    public static Material Resolve(Slot s, int car)
    {
        var c = CarAssets.Common;
        // A Slot without an arm here silently falls through to Black, so a new slot needs its own
        // arm.
        return s switch
        {
            Slot.Body => CarAssets.Mat[car],
            Slot.Glass => CarAssets.GMat[car],
            Slot.Rim => CarAssets.w1Mat[car],
            Slot.Plate => CarAssets.PlateMaterial,
            Slot.Tyre => c.Tyre,
            Slot.Chrome => c.Chrome,
            Slot.Black => c.Black,
            Slot.Carbon => c.Carbon,
            Slot.Grille => c.Grille,
            Slot.Interior => c.Interior,
            Slot.Seat => c.Seat,
            Slot.SeatAccent => c.SeatAccent,
            Slot.Disc => c.Disc,
            Slot.Metal => c.Metal,
            Slot.Under => c.Under,
            Slot.Rubber => c.Rubber,
            Slot.HeadLight => c.HeadLight,
            Slot.TailLight => c.TailLight,
            Slot.Indicator => c.Indicator,
            Slot.Reverse => c.Reverse,
            Slot.LightBar => c.LightBar,
            Slot.Speaker => c.Speaker,
            Slot.Wood => c.Wood,
            Slot.Cargo => c.Cargo,
            Slot.Toolbox => c.Toolbox,
            Slot.Gauge => c.Gauge,
            >= Slot.Caliper0 and <= Slot.Caliper5 => c.Caliper[s - Slot.Caliper0],
            _ => c.Black,
        };
    }
}
