namespace Underglow.Game;

/// <summary>
/// Switchboard of the garage's rooms and screens, bound to buttons and to points of the cut-scenes. Each room has
/// two references: the operation ending in Active only ever switches the first on, the one ending in Deactive only
/// ever switches the second off. Nothing here switches a screen off; leaving a screen is someone else's move.
/// </summary>
public sealed class AcitveorDeacCall : Behaviour
{
    public GameObject BodyShopActive = null!;
    public GameObject BodyShopDeactive = null!;
    public GameObject CarTuningGui = null!;
    public GameObject ShopRoomActive = null!;
    public GameObject ShopRoomDeactive = null!;
    public GameObject MenuGui = null!;
    public GameObject PaintShopActive = null!;
    public GameObject PaintShopDeactive = null!;
    public GameObject PaintTuningGui = null!;
    public GameObject SkipButtons = null!;

    public void CarTuningGuiActive() => MenuSwitch.Set(this, CarTuningGui, true, nameof(CarTuningGui));
    public void MenuGuiAcite() => MenuSwitch.Set(this, MenuGui, true, nameof(MenuGui));
    public void PaintGui() => MenuSwitch.Set(this, PaintTuningGui, true, nameof(PaintTuningGui));
    public void DestroySkip() => MenuSwitch.Set(this, SkipButtons, false, nameof(SkipButtons));
    public void ActiveSkip() => MenuSwitch.Set(this, SkipButtons, true, nameof(SkipButtons));
    public void BodyActive() => MenuSwitch.Set(this, BodyShopActive, true, nameof(BodyShopActive));
    public void BodyDeactive() => MenuSwitch.Set(this, BodyShopDeactive, false, nameof(BodyShopDeactive));
    public void ShopActive() => MenuSwitch.Set(this, ShopRoomActive, true, nameof(ShopRoomActive));
    public void ShopDeactive() => MenuSwitch.Set(this, ShopRoomDeactive, false, nameof(ShopRoomDeactive));
    public void PaintActive() => MenuSwitch.Set(this, PaintShopActive, true, nameof(PaintShopActive));
    public void PaintDeactive() => MenuSwitch.Set(this, PaintShopDeactive, false, nameof(PaintShopDeactive));
}
