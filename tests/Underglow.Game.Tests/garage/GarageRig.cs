using Underglow.Engine;
using Underglow.Game;

namespace Underglow.Game.Tests.Garage;

/// <summary>The real garage scene, opened headless on a fresh engine and an in-memory store.</summary>
public sealed class GarageRig
{
    public const float Frame = 1f / 60f;

    public readonly CarSelector Selector;
    public readonly TuningController Tuning;
    public readonly ChangeColor Paint;
    public readonly GameObject Catalogue;
    public readonly int FaultsAtStart;

    GarageRig()
    {
        Catalogue = GameObject.Find("Catalogue")!;
        Selector = Catalogue.GetComponent<CarSelector>()!;
        Tuning = Catalogue.GetComponent<TuningController>()!;
        Paint = Catalogue.GetComponent<ChangeColor>()!;
        FaultsAtStart = Runtime.Current.FaultCount;
    }

    /// <summary>Fresh engine and empty store; <paramref name="store"/> writes the saved progress the scene starts from.</summary>
    public static GarageRig Open(Action? store = null)
    {
        Runtime.Reset(new HeadlessHost());
        PlayerPrefs.UseMemory();
        Log.Quiet = true;
        store?.Invoke();
        GameScenes.RegisterAll();
        Runtime.Current.LoadNow(GarageScene.Name);
        var g = new GarageRig();
        g.Run(1);
        return g;
    }

    public void Run(int frames)
    {
        for (int i = 0; i < frames; i++) Runtime.Current.RunFrame(Frame);
    }

    public void RunSeconds(float seconds) => Run((int)MathF.Round(seconds / Frame));

    /// <summary>The cut-scene's Skip button.</summary>
    public const string SkipPath = "Cutscene/Overlay/Skip";

    /// <summary>
    /// Clicks a widget by path; fails the test when the widget cannot be clicked. A click that starts a cut-scene
    /// skips it at once, so shop tests land on their screen; cut-scene tests click through UISystem.Click instead.
    /// </summary>
    public void Click(string path)
    {
        Assert.True(UISystem.Click(path), $"could not click {path}");
        if (Shown(SkipPath)) Assert.True(UISystem.Click(SkipPath), "could not skip the cut-scene");
    }

    public void Slide(string path, float value) => Assert.True(UISystem.SetSlider(path, value), $"could not set {path}");

    public static string Text(string path) => UISystem.ReadText(path) ?? throw new Xunit.Sdk.XunitException($"no text at {path}");

    public static bool Shown(string path) => GameObject.FindByPath(path)?.activeInHierarchy ?? false;

    public static IReadOnlyCollection<string> StoredKeys => PlayerPrefs.Store.Keys;

    public int ActiveModel() => Selector.car.FindIndex(c => c.carObj.activeSelf) is var i && Selector.car.Count(c => c.carObj.activeSelf) == 1 ? i : -1;

    public static int Price(int car) => CarCatalog.Cars[car].price;
    public static int Cars => CarCatalog.Cars.Count;
}
