namespace Underglow.Game;

/// <summary>
/// The one move of the menu switchboards: switch an authored object on or off. A reference that was never set
/// (or whose object is gone) gets a log line and stops the operation there, so the rest of the scene runs on.
/// </summary>
static class MenuSwitch
{
    /// <summary>True when the object was switched; false, with a warning naming the field, when it is missing.</summary>
    public static bool Set(Behaviour owner, GameObject? target, bool on, string field)
    {
        if (target == null || !target.IsAlive)
        {
            Log.Warn($"{owner.gameObject.Path} [{owner.GetType().Name}] {field} is not set; stopped there");
            return false;
        }
        target.SetActive(on);
        return true;
    }

    /// <summary>Switches every entry in list order, stopping at the first missing one.</summary>
    public static void All(Behaviour owner, List<GameObject>? list, bool on, string field)
    {
        if (list == null) return;
        for (int i = 0; i < list.Count; i++)
            if (!Set(owner, list[i], on, $"{field}[{i}]")) return;
    }
}
