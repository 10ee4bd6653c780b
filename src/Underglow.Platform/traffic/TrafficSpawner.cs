using System.Numerics;
using Underglow.Engine;
using Random = Underglow.Engine.Random;

namespace Underglow.Platform;

/// <summary>
/// Keeps a steady number of traffic cars around the player: cars are made from the authored <see cref="models"/>
/// the first time they are needed and set down on free lane nodes ahead of and around the player, out of its
/// view; a car that falls far behind, gets stuck or turns over is taken away and set down again elsewhere, so
/// once the count is reached nothing is made or destroyed. It also hands each car between the cheap lane
/// follower and the physical car as the player comes near or goes away.
/// </summary>
public sealed class TrafficSpawner : Behaviour
{
    public TrafficNetwork network = new();
    public List<Prefab> models = new();
    /// <summary>How many cars to keep around the player.</summary>
    public int maxCars = 24;
    /// <summary>New cars appear between these distances; beyond <see cref="despawnRadius"/> they are taken away.</summary>
    public float spawnMin = 70f, spawnMax = 190f, despawnRadius = 240f;
    /// <summary>Inside this a car in the player's view is never set down.</summary>
    public float viewClear = 150f;
    /// <summary>Nearer than <see cref="physicalRadius"/> a car drives on its own wheels; beyond <see cref="releaseRadius"/> it follows the lane again.</summary>
    public float physicalRadius = 65f, releaseRadius = 85f;
    /// <summary>Lateral acceleration drivers accept in bends, m/s².</summary>
    public float cornerGrip = 2.6f;
    /// <summary>A car that has crossed its stop line by less than this is inside the junction (give-way rule).</summary>
    public float junctionRadius = 6.5f;
    public float shakenSeconds = 4f, stuckSeconds = 40f;
    /// <summary>The player's car; found by tag "Player" when not set.</summary>
    public Transform? player;
    /// <summary>Called with every car made, after its first placement (the game dresses it).</summary>
    public Action<TrafficCar>? onMade;
    /// <summary>Called with every car set down again after being taken away (new looks for a "new" car).</summary>
    public Action<TrafficCar>? onReused;

    public readonly List<TrafficCar> cars = new();

    /// <summary>Takes a car made elsewhere (tests, scripted scenes) into the spawner's care and sets it down at <paramref name="node"/>.</summary>
    public TrafficCar Adopt(TrafficCar car, int node, float startSpeed)
    {
        car.spawner = this;
        if (!cars.Contains(car)) cars.Add(car);
        car.Place(node, startSpeed);
        return car;
    }
    public int Active { get; private set; }
    /// <summary>Cars taken away so far and why (tests read it).</summary>
    public int removedStuck, removedFar;

    // Where every car in use was at the start of this frame: the drivers' look-aheads read these instead of each
    // other's transforms (hundreds of cars asking about hundreds of cars).
    Vector3[] seenAt = Array.Empty<Vector3>(), seenFacing = Array.Empty<Vector3>();
    float[] seenSpeed = Array.Empty<float>();
    TrafficCar[] seen = Array.Empty<TrafficCar>();
    int seenCount;

    Rigidbody? playerBody;
    bool filled;
    float nextPlayerLook, nextSearch;
    int rayFrame = -1, raysLeft;
    static readonly Vector3 Parking = new(0f, -500f, 0f);

    public override void Start()
    {
        network.Validate(gameObject.Path);
        if (models.Count == 0 && maxCars > 0) Log.Warn($"{gameObject.Path} [TrafficSpawner] has no traffic models; no traffic");
    }

    public override void Update()
    {
        FindPlayer();
        var centre = player != null ? player.position : transform.position;
        var view = player != null ? Flat(player.forward) : Vector3.UnitZ;

        Snapshot();
        int active = 0;
        for (int i = 0; i < cars.Count; i++)
        {
            var c = cars[i];
            if (!c.InUse) continue;
            float d = Vector3.Distance(c.transform.position, centre);
            // Far behind goes first (the player drives away from it); far ahead only past the outer ring.
            bool behind = Vector3.Dot(c.transform.position - centre, view) < 0f;
            if (d > despawnRadius || (behind && !c.physical && d > spawnMax + 15f))
            {
                removedFar++;
                Recycle(c, null);
                if (!c.InUse) continue;
            }
            if (!c.physical && d < physicalRadius) c.SetPhysical(true);
            else if (c.physical && d > releaseRadius && c.shaken <= 0f && c.transform.up.Y > 0.9f && c.To >= 0) c.Rejoin();
            active++;
        }
        Active = active;
        if (models.Count == 0 || network.Count == 0) return;

        // The first fill waits for the player's car (placed as the scene starts), then may use any spot outside a
        // small ring; later ones keep out of sight.
        if (!filled && player == null && Time.time < 1f) return;
        int want = Math.Max(0, maxCars);
        int budget = filled ? 1 : want;
        // A search that found no free spot is not repeated every frame: the ring is full or all in view.
        while (budget-- > 0 && Active < want && Time.time >= nextSearch)
        {
            if (!Spawn(centre, view, !filled)) { nextSearch = Time.time + 0.1f; break; }
            Active++;
        }
        filled = true;
        // Too many (density lowered): take away the farthest.
        while (Active > want) { TakeFarthest(centre); Active--; }
    }

    void Snapshot()
    {
        if (seen.Length < cars.Count)
        {
            int n = Math.Max(cars.Count, seen.Length * 2);
            seenAt = new Vector3[n]; seenFacing = new Vector3[n]; seenSpeed = new float[n]; seen = new TrafficCar[n];
        }
        seenCount = 0;
        for (int i = 0; i < cars.Count; i++)
        {
            var c = cars[i];
            if (!c.InUse) continue;
            var t = c.transform;
            seenAt[seenCount] = t.position;
            seenFacing[seenCount] = Flat(t.forward);
            seenSpeed[seenCount] = c.speed;
            seen[seenCount++] = c;
        }
    }

    /// <summary>Takes a car away and, where a free spot is found, sets it down again at once.</summary>
    public void Recycle(TrafficCar car, string? why)
    {
        if (why != null)
        {
            removedStuck++;
            Log.Info($"{car.gameObject.Path} [TrafficSpawner] {why}; set down elsewhere");
        }
        car.Release();
        FindPlayer();
        var centre = player != null ? player.position : transform.position;
        var view = player != null ? Flat(player.forward) : Vector3.UnitZ;
        // Straight to its new spot where there is one (one move of the body, not two); parked out of the way if not.
        if (Active <= maxCars && TryFindSpot(centre, view, false, out int node))
        {
            car.Place(node, network.Speed(node) * 0.6f);
            onReused?.Invoke(car);
        }
        else Park(car);
    }

    bool Spawn(Vector3 centre, Vector3 view, bool first)
    {
        if (!TryFindSpot(centre, view, first, out int node)) return false;
        TrafficCar? car = null;
        foreach (var c in cars) if (!c.InUse) { car = c; break; }
        bool made = false;
        if (car == null)
        {
            var prefab = models[Random.Range(0, models.Count)];
            // Made as a root (copies made under a parent are not woken by the engine), then kept under the spawner:
            // one root instead of hundreds for every search of the scene's roots.
            var go = Instantiate(prefab, network.Position(node), Quaternion.Identity);
            go.transform.SetParent(transform, true);
            car = go.GetComponent<TrafficCar>() ?? go.AddComponent<TrafficCar>();
            car.spawner = this;
            cars.Add(car);
            made = true;
        }
        car.spawner = this;
        car.temperament = Random.Range(0.85f, 1.08f);
        car.Place(node, network.Speed(node) * 0.7f);
        if (made) onMade?.Invoke(car); else onReused?.Invoke(car);
        return true;
    }

    /// <summary>A random lane node in the ring round the player, out of its view, with nobody near it.</summary>
    public bool TryFindSpot(Vector3 centre, Vector3 view, bool first, out int node)
    {
        node = TrafficNetwork.None;
        int n = network.Count;
        if (n == 0) return false;
        float lo = first ? 25f : spawnMin;
        for (int attempt = 0, tries = first ? 400 : 40; attempt < tries; attempt++)
        {
            int i = Random.Range(0, n);
            if (!network.Spawnable(i)) continue;
            var p = network.Position(i);
            var to = p - centre;
            to.Y = 0f;
            float d = to.Length();
            if (d < lo || d > spawnMax) continue;
            float ahead = Vector3.Dot(to, view) / MathF.Max(d, 1e-3f);
            // Ahead of and around the player rather than behind it.
            if (ahead < -0.3f && Random.value < 0.6f) continue;
            if (!Free(p, 11f)) continue;
            // In the player's view unless a building hides it: the ray is the dear part, so it comes last and
            // only a few are cast each frame.
            if (!first && ahead > 0.55f && d < viewClear)
            {
                if (rayFrame != Time.frameCount) { rayFrame = Time.frameCount; raysLeft = 6; }
                if (raysLeft <= 0 || (raysLeft-- > 0 && !Hidden(centre, p))) continue;
            }
            node = i;
            return true;
        }
        return false;
    }

    static readonly Func<Collider, bool> SceneryOnly = c => c.attachedRigidbody == null && c.gameObject.tag != Physics.IgnoreTag;

    /// <summary>Something solid (a building) stands between the player's eyes and the spot.</summary>
    static bool Hidden(Vector3 eye, Vector3 spot)
    {
        eye.Y += 1.6f;
        spot.Y += 1.2f;
        var to = spot - eye;
        float d = to.Length();
        return d > 1f && Physics.Raycast(eye, to / d, out _, d - 2f, true, SceneryOnly);
    }

    /// <summary>Far from the player or behind it.</summary>
    public bool OutOfSight(Vector3 p)
    {
        if (player == null) return true;
        var to = p - player.position;
        to.Y = 0f;
        return to.LengthSquared() > 60f * 60f || Vector3.Dot(to, Flat(player.forward)) < 0f;
    }

    /// <summary>No car (nor the player) within <paramref name="radius"/> of <paramref name="p"/>.</summary>
    public bool Free(Vector3 p, float radius)
    {
        float r2 = radius * radius;
        foreach (var c in cars)
        {
            if (!c.InUse) continue;
            var to = p - c.transform.position;
            float d2 = to.LengthSquared();
            if (d2 < r2) return false;
            // Nor just ahead of a car coming this way, which could not stop in time.
            if (d2 < 40f * 40f && Vector3.Dot(to, Flat(c.transform.forward)) > 0.95f * MathF.Sqrt(d2)) return false;
        }
        return player == null || Vector3.DistanceSquared(player.position, p) >= r2;
    }

    /// <summary>The nearest car or the player in the lane ahead of <paramref name="me"/> within its look-ahead.</summary>
    public bool Obstacle(TrafficCar me, Vector3 pos, Vector3 fwd, float v, out float gap, out float otherSpeed, out bool isPlayer)
    {
        float look = 14f + v * 2.6f;
        gap = float.MaxValue; otherSpeed = 0f; isPlayer = false;
        var right = new Vector3(-fwd.Z, 0f, fwd.X);
        float reach = look + 6f;
        for (int i = 0; i < seenCount; i++)
        {
            var o = seen[i];
            if (o == me || !o.InUse) continue;
            var rel = seenAt[i] - pos;
            if (rel.X > reach || rel.X < -reach || rel.Z > reach || rel.Z < -reach) continue;
            float along = Vector3.Dot(rel, fwd);
            if (along <= 0f || along > look + o.length) continue;
            if (MathF.Abs(Vector3.Dot(rel, right)) > 1.75f) continue;
            var ofwd = seenFacing[i];
            float facing = Vector3.Dot(ofwd, fwd);
            // A car crossing my path that is nearer the crossing than I am goes first; the other way round, I do.
            if (facing < 0.5f)
            {
                float itsAlong = Vector3.Dot(-rel, ofwd);
                if (itsAlong > 0f && (itsAlong < along || (itsAlong == along && me.GetHashCode() < o.GetHashCode()))) continue;
            }
            float g = along - (me.length + o.length) * 0.5f;
            if (g < gap) { gap = g; otherSpeed = MathF.Max(0f, seenSpeed[i] * facing); isPlayer = false; }
        }
        if (player != null)
        {
            var rel = player.position - pos;
            float along = Vector3.Dot(rel, fwd);
            if (along > 0f && along < look + 5f && MathF.Abs(Vector3.Dot(rel, right)) < 2.3f)
            {
                float g = along - me.length * 0.5f - 2.4f;
                if (g < gap)
                {
                    gap = g;
                    otherSpeed = playerBody != null ? MathF.Max(0f, Vector3.Dot(playerBody.velocity, fwd)) : 0f;
                    isPlayer = true;
                }
            }
        }
        return gap < float.MaxValue;
    }

    /// <summary>Someone inside the junction crossing the way of a car heading <paramref name="fwd"/>.</summary>
    public bool JunctionBusy(int junction, TrafficCar me, Vector3 fwd)
    {
        if (junction < 0 || junction >= network.Junctions.Count) return false;
        var c = network.Junctions[junction];
        float r2 = junctionRadius * junctionRadius;
        for (int i = 0; i < seenCount; i++)
        {
            if (seen[i] == me || !seen[i].InUse) continue;
            var p = seenAt[i];
            if (Sq(p.X - c.X) + Sq(p.Z - c.Z) > r2) continue;
            if (MathF.Abs(Vector3.Dot(seenFacing[i], fwd)) < 0.7f) return true;
        }
        if (player != null)
        {
            var p = player.position;
            if (Sq(p.X - c.X) + Sq(p.Z - c.Z) < r2) return true;
        }
        return false;
    }

    /// <summary>A car or the player coming the other way towards <paramref name="junction"/>, or already in it, that a car turning across its path must let by.</summary>
    public bool OncomingBusy(int junction, TrafficCar me, Vector3 fwd)
    {
        if (junction < 0 || junction >= network.Junctions.Count) return false;
        var c = network.Junctions[junction];
        for (int i = 0; i < seenCount; i++)
        {
            if (seen[i] == me || !seen[i].InUse) continue;
            if (Coming(seenAt[i], seenFacing[i], seenSpeed[i])) return true;
        }
        return player != null && playerBody != null && Coming(player.position, Flat(player.forward), playerBody.velocity.Length());

        bool Coming(Vector3 p, Vector3 ofwd, float v)
        {
            if (Vector3.Dot(ofwd, fwd) > -0.7f) return false;
            var rel = p - c;
            rel.Y = 0f;
            float before = Vector3.Dot(rel, -ofwd); // distance still to go to the centre
            if (before < -junctionRadius) return false;   // through and away
            if (before < junctionRadius) return true;     // in the junction
            return before < junctionRadius + 4f + v * 3.2f && v > 0.5f;
        }
    }

    void TakeFarthest(Vector3 centre)
    {
        TrafficCar? far = null;
        float best = -1f;
        foreach (var c in cars)
        {
            if (!c.InUse) continue;
            float d = Vector3.DistanceSquared(c.transform.position, centre);
            if (d > best) { best = d; far = c; }
        }
        if (far == null) return;
        far.Release();
        Park(far);
    }

    static void Park(TrafficCar car)
    {
        var rb = car.GetComponent<Rigidbody>();
        if (rb != null) rb.position = Parking; else car.transform.position = Parking;
    }

    void FindPlayer()
    {
        if (player != null && player.gameObject.IsAlive) { if (playerBody == null) playerBody = player.GetComponent<Rigidbody>(); return; }
        player = null; playerBody = null;
        if (Time.time < nextPlayerLook && filled) return;
        nextPlayerLook = Time.time + 0.5f;
        var go = GameObject.FindWithTag("Player");
        if (go == null) return;
        player = go.transform;
        playerBody = go.GetComponent<Rigidbody>();
    }

    static float Sq(float v) => v * v;
    static Vector3 Flat(Vector3 v) { v.Y = 0f; float l = v.Length(); return l > 1e-5f ? v / l : Vector3.UnitZ; }
}
