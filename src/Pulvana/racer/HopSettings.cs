namespace Pulvana.Racer;

/// <summary>
/// The tunables of one kind of racer's hop, read once when its <see cref="HopMotor"/> is made. The three racers
/// share the hop and differ only in these numbers and switches; each mode has its own instance below.
/// </summary>
/// <param name="jumpSpeed">Upward speed given at each take-off.</param>
/// <param name="defaultSpeed">Base ground speed factor.</param>
/// <param name="maxSpeed">Upper bound a "speedUp" pad can raise the speed to.</param>
/// <param name="minSpeed">Lower bound a "speedDown" pad can lower the speed to.</param>
/// <param name="speedChangeValue">Step of one speed pad.</param>
/// <param name="gravity">Base gravity.</param>
/// <param name="maxGravity">Upper bound of the gravity pads.</param>
/// <param name="minGravity">Lower bound of the gravity pads.</param>
/// <param name="gravityChangeValue">Step of one gravity pad.</param>
/// <param name="turboSpeed">Forward speed of a turbo hop, as a multiple of the speed.</param>
/// <param name="forceSpeed">Sideways speed of a push hop, as a multiple of the speed.</param>
/// <param name="turboWaitsForLanding">
/// True: a turbo pad only arms the boost (<see cref="HopMotor.nextTurbo"/>), which starts at the next take-off, so
/// a pad touched during a turbo hop gives another. False: the pad switches the boost on at once.
/// </param>
/// <param name="noSavePads">Whether a "noSave" pad keeps the next take-off from being recorded as a safe spot.</param>
/// <param name="fallLine">Height below which the racer has fallen off the course.</param>
/// <param name="safeLift">How far above the take-off point a safe spot is recorded.</param>
public sealed record HopSettings(
    float jumpSpeed,
    float defaultSpeed,
    float maxSpeed,
    float minSpeed,
    float speedChangeValue,
    float gravity,
    float maxGravity,
    float minGravity,
    float gravityChangeValue,
    float turboSpeed,
    float forceSpeed,
    bool turboWaitsForLanding,
    bool noSavePads,
    float fallLine,
    float safeLift)
{
    /// <summary>The online racer: base speed 5.2, turbo 5, a turbo pad waits for the next landing.</summary>
    public static readonly HopSettings Online = new(
        jumpSpeed: 8, defaultSpeed: 5.2f, maxSpeed: 9, minSpeed: 3, speedChangeValue: 1,
        gravity: 17, maxGravity: 23, minGravity: 5, gravityChangeValue: 2,
        turboSpeed: 5, forceSpeed: 1.5f, turboWaitsForLanding: true, noSavePads: true,
        fallLine: -30, safeLift: 1.8f);

    /// <summary>The adventure-stage racer: base speed 6, turbo 4, a turbo pad boosts the very next jump.</summary>
    public static readonly HopSettings Stage = Online with
    {
        defaultSpeed = 6, turboSpeed = 4, turboWaitsForLanding = false,
    };

    /// <summary>The trial racer: the stage racer's hop, but "noSave" pads mean nothing on a generated track.</summary>
    public static readonly HopSettings Trial = Stage with { noSavePads = false };
}
