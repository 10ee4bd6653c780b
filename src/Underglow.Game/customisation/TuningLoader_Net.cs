using Underglow.Platform;

namespace Underglow.Game;

/// <summary>
/// The online body-kit loader: the owning peer reads the fitted parts of eight categories, shows them at once and
/// sends "UpdateTuning" to every peer, buffered for later arrivals. The plate text is the owner's: it sends it in
/// "UpdatePlate", so other peers show it too; until then a copy keeps its authored plate. Trunk items and brake
/// calipers keep their authored state on every copy.
/// </summary>
public sealed class TuningLoader_Net : BodyKitSlots
{
    public NetworkView? view;
    bool plateKnown;

    public const int MaxPlate = 12;

    public override void Awake()
    {
        view = GetComponent<NetworkView>();
        if (view == null || !view.IsMine) return;
        int i = CarNumber;
        FrontBumperSelected = PlayerPrefs.GetInt(Keys.PartFitted(i, 0));
        RearBumperSelected = PlayerPrefs.GetInt(Keys.PartFitted(i, 1));
        SideSkirtSelected = PlayerPrefs.GetInt(Keys.PartFitted(i, 2));
        HoodSelected = PlayerPrefs.GetInt(Keys.PartFitted(i, 3));
        RoofSelected = PlayerPrefs.GetInt(Keys.PartFitted(i, 4));
        SpoilerSelected = PlayerPrefs.GetInt(Keys.PartFitted(i, 5));
        WheelSelected = PlayerPrefs.GetInt(Keys.PartFitted(i, 6));
        SteeringWheelSelected = PlayerPrefs.GetInt(Keys.PartFitted(i, 7));
        if (LoadPlate) { PlateTextLoaded = PlayerPrefs.GetString(Keys.PlateText(i), "RAVO"); plateKnown = true; }
        UpdateTuning(FrontBumperSelected, RearBumperSelected, SideSkirtSelected, HoodSelected, RoofSelected, SpoilerSelected, WheelSelected, SteeringWheelSelected);
        view.RPC("UpdateTuning", FrontBumperSelected, RearBumperSelected, SideSkirtSelected, HoodSelected, RoofSelected, SpoilerSelected, WheelSelected, SteeringWheelSelected);
        if (LoadPlate) view.RPC("UpdatePlate", Clip(PlateTextLoaded));
    }

    /// <summary>
    /// Shows the given part of each category. Every index is checked first: one outside its list drops the whole
    /// call (a log line names it), so a bad or hostile call never leaves a car half changed.
    /// </summary>
    public void UpdateTuning(int FrBump, int ReBump, int SiSk, int Ho, int Ro, int spo, int whe, int StWhe)
    {
        if (!Fits("front bumper", FrBump, FrontBumpers) || !Fits("rear bumper", ReBump, RearBumpers) || !Fits("side skirt", SiSk, SideSkirts)
            || !Fits("hood", Ho, Hoods) || !Fits("roof", Ro, Roofs) || !Fits("spoiler", spo, spoilers)
            || (WheelFL.Length > 0 && !(Fits("wheel", whe, WheelFR) && Fits("wheel", whe, WheelFL) && Fits("wheel", whe, WheelRR) && Fits("wheel", whe, WheelRL)))
            || !Fits("steering wheel", StWhe, SteeringWheels))
            return;
        Show(FrBump, FrontBumpers);
        Show(ReBump, RearBumpers);
        Show(SiSk, SideSkirts);
        Show(Ho, Hoods);
        Show(Ro, Roofs);
        Show(spo, spoilers);
        if (WheelFL.Length > 0) { Show(whe, WheelFR); Show(whe, WheelFL); Show(whe, WheelRR); Show(whe, WheelRL); }
        // A copy that has not been told the owner's plate keeps its authored text rather than showing "null".
        if (LoadPlate && plateKnown && PlateText != null) PlateText.text = PlateTextLoaded;
        Show(StWhe, SteeringWheels);
    }

    /// <summary>The owner's plate text, sent beside the body kit so every peer reads the same plate.</summary>
    public void UpdatePlate(string text)
    {
        if (!LoadPlate) return;
        PlateTextLoaded = Clip(text);
        plateKnown = true;
        if (PlateText != null) PlateText.text = PlateTextLoaded;
    }

    static string Clip(string s)
    {
        var clean = new string(s.Where(c => !char.IsControl(c)).Take(MaxPlate).ToArray());
        return clean;
    }

    bool Fits(string category, int index, GameObject[] list)
    {
        if (list.Length == 0 || (index >= 0 && index < list.Length)) return true;
        Log.Warn($"{gameObject.Path} [TuningLoader_Net] car {CarNumber}: {category} {index} is outside 0..{list.Length - 1}; UpdateTuning dropped");
        return false;
    }

    static void Show(int index, GameObject[] list)
    {
        if (list.Length == 0) return;
        foreach (var o in list) o.SetActive(false);
        list[index].SetActive(true);
    }
}
