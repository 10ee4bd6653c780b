namespace Underglow.Game;

/// <summary>Glides a camera pivot to one of several local positions, or back to where it started.</summary>
public sealed class MoveCameraPivot : Behaviour
{
    public Transform CameraPivot = null!;
    public Vector3 InitialPosition;
    public Vector3[] Positions = Array.Empty<Vector3>();
    public Vector3 _Position;
    public float Smooth = 0.5f;

    public override void Awake()
    {
        InitialPosition = CameraPivot.localPosition;
        _Position = InitialPosition;
    }

    public override void Update()
        => CameraPivot.localPosition = VMath.Lerp(CameraPivot.localPosition, _Position, Time.deltaTime * Smooth);

    public void MoveCamPivot(int i) => _Position = Positions[i];

    public void MoveCamPivotInizial() => _Position = InitialPosition;
}
