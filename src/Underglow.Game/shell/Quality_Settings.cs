namespace Underglow.Game;

/// <summary>Buttons that jump to fixed quality levels; nothing is stored.</summary>
public sealed class Quality_Settings : Behaviour
{
    public void SetUltraLow() => QualitySettings.SetQualityLevel(0);
    public void SetLow() => QualitySettings.SetQualityLevel(1);
    public void SetMedium() => QualitySettings.SetQualityLevel(2);
    public void SetHigh() => QualitySettings.SetQualityLevel(3);
}
