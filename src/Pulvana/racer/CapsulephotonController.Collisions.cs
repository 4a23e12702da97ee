/*
 * Turns contacts into game effects on the owner's copy of a racer, since both contact callbacks
 * return early unless isMine holds. A bump between racers travels as a message: Bump sends it,
 * execTenggor passes it to the racers in the receiving world, and getTenggor acts only where the
 * view ID matches the victim's. Falls end in RespawnAt, which both respawn variants share.
 */
using System.Numerics;
using Pulvana.Platform;
using Pulvana.Platform.Audio;
using Pulvana.Platform.Physics;

namespace Pulvana.Racer;

/// <summary>What the racer does when it touches track objects, enters trigger volumes, bumps racers and falls.</summary>
public sealed partial class CapsulephotonController
{
    /// <summary>Sound object played when a hard bump spins the victim.</summary>
    public const string OuchSoundName = "OuchSound";

    protected internal override void OnBodyHit(BodyHit hit)
    {
        if (!isMine) return;
        var other = hit.gameObject;
        // The motor gets first refusal: a tag it accepts as a pad never reaches the switch.
        if (_motor.TouchPad(other.tag)) return;
        switch (other.tag)
        {
            case "reverse":
                game.Destroy(other);
                noSavePosition = true;
                reverse = !reverse;
                break;
            case PlayerTag: Bump(other); noSavePosition = true; break;
        }
    }

    protected internal override void OnTriggerEnter(Collider other)
    {
        if (!isMine) return;
        switch (other.gameObject.tag)
        {
            case "RespawnPlane": Respawn(); break;
            case "Coin Gold" or "Coin Silver" or "Item Time": getCoinSound?.Play(); game.Destroy(other.gameObject); break;
            case "Glass": glassBreakSound?.Play(); hitByPoison(); DestroyItem(other.gameObject); break;
            case "Crate": if (IsHuman) PlayListed(crateBreakSound, 0); break;
            case "Bomb": hitByRocket(); DestroyItem(other.gameObject); break;
            case "Oil Projectile": glassBreakSound?.Play(); if (IsHuman) getOil(other.gameObject); break;
            case "Water": if (IsHuman) splashSound?.Play(); break;
        }
    }

    /// <summary>
    /// Strength is the sideways stick deflection without its 1.75 scale, or a full 1 under a
    /// shield. A bot with inputVector.X of -0.6 gives h = -1.05 and sends 0.6. The cooldown starts
    /// only once a victim is confirmed, so touching something without a controller doesn't use it
    /// up.
    /// </summary>
    private void Bump(GameObject other)
    {
        if (!canTenggor) return;
        var victim = other.GetComponent<CapsulephotonController>();
        if (victim == null) return;
        StartCoroutine(BumpCooldown());
        float h = botTest ? inputVector.X * 1.75f : joystick?.Horizontal() ?? 0;
        float f = isShield ? 1f : MathF.Abs(h / 1.75f);
        _view.RPC(Messages.execTenggor, victim.viewID, f, transform.position.X, boostCount);
    }

    private System.Collections.IEnumerator BumpCooldown()
    {
        canTenggor = false;
        yield return new WaitForSeconds(1f);
        canTenggor = true;
    }

    /// <summary>Message handler on the bumper's copy: every racer hears it, the named victim reacts.</summary>
    public void execTenggor(int victimViewId, float strength, float attackerX, float attackerGear)
    {
        foreach (var o in game.World.FindGameObjectsWithTag(PlayerTag))
            o.GetComponent<CapsulephotonController>()?.getTenggor(victimViewId, strength, attackerX, attackerGear);
    }

    public void getTenggor(int victimViewId, float strength, float attackerX, float attackerGear)
    {
        if (viewID != victimViewId || isShield) return;
        // A strength of exactly 0.25 still only pushes; the spin needs more.
        if (strength > 0.25f)
        {
            game.Find(OuchSoundName)?.GetComponent<AudioSource>()?.Play();
            lastState = "scorched";
            resetBoost("Bumped", 0);
        }
        // Granted after the reset above, so a hard bump doesn't wipe these 2 to 4 points (the
        // upper bound is exclusive).
        if (charIndex == 2) addBoost(game.Random.Range(2, 5));
        tenggor = true;
        tenggorTime = game.Time.time + 0.15f;
        // Strengths from 0 to 1 give push speeds from 3 to 9; 0.6 gives 6.6. The direction set
        // below points away from the attacker.
        tenggorSpeed = strength * 6 + 3;
        float x = transform.position.X;
        if (attackerX < x) tenggorDirection = 1;
        else if (attackerX > x) tenggorDirection = -1;
    }

    /// <summary>Puts the racer back at its last take-off point; pad effects and poison are undone.</summary>
    public void Respawn() => RespawnAt(lastPosition, deep: false);

    /// <summary>A respawn after a long fall: near the last take-off point at height 5, flying straight up and down.</summary>
    public void Respawn2()
    {
        // The integer range excludes 4, so each offset is a whole number from -3 to 3.
        var p = new Vector3(lastPosition.X + game.Random.Range(-3, 4), 5, lastPosition.Z + game.Random.Range(-3, 4));
        RespawnAt(p, deep: true);
    }

    private void RespawnAt(Vector3 position, bool deep)
    {
        if (botTest)
        {
            // Steps back one path point if that point still lies ahead of the take-off position.
            // BotSteer then keeps the stick centred until relaxTime passes.
            resetTarget();
            relaxTime = game.Time.time + game.Random.Range(0.2f, 1.4f);
        }
        // BotSkills also reads this state, and some characters answer it with skill2 at their next
        // landing.
        if (deep) lastState = "blasted";
        reverse = false;
        _motor.PutBack(_body, position);
    }
}
