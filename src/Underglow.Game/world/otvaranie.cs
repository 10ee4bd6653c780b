#pragma warning disable CS8981 // the class keeps its given lower-case name
using System.Collections;

namespace Underglow.Game;

/// <summary>
/// A breakable hinged part (door, hood, trunk lid) of a car or trailer. When it starts it takes its authored hinge
/// off and rides rigidly with its parent, counting the colliders that enter its trigger volume. At
/// <see cref="Otvorenie"/> hits it gets a hinge of its own to the root's body and swings within <see cref="Limits"/>;
/// at <see cref="Odpadnutie"/> hits it breaks off and falls, and 10 seconds later it settles as static scenery.
/// The part's own object is expected at the hinge line (the hinge turns about its origin).
/// </summary>
public sealed class otvaranie : Behaviour
{
    public JointLimits Limits;
    public Vector3 Axis;
    public int Otvorenie;
    public int Odpadnutie;
    public int Hits;
    public bool StartHingeJointDeactivated;

    /// <summary>The part's solid shape: off while it rides with its parent, on once it moves on a body of its own.</summary>
    public Collider? PanelCollider;
    /// <summary>Mass of the part once it moves on its own.</summary>
    public float partMass = 18f;

    HingeJoint? hinge;

    public override void Start()
    {
        var authored = GetComponent<HingeJoint>();
        if (authored == null) return;
        Limits = authored.limits;
        Axis = authored.axis;
        DestroyImmediate(authored);
        var own = GetComponent<Rigidbody>();
        if (own != null) DestroyImmediate(own);
        if (PanelCollider != null) PanelCollider.enabled = false;
        StartHingeJointDeactivated = true;
    }

    public override void OnTriggerEnter(Collider other)
    {
        var o = other.gameObject;
        if (o.CompareTag("Water") || o.CompareTag("Trailer") || o.CompareTag(Physics.IgnoreTag)) return;
        if (o.name == Physics.IgnoreTag || o.name == "Water") return;
        if (!StartHingeJointDeactivated) return;
        // A trigger volume (a marker, a gate sensor, a pickup guard) touches nothing: driving through one is no knock.
        if (other.isTrigger) return;
        // A car on its way out of the scene (taken away for a repair) no longer takes damage: a part broken off
        // now would be left behind in the world without its car.
        if (!transform.root.gameObject.activeInHierarchy) return;
        Hits++;
        if (Hits == Otvorenie) Open();
        if (Hits >= Odpadnutie) BreakOff();
    }

    void Open()
    {
        var rootBody = transform.root.GetComponent<Rigidbody>();
        var body = GetComponent<Rigidbody>() ?? gameObject.AddComponent<Rigidbody>();
        body.mass = partMass;
        body.angularDrag = 0.6f;
        if (rootBody != null && rootBody.IsAlive) body.velocity = rootBody.GetPointVelocity(transform.position);
        if (PanelCollider != null) PanelCollider.enabled = true;
        hinge = gameObject.AddComponent<HingeJoint>();
        hinge.axis = Axis;
        hinge.limits = Limits;
        hinge.useLimits = true;
        if (rootBody != null && rootBody != body && rootBody.IsAlive) hinge.connectedBody = rootBody;
        else Log.Warn($"{gameObject.Path} [otvaranie] its root has no body to hinge on; the part hangs from the world");
    }

    void BreakOff()
    {
        if (hinge != null && hinge.IsAlive) DestroyImmediate(hinge);
        hinge = null;
        var rootBody = transform.root.GetComponent<Rigidbody>();
        var v = rootBody != null && rootBody.IsAlive ? rootBody.GetPointVelocity(transform.position) : Vector3.Zero;
        transform.SetParent(null, true);
        // A part that broke off without ever opening still needs a body to fall with.
        var body = GetComponent<Rigidbody>();
        if (body == null)
        {
            body = gameObject.AddComponent<Rigidbody>();
            body.mass = partMass;
            body.velocity = v;
        }
        if (PanelCollider != null) PanelCollider.enabled = true;
        StartHingeJointDeactivated = false;
        StartCoroutine(RemoveRigid());
    }

    IEnumerator RemoveRigid()
    {
        yield return new WaitForSeconds(10f);
        var body = GetComponent<Rigidbody>();
        if (body != null) Destroy(body);
    }
}
