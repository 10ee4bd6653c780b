namespace Underglow.Game;

/// <summary>Swaps the picture of a shared window material between day and night; every building using it follows.</summary>
public sealed class ChangeAlbedo : Behaviour
{
    public Material HouseWindows = null!;
    public Texture2D DayTex = null!, NightTex = null!;

    public void Day() => HouseWindows.SetTexture("_MainTex", DayTex);

    public void Night() => HouseWindows.SetTexture("_MainTex", NightTex);
}
