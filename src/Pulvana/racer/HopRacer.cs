using System.Numerics;
using Pulvana.Platform;

namespace Pulvana.Racer;

/// <summary>
/// What the three racers (online, stage, trial) have in common: the hop motor, and its movement fields under the
/// names the racers have always had, so a racer reads as before while there is one hop to keep right.
/// </summary>
public abstract class HopRacer : Component
{
    private protected readonly HopMotor _motor;

    private protected HopRacer(HopSettings settings) => _motor = new HopMotor(settings);

    /// <summary>The hop this racer shares with the other modes' racers.</summary>
    public HopMotor motor => _motor;
    public float jumpSpeed { get => _motor.jumpSpeed; set => _motor.jumpSpeed = value; }
    public float defaultSpeed { get => _motor.defaultSpeed; set => _motor.defaultSpeed = value; }
    public float speed { get => _motor.speed; set => _motor.speed = value; }
    public float maxSpeed { get => _motor.maxSpeed; set => _motor.maxSpeed = value; }
    public float minSpeed { get => _motor.minSpeed; set => _motor.minSpeed = value; }
    public float speedChangeValue { get => _motor.speedChangeValue; set => _motor.speedChangeValue = value; }
    public float gravity { get => _motor.gravity; set => _motor.gravity = value; }
    public float currentGravity { get => _motor.currentGravity; set => _motor.currentGravity = value; }
    public float maxGravity { get => _motor.maxGravity; set => _motor.maxGravity = value; }
    public float minGravity { get => _motor.minGravity; set => _motor.minGravity = value; }
    public float gravityChangeValue { get => _motor.gravityChangeValue; set => _motor.gravityChangeValue = value; }
    public Vector3 moveDirection { get => _motor.moveDirection; set => _motor.moveDirection = value; }
    public Vector3 startingPosition { get => _motor.startingPosition; set => _motor.startingPosition = value; }
    public Vector3 lastPosition { get => _motor.lastPosition; set => _motor.lastPosition = value; }
    public string lastState { get => _motor.lastState; set => _motor.lastState = value; }
    public bool turbo { get => _motor.turbo; set => _motor.turbo = value; }
    public float turboSpeed { get => _motor.turboSpeed; set => _motor.turboSpeed = value; }
    public bool force { get => _motor.force; set => _motor.force = value; }
    public float forceSpeed { get => _motor.forceSpeed; set => _motor.forceSpeed = value; }
    public float forceDirection { get => _motor.forceDirection; set => _motor.forceDirection = value; }
    public bool reverse { get => _motor.reverse; set => _motor.reverse = value; }
    public bool noSavePosition { get => _motor.noSavePosition; set => _motor.noSavePosition = value; }
}
