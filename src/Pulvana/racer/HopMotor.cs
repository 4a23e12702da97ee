using System.Numerics;
using System.Runtime.CompilerServices;
using Pulvana.Platform.Physics;

namespace Pulvana.Racer;

/// <summary>What a take-off was, so the racer can pick its sound and effects.</summary>
public enum HopKind
{
    /// <summary>A plain hop with the steering as it is.</summary>
    Plain,
    /// <summary>A plain hop with the steering inverted.</summary>
    Reversed,
    /// <summary>A turbo hop: straight ahead at the turbo speed until the next landing.</summary>
    Turbo,
    /// <summary>A push hop: shoved sideways until the next landing.</summary>
    Force,
}

/// <summary>
/// The hop-in-a-sack movement every racer shares: it takes off whenever it is on the ground, is steered by the
/// stick, pulled down by gravity, and changed by the pads it touches (gravity, speed, turbo, push, no-save). The
/// motor holds that state under the racers' own field names; each racer component forwards those fields here and
/// adds what only its mode has (Gear, lives, skills). A frame is built from the steps below in this order:
/// <see cref="Steer"/>, the racer's extras, <see cref="Push"/>, <see cref="TakeOff"/> when grounded,
/// <see cref="Fall"/>, then the racer moves its body by <see cref="moveDirection"/> × frame time.
/// <see cref="SoloFrame"/> is that sequence for racers with no extras.
/// </summary>
public sealed class HopMotor
{
    public const string Normal = "normal", TurboState = "turbo", ForceState = "force", Blasted = "blasted";

    /// <summary>The mode's tunables this motor was made from.</summary>
    public readonly HopSettings settings;

    public float jumpSpeed, defaultSpeed, speed;
    public float maxSpeed, minSpeed, speedChangeValue;
    public float gravity, currentGravity;
    public float maxGravity, minGravity, gravityChangeValue;
    public float turboSpeed, forceSpeed, forceDirection;
    /// <summary>Velocity of this frame (units per second); y carries over from frame to frame.</summary>
    public Vector3 moveDirection;
    public Vector3 startingPosition;
    /// <summary>Last safe spot: where a respawn puts the racer.</summary>
    public Vector3 lastPosition;
    /// <summary>"normal", "turbo", "force", or a racer's own hit state ("blasted", ...) that lasts until a landing.</summary>
    public string lastState = Normal;
    /// <summary>A turbo pad was touched and the boost starts at the next take-off (modes that wait for a landing).</summary>
    public bool nextTurbo;
    public bool turbo, force, reverse;
    /// <summary>The next take-off is not recorded as a safe spot.</summary>
    public bool noSavePosition;

    public HopMotor(HopSettings settings)
    {
        this.settings = settings;
        jumpSpeed = settings.jumpSpeed;
        defaultSpeed = settings.defaultSpeed;
        maxSpeed = settings.maxSpeed; minSpeed = settings.minSpeed; speedChangeValue = settings.speedChangeValue;
        gravity = settings.gravity;
        maxGravity = settings.maxGravity; minGravity = settings.minGravity; gravityChangeValue = settings.gravityChangeValue;
        turboSpeed = settings.turboSpeed;
        forceSpeed = settings.forceSpeed;
        speed = defaultSpeed;
        currentGravity = gravity;
    }

    /// <summary>
    /// Start of a run at <paramref name="at"/>: speed and gravity back to their bases, turbo and push speeds from the
    /// settings, no boost, push or inversion, and the start as the first safe spot.
    /// </summary>
    public void BeginRun(Vector3 at)
    {
        currentGravity = gravity;
        speed = defaultSpeed;
        turboSpeed = settings.turboSpeed;
        forceSpeed = settings.forceSpeed;
        turbo = force = reverse = false;
        noSavePosition = false;
        startingPosition = lastPosition = at;
    }

    /// <summary>
    /// Horizontal velocity from the stick (x sideways, z forward), scaled by <paramref name="v"/> (the racer's speed
    /// with its own bonuses), inverted by a reverse sign; a turbo hop runs straight ahead at the turbo speed.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public (float x, float z) Steer(float stickX, float stickZ, float v)
    {
        float x = stickX * v, z = stickZ * v;
        if (reverse) { x = -x; z = -z; }
        if (turbo) z = turboSpeed * speed;
        return (x, z);
    }

    /// <summary>A push hop overrides the sideways velocity.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float Push(float x) => force ? forceDirection * speed : x;

    /// <summary>
    /// The take-off of a grounded racer standing at <paramref name="position"/>: a hop that followed a turbo, push or
    /// hit hop ends that state; an armed turbo starts; the hop is recorded as a safe spot unless a pad said not to.
    /// The caller sets the upward speed (<see cref="jumpSpeed"/> plus any bonus of its own).
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public HopKind TakeOff(Vector3 position)
    {
        if (lastState != Normal) { turbo = false; force = false; lastState = Normal; }
        if (nextTurbo) { nextTurbo = false; turbo = true; }
        HopKind kind;
        if (turbo) { lastState = TurboState; kind = HopKind.Turbo; }
        else if (force) { lastState = ForceState; kind = HopKind.Force; }
        else kind = reverse ? HopKind.Reversed : HopKind.Plain;
        if (noSavePosition) noSavePosition = false;
        else lastPosition = position + new Vector3(0, settings.safeLift, 0);
        return kind;
    }

    /// <summary>Vertical speed after this frame's gravity.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float Fall(float y, float dt) => y - currentGravity * dt;

    /// <summary>True when a racer at height <paramref name="y"/> has fallen off the course.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool HasFallen(float y) => y < settings.fallLine;

    /// <summary>
    /// The pads every racer reads from the colliders it touches; returns false for any other tag, which the racer
    /// handles itself (reverse signs, hazards, other racers).
    /// </summary>
    public bool TouchPad(string tag)
    {
        switch (tag)
        {
            case "gravityDown": if (currentGravity > minGravity) currentGravity -= gravityChangeValue; return true;
            case "gravityUp": if (currentGravity < maxGravity) currentGravity += gravityChangeValue; return true;
            case "speedUp": if (speed < maxSpeed) speed += speedChangeValue; return true;
            case "speedDown": if (speed > minSpeed) speed -= speedChangeValue; return true;
            case "noSave": if (settings.noSavePads) noSavePosition = true; return true;
            case "turbo":
                if (settings.turboWaitsForLanding) nextTurbo = true; else turbo = true;
                noSavePosition = true;
                return true;
            case "forceRight" or "Cactus Right": force = true; forceDirection = forceSpeed; noSavePosition = true; return true;
            case "forceLeft" or "Cactus Left": force = true; forceDirection = -forceSpeed; noSavePosition = true; return true;
            default: return false;
        }
    }

    /// <summary>
    /// Puts the body at <paramref name="at"/> after a fall: no push, base gravity and speed, no horizontal velocity;
    /// then one move by the kept vertical velocity, taken as a displacement, settles it onto the ground below.
    /// That drop is as long as the fall was fast, so it lands on what it meets rather than sliding on: a respawn
    /// point on a slope or at the lip of a box is where the racer comes back, not tens of units beside it.
    /// The reverse state and the hop state are the caller's to keep or clear.
    /// </summary>
    public void PutBack(CharacterBody body, Vector3 at)
    {
        body.transform.position = at;
        force = false;
        currentGravity = gravity;
        speed = defaultSpeed;
        moveDirection = new Vector3(0, moveDirection.Y, 0);
        body.MoveAndLand(moveDirection);
    }

    /// <summary>
    /// One frame of a racer with no extras of its own: steering (stick values already in units of the racer's
    /// input), push, take-off when <paramref name="grounded"/>, gravity, and no horizontal movement while blasted.
    /// Leaves the velocity in <see cref="moveDirection"/>; returns the take-off kind, or null in the air.
    /// </summary>
    public HopKind? SoloFrame(float stickX, float stickZ, float dt, bool grounded, Vector3 position)
    {
        var (x, z) = Steer(stickX, stickZ, speed);
        x = Push(x);
        float y = moveDirection.Y;
        HopKind? kind = null;
        if (grounded)
        {
            y = jumpSpeed;
            kind = TakeOff(position);
        }
        y = Fall(y, dt);
        if (lastState == Blasted) { x = 0; z = 0; }
        moveDirection = new Vector3(x, y, z);
        return kind;
    }
}
