namespace Underglow.Game;

/// <summary>
/// Moves and turns its object with W, S, A and D, without physics: a fixed distance and angle per frame.
/// W moves towards the object's back, as the models it was made for face backwards.
/// </summary>
public sealed class CarController : Behaviour
{
    /// <summary>Distance per frame.</summary>
    public float CarMaxSpeed = 0.1f;
    public float TuningSpeed;
    /// <summary>Degrees per frame.</summary>
    public float CarBrakeTorque = 0.1f;
    public float TuningBrake;

    public override void Update()
    {
        float step = CarMaxSpeed + TuningSpeed, turn = CarBrakeTorque + TuningBrake;
        if (Input.GetKey(KeyCode.W)) transform.Translate(new Vector3(0, 0, -step));
        if (Input.GetKey(KeyCode.S)) transform.Translate(new Vector3(0, 0, step));
        if (Input.GetKey(KeyCode.A)) transform.Rotate(Vector3.UnitY, -turn);
        if (Input.GetKey(KeyCode.D)) transform.Rotate(Vector3.UnitY, turn);
    }
}
