namespace Underglow.Game;

/// <summary>Tells the player on screen that the saved progress had to be rebuilt or cannot be kept; fades after a while.</summary>
public sealed class StoreNotice : Behaviour
{
    public Text? label;
    public float showSeconds = 12f;
    float shown;

    /// <summary>Puts the notice up over every scene if the store reported a problem when it opened.</summary>
    public static StoreNotice? ShowIfNeeded()
    {
        string? notice = PlayerPrefs.Store.RecoveryNotice;
        if (string.IsNullOrEmpty(notice)) return null;
        var canvas = UI.Canvas("StoreNotice", sortingOrder: 900);
        EngineObject.DontDestroyOnLoad(canvas.gameObject);
        var panel = UI.Panel(canvas, "Panel", new Color(0.45f, 0.08f, 0.08f, 0.92f));
        panel.rectTransform.Dock(Edge.Top, 64, 0);
        var text = UI.Text(panel, "Message", notice, 20, TextAnchor.MiddleCenter);
        var n = canvas.gameObject.AddComponent<StoreNotice>();
        n.label = text;
        return n;
    }

    public override void Update()
    {
        shown += Time.unscaledDeltaTime;
        if (shown >= showSeconds) Destroy(gameObject);
    }
}
