namespace Underglow.Game;

/// <summary>
/// Tells the player on screen, in every scene, when saved progress had to be rebuilt, could not be read
/// or cannot be saved. It watches the store: a write that fails shows at once, not only at start, and the
/// notice stays up while changes wait in memory, retrying the save every few seconds. Other notices fade.
/// The pointer passes through it, so it never blocks the buttons beneath.
/// </summary>
public sealed class StoreNotice : Behaviour
{
    public Text? label;
    public GameObject? panel;
    public float showSeconds = 12f;
    public float retrySeconds = 2f;

    PrefsStore? watched;
    int shownVersion = -1;
    float shown;
    float sinceRetry;
    float retryWait = 2f;

    /// <summary>Creates the notice above every scene (once); it shows itself whenever the store has something to say.</summary>
    public static StoreNotice Ensure()
    {
        var existing = FindObjectOfType<StoreNotice>();
        if (existing != null) return existing;
        var canvas = UI.Canvas("StoreNotice", sortingOrder: 900);
        EngineObject.DontDestroyOnLoad(canvas.gameObject);
        var back = UI.Panel(canvas, "Panel", new Color(0.45f, 0.08f, 0.08f, 0.92f));
        back.raycastTarget = false;
        // Under the screens' top bars and clear of the corners, so a notice that stays up hides no control.
        back.rectTransform.Set(new(0.19f, 0), new(0.79f, 0), new(0, 76), new(0, 58), new(0.5f, 0));
        var text = UI.Text(back, "Message", "", 17, TextAnchor.MiddleCenter);
        text.rectTransform.Fill(12, 4, 12, 4);
        var n = canvas.gameObject.AddComponent<StoreNotice>();
        n.label = text;
        n.panel = back.gameObject;
        n.Refresh();
        return n;
    }

    public override void Update()
    {
        var store = PlayerPrefs.Store;
        if (store.HasPendingWrites)
        {
            sinceRetry += Time.unscaledDeltaTime;
            if (sinceRetry >= retryWait)
            {
                sinceRetry = 0f;
                // Each failed try waits twice as long (up to half a minute): a retry costs the frame a file open.
                if (!store.RetryPending()) retryWait = MathF.Min(retryWait * 2f, 30f);
            }
        }
        else
        {
            sinceRetry = 0f;
            retryWait = retrySeconds;
        }
        Refresh();
        if (panel == null || !panel.activeSelf || store.HasPendingWrites) return;
        shown += Time.unscaledDeltaTime;
        if (shown >= showSeconds) panel.SetActive(false);
    }

    void Refresh()
    {
        var store = PlayerPrefs.Store;
        if (ReferenceEquals(store, watched) && store.NoticeVersion == shownVersion) return;
        watched = store;
        shownVersion = store.NoticeVersion;
        string? notice = store.RecoveryNotice;
        shown = 0f;
        if (label != null) label.text = notice ?? "";
        panel?.SetActive(!string.IsNullOrEmpty(notice));
    }
}
