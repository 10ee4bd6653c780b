namespace Underglow.Game;

/// <summary>
/// Eases its object towards the player's car and towards the world-aligned orientation: a rig whose child
/// cameras keep a fixed world offset from the car (the overhead and side views of the driving scenes).
/// </summary>
public sealed class CameraController : Behaviour
{
    /// <summary>The object tagged "Player", looked up again every frame (the car may be replaced).</summary>
    public Transform? Target;
    public float FollowIntensity = 3f;

    public override void Update()
    {
        var player = GameObject.FindWithTag("Player");
        Target = player?.transform;
        if (Target == null) return;
        float k = FollowIntensity * Time.deltaTime;
        transform.position = VMath.Lerp(transform.position, Target.position, k);
        transform.rotation = Quaternion.Slerp(transform.rotation, Quaternion.Identity, Mathf.Clamp01(k));
    }
}
