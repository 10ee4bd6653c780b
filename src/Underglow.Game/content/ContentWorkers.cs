namespace Underglow.Game;

/// <summary>
/// The worker threads that make content (pixels, mesh arrays) while the main thread opens the window. A few at a
/// time: the window's own start-up and the software rasterizer need the other cores, and each painter holds
/// several megabytes while it works.
/// </summary>
public static class ContentWorkers
{
    public static readonly int Count = Math.Clamp(Environment.ProcessorCount - 1, 1, 4);

    static readonly TaskFactory factory = new(new ConcurrentExclusiveSchedulerPair(TaskScheduler.Default, Count).ConcurrentScheduler);

    /// <summary>Queues <paramref name="make"/>; jobs start in the order they were queued.</summary>
    public static Task<T> Run<T>(Func<T> make) => factory.StartNew(make);

    public static Task Run(Action make) => factory.StartNew(make);
}
