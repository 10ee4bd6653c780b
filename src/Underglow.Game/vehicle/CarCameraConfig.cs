using Underglow.Platform;

namespace Underglow.Game;

/// <summary>Sets the chase camera's height for this scene once, when the scene starts.</summary>
public sealed class CarCameraConfig : Behaviour
{
    public float CarCameraHeight;
    public GameObject? CarCamera;

    public override void Awake()
    {
        CarCamera = GameObject.FindWithTag("MainCamera");
        CarCamera!.GetComponent<ChaseCamera>()!.height = CarCameraHeight;
    }
}
