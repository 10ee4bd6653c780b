namespace Underglow.Game;

/// <summary>
/// One value made ahead on a content worker and handed over once. Asked for when nothing was started, or a second
/// time, it is made on the spot, so callers never depend on the head start.
/// </summary>
public sealed class Prefetch<T>
{
    readonly Func<T> make;
    readonly object gate = new();
    Task<T>? ahead;

    public Prefetch(Func<T> make) => this.make = make;

    /// <summary>Starts making it on a worker (nothing when that is already under way).</summary>
    public void Start()
    {
        lock (gate) ahead ??= ContentWorkers.Run(make);
    }

    /// <summary>The value made ahead (waiting for it if need be), else a new one.</summary>
    public T Take()
    {
        Task<T>? made;
        lock (gate) { made = ahead; ahead = null; }
        return made != null ? made.GetAwaiter().GetResult() : make();
    }
}
