namespace Underglow.Game;

/// <summary>
/// The two ways a trigger volume recognises the player's car: by the root object of what touched it (sees a car
/// whose colliders sit on untagged children) or by the touching collider's own object.
/// </summary>
public static class PlayerTag
{
    public const string Player = "Player";

    public static GameObject RootOf(Collider c) => c.transform.root.gameObject;

    public static bool OnRoot(Collider c) => RootOf(c).CompareTag(Player);

    public static bool OnCollider(Collider c) => c.gameObject.CompareTag(Player);

    /// <summary>
    /// Stops <paramref name="root"/>'s linear motion (its spin is kept) and moves it to <paramref name="point"/>'s
    /// world position and rotation. A root without a body is moved all the same.
    /// </summary>
    public static void PutBack(GameObject root, GameObject point)
    {
        var p = point.transform;
        var rb = root.GetComponent<Rigidbody>();
        if (rb != null && !rb.isKinematic) rb.velocity = Vector3.Zero;
        if (rb != null)
        {
            rb.position = p.position;
            rb.rotation = p.rotation;
        }
        else root.transform.SetPositionAndRotation(p.position, p.rotation);
    }
}
