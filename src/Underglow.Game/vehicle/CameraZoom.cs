namespace Underglow.Game;

/// <summary>Narrows the camera's field of view to 30° while Z is held and eases back to 45° when it is released.</summary>
public sealed class CameraZoom : Behaviour
{
    public Camera Cam = null!;
    public float FOW;

    public override void Awake() => Cam = GetComponent<Camera>()!;

    public override void Update()
    {
        FOW = Input.GetKey(KeyCode.Z) ? 30f : 45f;
        Cam.fieldOfView = Mathf.Lerp(Cam.fieldOfView, FOW, 3f * Time.deltaTime);
    }
}
