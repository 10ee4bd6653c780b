namespace Underglow.Game;

/// <summary>
/// Says in the showroom what the shown car is to the player: for sale (its price), owned (Select drives it) or the
/// car being driven (Select reads "Selected"), with a short "It's yours!" after a purchase. "My car" shows only
/// once the player owns a car to go back to. Reads the catalogue and the stored selection only.
/// </summary>
public sealed class ShowroomStatus : Behaviour
{
    public CarSelector selector = null!;
    public Text status = null!;
    public GameObject backToMine = null!;
    public Button select = null!;
    public Text selectLabel = null!;

    int lastShown = -1;
    bool lastOwned;
    float boughtUntil = -1f;

    public override void Update()
    {
        int shown = selector.CarSelected;
        if (shown < 0 || shown >= selector.car.Count) return;
        bool owned = selector.car[shown].Unlocked;
        if (shown == lastShown && owned && !lastOwned) boughtUntil = Time.time + 2.5f;
        lastShown = shown; lastOwned = owned;

        int driving = StoredIndex.Read(Keys.CarSelected, selector.car.Count);
        bool isDriving = owned && driving == shown && selector.car[driving].Unlocked;
        bool anyOwned = selector.car.Exists(c => c.Unlocked);
        status.text = !owned ? "" : Time.time < boughtUntil ? "It's yours!" : isDriving ? "Your car" : "Owned";
        status.color = isDriving || Time.time < boughtUntil ? new Color(0.35f, 0.95f, 0.55f, 1f) : new Color(0.6f, 0.65f, 0.74f, 1f);
        backToMine.SetActive(anyOwned);
        selectLabel.text = isDriving ? "Selected" : "Select";
    }
}
