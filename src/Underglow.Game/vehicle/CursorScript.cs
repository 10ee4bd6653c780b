namespace Underglow.Game;

/// <summary>
/// Swaps the pointer picture: <see cref="Over"/> while the pointer is over this object's collider,
/// <see cref="OverUI"/> between the interface's enter and exit events, <see cref="Default"/> otherwise.
/// </summary>
public sealed class CursorScript : Behaviour
{
    public Texture2D? Default, Over, OverUI;

    bool over;

    public override void Awake() => Show(Default);

    public override void Update()
    {
        bool now = PointerOverOwnCollider();
        if (now) Show(Over);
        else if (over) Show(Default);
        over = now;
    }

    public void OnUIEnter() => Show(OverUI);

    public void OnUIExit() => Show(Default);

    static void Show(Texture2D? picture) => PointerPicture.Set(picture, Vector2.Zero, PointerMode.Auto);

    /// <summary>A cursor with the game's three pointer pictures on <paramref name="host"/>, switched over every widget under <paramref name="canvas"/>.</summary>
    public static CursorScript AddTo(GameObject host, Canvas canvas)
    {
        var cursor = host.AddComponent<CursorScript>();
        cursor.Default = WorldIcons.Pointer(0);
        cursor.Over = WorldIcons.Pointer(1);
        cursor.OverUI = WorldIcons.Pointer(2);
        cursor.HoverOver(canvas);
        return cursor;
    }

    /// <summary>Binds the interface pointer events of every widget under <paramref name="root"/> to this cursor.</summary>
    public void HoverOver(Component root)
    {
        foreach (var w in root.gameObject.GetComponentsInChildren<Selectable>(true))
        {
            var e = w.gameObject.GetComponent<EventTrigger>() ?? w.gameObject.AddComponent<EventTrigger>();
            e.onPointerEnter.AddListener(OnUIEnter);
            e.onPointerExit.AddListener(OnUIExit);
        }
    }

    bool PointerOverOwnCollider()
    {
        if (UISystem.IsPointerOverUI || !HasOwnCollider()) return false;
        var cam = Camera.main;
        if (cam == null) return false;
        var ray = cam.ScreenPointToRay(Input.mousePosition);
        return Physics.Raycast(ray, out var hit, cam.farClipPlane) && hit.collider.transform.IsChildOf(transform);
    }

    // Most cursors sit on a canvas with nothing to hit: no ray through the whole scene every frame for them.
    int collidersChecked = -1;
    bool hasCollider;

    bool HasOwnCollider()
    {
        int version = Runtime.Current.StructureVersion;
        if (version != collidersChecked)
        {
            collidersChecked = version;
            hasCollider = GetComponentInChildren<Collider>() != null;
        }
        return hasCollider;
    }
}

public enum PointerMode { Auto, ForceSoftware }

/// <summary>
/// The pointer picture the game asks for, with its hot spot; the window host draws it (or the system pointer
/// when <see cref="Current"/> is null). <see cref="Version"/> moves on with every change.
/// </summary>
public static class PointerPicture
{
    /// <summary>No pointer at all (while driving with no menu open).</summary>
    public static bool Hidden { get; set; }
    public static Texture2D? Current { get; private set; }
    public static Vector2 HotSpot { get; private set; }
    public static PointerMode Mode { get; private set; }
    public static int Version { get; private set; }

    public static void Set(Texture2D? picture, Vector2 hotSpot, PointerMode mode)
    {
        if (ReferenceEquals(picture, Current) && hotSpot == HotSpot && mode == Mode) return;
        Current = picture;
        HotSpot = hotSpot;
        Mode = mode;
        Version++;
    }
}
