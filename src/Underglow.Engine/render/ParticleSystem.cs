/*
 * Simulates particles on the CPU in an array whose first count entries are the live ones. Awake
 * starts emission if playOnAwake is set; each Update then turns elapsed time into whole spawns,
 * ages and moves the live particles, and drops the expired ones. Spawn places each new particle by
 * shape, whether it comes from Update or from Emit. Stopping ends only timed emission, so
 * particles already alive play out unless cleared.
 */
using System.Numerics;

namespace Underglow.Engine;

public enum ParticleShape { Point, Cone, Sphere, Box }
public enum ParticleRenderMode { Billboard, Stretched }
public enum ParticleSpace { Local, World }

/// <summary>
/// An emitter simulated by the engine (so it runs headless); hosts draw <see cref="Particles"/>.
/// Particles live in world space unless <see cref="simulationSpace"/> is Local.
/// </summary>
public sealed class ParticleSystem : Behaviour
{
    /// <summary>
    /// Update changes only age, velocity and position; size and color keep their values from the
    /// spawn.
    /// </summary>
    public struct Particle
    {
        public Vector3 position, velocity;
        public float age, lifetime, size;
        public Color color;
    }

    /// <summary>Particles emitted per second of game time.</summary>
    public float rateOverTime = 10f;
    public bool loop = true;
    public float duration = 5f;
    public bool playOnAwake = true;
    public float startLifetime = 2f;
    public float startSpeed = 3f;
    public float startSize = 0.3f;
    public float endSizeFactor = 1.5f;
    public Color startColor = Color.white;
    /// <summary>Alpha at the end of a particle's life, relative to its start.</summary>
    public float endAlpha;
    public float gravityModifier;
    public float drag;
    public ParticleShape shape = ParticleShape.Cone;
    public float shapeAngle = 15f;
    public float shapeRadius = 0.2f;
    public Vector3 shapeBox = Vector3.One;
    public int maxParticles = 1000;
    public ParticleSpace simulationSpace = ParticleSpace.World;
    public ParticleRenderMode renderMode = ParticleRenderMode.Billboard;
    public float lengthScale = 3f;
    public Material? material;
    /// <summary>Hosts may thin emission with quality (1 = all).</summary>
    public static float densityScale = 1f;

    Particle[] particles = Array.Empty<Particle>();
    int count;
    float emitDebt, elapsed;
    bool playing;

    public bool isPlaying => playing;
    public bool isEmitting => playing;
    public int particleCount => count;
    /// <summary>
    /// A view into the live array, not a copy: take it afresh after an Update, Emit or Clear.
    /// Removal reorders entries, so an index does not identify a particle.
    /// </summary>
    public ReadOnlySpan<Particle> Particles => particles.AsSpan(0, count);

    public override void Awake()
    {
        if (playOnAwake) Play();
    }

    /// <summary>
    /// Restarts the duration clock but keeps live particles and any fraction left in emitDebt.
    /// </summary>
    public void Play() { playing = true; elapsed = 0f; }

    public void Stop(bool clear = false) { playing = false; if (clear) Clear(); }

    public void Pause() => playing = false;

    public void Clear() { count = 0; emitDebt = 0; }

    public void Emit(int n)
    {
        for (int i = 0; i < n; i++) Spawn();
    }

    public override void Update()
    {
        float dt = Time.deltaTime;
        if (dt <= 0f) return;
        if (playing)
        {
            elapsed += dt;
            // The frame that reaches duration emits nothing more, but the loop below still runs
            // for live particles.
            if (!loop && elapsed >= duration) playing = false;
            else
            {
                // Carries the fraction of a particle between frames. At rate 10, density 1 and dt
                // 0.25 the debt is 2.5: two spawn and 0.5 stays, so the next such frame spawns
                // three.
                emitDebt += rateOverTime * densityScale * dt;
                int n = (int)emitDebt;
                emitDebt -= n;
                for (int i = 0; i < n; i++) Spawn();
            }
        }
        var g = new Vector3(0, -9.81f * gravityModifier, 0);
        // Clamped at zero so that a large drag or a long frame stops a particle instead of
        // reversing it. Drag 2 with dt 0.1 keeps 0.8 of the velocity.
        float damp = MathF.Max(0f, 1f - drag * dt);
        for (int i = 0; i < count; i++)
        {
            ref var p = ref particles[i];
            p.age += dt;
            // The last live particle fills the gap, and i steps back so that the moved one is also
            // updated this frame.
            if (p.age >= p.lifetime) { particles[i] = particles[--count]; i--; continue; }
            p.velocity = (p.velocity + g * dt) * damp;
            p.position += p.velocity * dt;
        }
    }

    void Spawn()
    {
        // At the limit the request is dropped; Update has already taken it off emitDebt, so it is
        // not made up later.
        if (count >= maxParticles) return;
        // Doubles from 16 up to the limit: with 1000 the sizes run 16, 32, 64, 128, 256, 512,
        // 1000.
        if (particles.Length <= count) Array.Resize(ref particles, Math.Min(maxParticles, Math.Max(16, particles.Length * 2)));
        Vector3 local = Vector3.Zero, dir = Vector3.UnitZ;
        switch (shape)
        {
            case ParticleShape.Cone:
                // A point in a disc one unit ahead, with radius tan(angle), keeps the direction
                // within shapeAngle of +Z. At 15 degrees the radius is about 0.268.
                var c = Random.insideUnitCircle * MathF.Tan(shapeAngle * Mathf.Deg2Rad);
                dir = Vector3.Normalize(new Vector3(c.X, c.Y, 1f));
                var rc = Random.insideUnitCircle * shapeRadius;
                local = new Vector3(rc.X, rc.Y, 0);
                break;
            case ParticleShape.Sphere:
                dir = Random.insideUnitSphere;
                // A vector this close to zero has no usable direction to normalise, so straight up
                // stands in.
                if (dir.LengthSquared() < 1e-6f) dir = Vector3.UnitY;
                dir = Vector3.Normalize(dir);
                local = dir * shapeRadius * Random.value;
                break;
            case ParticleShape.Box:
                local = new Vector3(Random.Range(-0.5f, 0.5f) * shapeBox.X, Random.Range(-0.5f, 0.5f) * shapeBox.Y, Random.Range(-0.5f, 0.5f) * shapeBox.Z);
                break;
        }
        // World particles are fixed in place here and do not follow the emitter afterwards; Local
        // ones stay relative to it.
        var pos = simulationSpace == ParticleSpace.World ? transform.TransformPoint(local) : local;
        var vel = (simulationSpace == ParticleSpace.World ? transform.TransformDirection(dir) : dir) * startSpeed;
        particles[count++] = new Particle { position = pos, velocity = vel, age = 0f, lifetime = MathF.Max(0.01f, startLifetime), size = startSize, color = startColor };
    }
}
