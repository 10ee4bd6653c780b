namespace Underglow.Game;

/// <summary>
/// Ready-made particle effects for scenes: rain around the camera, engine smoke, spray, water splashes, sparks
/// and explosions. Each returns its object (made under <c>parent</c> when one is given) with the emitters set up;
/// one-shot effects carry a <see cref="ParticleBurst"/> to fire them.
/// </summary>
public static class ParticlePresets
{
    // Shared by every copy: the host sorts and draws per emitter, so sharing costs nothing.
    static readonly Material RainMat = Blended("Rain", new Color(0.78f, 0.82f, 0.9f, 1f));
    static readonly Material SmokeMat = Blended("Smoke", Color.white);
    static readonly Material MistMat = Blended("Mist", Color.white);
    static readonly Material WaterMat = Blended("Water", new Color(0.85f, 0.92f, 1f, 1f));
    static readonly Material GlowMat = new("Particles/Additive", "FxGlow") { renderQueue = 3100 };

    static Material Blended(string name, Color tint) => new("Particles/Standard", "Fx" + name) { color = tint, renderQueue = 3000 };

    static ParticleSystem System(GameObject go, Material m)
    {
        var ps = go.AddComponent<ParticleSystem>();
        ps.material = m;
        ps.simulationSpace = ParticleSpace.World;
        return ps;
    }

    /// <summary>
    /// Rain that follows the main camera: streaks fall through a box above and ahead of it at
    /// <paramref name="dropsPerSecond"/> (times the quality level's particle share), and little splashes jump
    /// off the ground below it.
    /// </summary>
    public static GameObject Rain(Transform? parent = null, float dropsPerSecond = 2400f)
    {
        var root = new GameObject("Rain", parent);
        var drops = new GameObject("Drops", root.transform);
        // Local +Z is the fall; a small tilt gives the rain a slant in the wind.
        drops.transform.localRotation = VMath.Euler(82f, 20f, 0f);
        var ps = System(drops, RainMat);
        ps.shape = ParticleShape.Box;
        ps.shapeBox = new Vector3(32f, 32f, 1f);
        ps.rateOverTime = dropsPerSecond;
        ps.startSpeed = 17f;
        ps.startLifetime = 1.15f;
        ps.startSize = 0.035f;
        ps.endSizeFactor = 1f;
        ps.lengthScale = 22f;
        ps.startColor = new Color(1f, 1f, 1f, 0.5f);
        ps.endAlpha = 1f;
        ps.renderMode = ParticleRenderMode.Stretched;
        ps.maxParticles = (int)Math.Max(200, dropsPerSecond * 1.4f);

        var splashes = new GameObject("Splashes", root.transform);
        splashes.transform.localRotation = VMath.Euler(-90f, 0f, 0f);
        var sp = System(splashes, WaterMat);
        sp.shape = ParticleShape.Box;
        sp.shapeBox = new Vector3(26f, 26f, 0.05f);
        sp.rateOverTime = dropsPerSecond * 0.35f;
        sp.startSpeed = 1.3f;
        sp.startLifetime = 0.22f;
        sp.startSize = 0.05f;
        sp.endSizeFactor = 1.8f;
        sp.startColor = new Color(1f, 1f, 1f, 0.45f);
        sp.endAlpha = 0f;
        sp.gravityModifier = 0.6f;
        sp.maxParticles = (int)Math.Max(100, dropsPerSecond * 0.2f);

        var follow = root.AddComponent<FollowMainCamera>();
        follow.drops = drops.transform;
        follow.splashes = splashes.transform;
        return root;
    }

    /// <summary>Grey smoke rising from an engine bay (or an exhaust); starts playing.</summary>
    public static ParticleSystem EngineSmoke(Transform? parent = null, float thickness = 1f)
    {
        var go = new GameObject("EngineSmoke", parent);
        go.transform.localRotation = VMath.Euler(-90f, 0f, 0f);
        var ps = System(go, SmokeMat);
        ps.rateOverTime = 26f * thickness;
        ps.startLifetime = 2.4f;
        ps.startSpeed = 1.5f;
        ps.startSize = 0.35f;
        ps.endSizeFactor = 5f;
        ps.startColor = new Color(0.6f, 0.6f, 0.62f, 0.5f);
        ps.endAlpha = 0f;
        ps.gravityModifier = -0.05f;
        ps.drag = 0.6f;
        ps.shape = ParticleShape.Cone;
        ps.shapeAngle = 18f;
        ps.shapeRadius = 0.25f;
        ps.maxParticles = 200;
        return ps;
    }

    /// <summary>A fine spray along the object's forward (paint gun, water jet); plays while emitting, off at first.</summary>
    public static ParticleSystem Spray(Transform? parent = null, Color? colour = null)
    {
        var go = new GameObject("Spray", parent);
        var ps = System(go, MistMat);
        ps.playOnAwake = false;
        ps.loop = false;
        ps.duration = 0.4f;
        ps.rateOverTime = 280f;
        ps.startLifetime = 0.7f;
        ps.startSpeed = 3.4f;
        ps.startSize = 0.07f;
        ps.endSizeFactor = 5f;
        ps.startColor = colour ?? new Color(0.9f, 0.92f, 0.95f, 0.55f);
        ps.endAlpha = 0f;
        ps.drag = 2f;
        ps.shape = ParticleShape.Cone;
        ps.shapeAngle = 11f;
        ps.shapeRadius = 0.03f;
        ps.maxParticles = 400;
        return ps;
    }

    /// <summary>A splash thrown up where something hits water: droplets that fall back and a puff of foam.</summary>
    public static GameObject Splash(Transform? parent = null, float size = 1f)
    {
        var root = new GameObject("Splash", parent);
        root.transform.localRotation = VMath.Euler(-90f, 0f, 0f);
        var drops = System(root, WaterMat);
        Burst(drops);
        drops.shape = ParticleShape.Cone;
        drops.shapeAngle = 32f;
        drops.shapeRadius = 0.4f * size;
        drops.startSpeed = 5.5f * MathF.Sqrt(size);
        drops.startLifetime = 1.1f;
        drops.startSize = 0.07f * size;
        drops.lengthScale = 4f;
        drops.renderMode = ParticleRenderMode.Stretched;
        drops.gravityModifier = 1f;
        drops.startColor = new Color(0.9f, 0.95f, 1f, 0.75f);
        drops.endAlpha = 0.2f;
        drops.maxParticles = 300;

        var foamGo = new GameObject("Foam", root.transform);
        var foam = System(foamGo, MistMat);
        Burst(foam);
        foam.shape = ParticleShape.Cone;
        foam.shapeAngle = 60f;
        foam.shapeRadius = 0.5f * size;
        foam.startSpeed = 1.5f;
        foam.startLifetime = 1.4f;
        foam.startSize = 0.5f * size;
        foam.endSizeFactor = 3f;
        foam.drag = 1.5f;
        foam.startColor = new Color(0.95f, 0.97f, 1f, 0.5f);
        foam.endAlpha = 0f;
        foam.maxParticles = 60;

        var b = root.AddComponent<ParticleBurst>();
        b.systems = new[] { drops, foam };
        b.counts = new[] { (int)(140 * size), (int)(24 * size) };
        return root;
    }

    /// <summary>Hot sparks flying off a scrape or a hit, along the object's forward.</summary>
    public static GameObject Sparks(Transform? parent = null, int count = 60)
    {
        var go = new GameObject("Sparks", parent);
        var ps = System(go, GlowMat);
        Burst(ps);
        ps.shape = ParticleShape.Cone;
        ps.shapeAngle = 38f;
        ps.shapeRadius = 0.05f;
        ps.startSpeed = 7f;
        ps.startLifetime = 0.55f;
        ps.startSize = 0.035f;
        ps.lengthScale = 7f;
        ps.renderMode = ParticleRenderMode.Stretched;
        ps.gravityModifier = 0.7f;
        ps.startColor = new Color(1f, 0.72f, 0.3f, 1f);
        ps.endAlpha = 0f;
        ps.endSizeFactor = 0.6f;
        ps.maxParticles = Math.Max(count * 3, 60);
        var b = go.AddComponent<ParticleBurst>();
        b.systems = new[] { ps };
        b.counts = new[] { count };
        return go;
    }

    /// <summary>A fireball with sparks and a column of dark smoke left behind.</summary>
    public static GameObject Explosion(Transform? parent = null, float size = 1f)
    {
        var root = new GameObject("Explosion", parent);

        var fire = System(new GameObject("Fireball", root.transform), GlowMat);
        Burst(fire);
        fire.shape = ParticleShape.Sphere;
        fire.shapeRadius = 0.6f * size;
        fire.startSpeed = 3.5f * size;
        fire.startLifetime = 0.7f;
        fire.startSize = 1.3f * size;
        fire.endSizeFactor = 2.6f;
        fire.drag = 2.5f;
        fire.startColor = new Color(1f, 0.62f, 0.2f, 0.9f);
        fire.endAlpha = 0f;
        fire.maxParticles = 120;

        var smokeGo = new GameObject("Smoke", root.transform);
        var smoke = System(smokeGo, SmokeMat);
        Burst(smoke);
        smoke.shape = ParticleShape.Sphere;
        smoke.shapeRadius = 0.8f * size;
        smoke.startSpeed = 1.8f * size;
        smoke.startLifetime = 3.2f;
        smoke.startSize = 1.4f * size;
        smoke.endSizeFactor = 3.5f;
        smoke.drag = 0.8f;
        smoke.gravityModifier = -0.06f;
        smoke.startColor = new Color(0.16f, 0.15f, 0.15f, 0.7f);
        smoke.endAlpha = 0f;
        smoke.maxParticles = 80;

        var sparksGo = new GameObject("Sparks", root.transform);
        sparksGo.transform.localRotation = VMath.Euler(-90f, 0f, 0f);
        var sparks = System(sparksGo, GlowMat);
        Burst(sparks);
        sparks.shape = ParticleShape.Cone;
        sparks.shapeAngle = 70f;
        sparks.startSpeed = 13f * MathF.Sqrt(size);
        sparks.startLifetime = 1.2f;
        sparks.startSize = 0.05f;
        sparks.lengthScale = 6f;
        sparks.renderMode = ParticleRenderMode.Stretched;
        sparks.gravityModifier = 1f;
        sparks.startColor = new Color(1f, 0.8f, 0.4f, 1f);
        sparks.endAlpha = 0f;
        sparks.maxParticles = 300;

        var b = root.AddComponent<ParticleBurst>();
        b.systems = new[] { fire, smoke, sparks };
        b.counts = new[] { (int)(40 * size), (int)(26 * size), (int)(110 * size) };
        return root;
    }

    /// <summary>An emitter that only ever emits in bursts.</summary>
    static void Burst(ParticleSystem ps)
    {
        ps.rateOverTime = 0f;
        ps.loop = true;
        ps.playOnAwake = true;
    }
}

/// <summary>
/// Fires a one-shot particle effect: each system emits its count (times the quality level's particle share,
/// at least one) when the object starts, when <see cref="fireOnEnable"/> says so on each enabling, and on <see cref="Fire"/>.
/// </summary>
public sealed class ParticleBurst : Behaviour
{
    public ParticleSystem[] systems = Array.Empty<ParticleSystem>();
    public int[] counts = Array.Empty<int>();
    public bool fireOnStart = true;
    public bool fireOnEnable;

    public override void Start() { if (fireOnStart) Fire(); }
    public override void OnEnable() { if (fireOnEnable) Fire(); }

    public void Fire()
    {
        for (int i = 0; i < systems.Length && i < counts.Length; i++)
        {
            var ps = systems[i];
            if (ps == null) continue;
            if (!ps.isPlaying) ps.Play();
            ps.Emit(Math.Max(1, (int)MathF.Round(counts[i] * Math.Clamp(ParticleSystem.densityScale, 0f, 1f))));
        }
    }
}

/// <summary>Keeps weather emitters on the main camera: the drops above and ahead of it, the splashes on the ground below.</summary>
public sealed class FollowMainCamera : Behaviour
{
    public Transform? drops, splashes;
    /// <summary>Height of the drops' box over the camera, and how far ahead of it the box is centred.</summary>
    public float height = 11f, ahead = 7f;

    static readonly Func<Collider, bool> StaticOnly = c => c.attachedRigidbody == null;

    public override void LateUpdate()
    {
        var cam = Camera.main;
        if (cam == null) return;
        var p = cam.transform.position;
        var f = cam.transform.forward;
        var flat = new Vector3(f.X, 0f, f.Z);
        flat = flat.LengthSquared() > 1e-6f ? Vector3.Normalize(flat) : Vector3.Zero;
        if (drops != null) drops.position = p + new Vector3(0f, height, 0f) + flat * ahead;
        if (splashes != null)
        {
            var at = p + flat * (ahead * 0.6f);
            // The ground, not the cars on it: bodies that move are looked through.
            float ground = Physics.Raycast(at + Vector3.UnitY * 2f, -Vector3.UnitY, out var hit, 60f, filter: StaticOnly) ? hit.point.Y : p.Y - 1.5f;
            splashes.position = new Vector3(at.X, ground + 0.02f, at.Z);
        }
    }
}
