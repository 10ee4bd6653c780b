namespace Underglow.Game;

/// <summary>
/// The trailer spawner of a pickup point: while enabled, a copy of <see cref="myTemplate"/> appears at
/// <see cref="Point"/> (aligned with the world axes) whenever game time reaches <see cref="nextSpawnTime"/>.
/// A <see cref="ScriptActivator"/> around the point switches it off while a trailer still stands there.
/// </summary>
public sealed class SpawnTrailers : Behaviour
{
    public Prefab? myTemplate;
    public GameObject Point = null!;
    public float spawnDelay = 50f;
    public float nextSpawnTime;

    /// <summary>Raised with each new trailer (the scene's delivery reward keeps count of them).</summary>
    public event Action<GameObject>? Spawned;

    bool warned;

    public override void Update()
    {
        if (ShouldSpawn()) Spawn();
    }

    public bool ShouldSpawn() => Time.time >= nextSpawnTime;

    public void Spawn()
    {
        nextSpawnTime = Time.time + spawnDelay;
        if (myTemplate == null)
        {
            // Without a template there is nothing to copy; keep the schedule and say so once.
            if (!warned) Log.Warn($"{gameObject.Path} [SpawnTrailers] has no trailer template; nothing is spawned");
            warned = true;
            return;
        }
        var copy = Instantiate(myTemplate, Point.transform.position, Quaternion.Identity);
        Spawned?.Invoke(copy);
    }
}
