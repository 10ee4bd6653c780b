namespace Underglow.Game;

/// <summary>
/// A banner above every scene for what online play has to tell the player: a room that refused them, a host
/// that closed the game, a connection that timed out. It fades after a few seconds and lets the pointer through.
/// </summary>
public sealed class OnlineNotice : Behaviour
{
    public Text label = null!;
    public GameObject panel = null!;
    public float showSeconds = 6f;
    float left;

    public static OnlineNotice Build()
    {
        var canvas = UI.Canvas("OnlineNotice", sortingOrder: 890);
        DontDestroyOnLoad(canvas.gameObject);
        var back = UI.Panel(canvas, "Panel", new Color(0.03f, 0.12f, 0.18f, 0.94f)).Place(Anchor.Top, 0, 140, 640, 52);
        back.raycastTarget = false;
        var text = UI.Text(back, "Message", "", 18, TextAnchor.MiddleCenter, new Color(0.7f, 0.95f, 1f), bold: true).Fill(12, 4, 12, 4);
        text.raycastTarget = false;
        var n = canvas.gameObject.AddComponent<OnlineNotice>();
        n.label = text;
        n.panel = back.gameObject;
        n.panel.SetActive(false);
        return n;
    }

    public void Show(string message)
    {
        label.text = message.Length > 0 ? char.ToUpperInvariant(message[0]) + message[1..] : message;
        left = showSeconds;
        panel.SetActive(true);
    }

    public override void Update()
    {
        if (left <= 0f) return;
        left -= Time.unscaledDeltaTime;
        if (left <= 0f) panel.SetActive(false);
    }
}
