namespace Underglow.Game;

/// <summary>
/// The car textures of <see cref="CarAssets"/>, painted on worker threads and taken over on the main thread. Each
/// picture is painted by the same code as on the main thread (every one from its own seed), so the pixels are the
/// same either way; a painter that fails throws its exception where the picture is taken, as it would have there.
/// </summary>
public sealed class CarTextureJobs
{
    readonly Func<Texture2D>[] liveries, plates;
    readonly Func<Texture2D[]> decals, pictures;
    readonly Func<Texture2D> alpha, neonPattern, neonFalloff;

    /// <summary>Every picture started on the thread pool, the largest first.</summary>
    public CarTextureJobs() : this(background: true) { }

    CarTextureJobs(bool background)
    {
        Func<T> Job<T>(Func<T> make)
        {
            if (!background) return make;
            var task = ContentWorkers.Run(make);
            return () => task.GetAwaiter().GetResult();
        }
        liveries = new Func<Texture2D>[CarTextures.LiveryNames.Length];
        for (int i = 0; i < liveries.Length; i++) { int design = i; liveries[i] = Job(() => CarTextures.Livery(design)); }
        decals = Job(CarTextures.Decals);
        pictures = Job(CarTextures.CategoryPictures);
        plates = new Func<Texture2D>[CarTextures.PlateCount];
        for (int i = 0; i < plates.Length; i++) { int design = i; plates[i] = Job(() => CarTextures.Plate(design)); }
        alpha = Job(CarTextures.CompleteAlpha);
        neonPattern = Job(CarTextures.NeonPattern);
        neonFalloff = Job(CarTextures.NeonFalloff);
    }

    /// <summary>Nothing started: each picture is painted on the calling thread when it is taken.</summary>
    public static CarTextureJobs MadeHere() => new(background: false);

    public Texture2D[] Liveries() => liveries.Select(take => take()).ToArray();
    public Texture2D[] Plates() => plates.Select(take => take()).ToArray();
    public Texture2D[] Decals() => decals();
    public Texture2D[] CategoryPictures() => pictures();
    public Texture2D CompleteAlpha() => alpha();
    public Texture2D NeonPattern() => neonPattern();
    public Texture2D NeonFalloff() => neonFalloff();
}
