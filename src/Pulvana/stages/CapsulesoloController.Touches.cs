using System.Numerics;
using Pulvana.Platform;
using Pulvana.Platform.Looks;
using Pulvana.Platform.Physics;

namespace Pulvana.Stages;

// What the stage racer does when it touches the stage: pads, reverse signs, glass cubes, lava, pickups, bombs,
// falls and the finish line.
public sealed partial class CapsulesoloController
{
    public const string GlassCubeTag = "Glass Cube", LavaTag = "Lava", ReverseTag = "reverse";
    public const string CoinGoldTag = "Coin Gold", CoinSilverTag = "Coin Silver", ItemTimeTag = "Item Time";
    public const int GoldKoin = 5, SilverKoin = 1;
    public const float HourglassSeconds = 5f;
    /// <summary>How much closer a dodging finish comes at each bomb hit or reverse sign.</summary>
    public const float DodgeStep = 0.2f;

    protected internal override void OnBodyHit(BodyHit hit)
    {
        var other = hit.gameObject;
        var tag = other.tag;
        if (_motor.TouchPad(tag)) return;
        switch (tag)
        {
            case ReverseTag:
                game.Destroy(other);
                noSavePosition = true;
                BringFinishCloser();
                if (shield > 0)
                {
                    shield -= 1;
                    gameController?.setShield(shield);
                }
                else reverse = !reverse;
                break;
            case GlassCubeTag:
                noSavePosition = true;
                SetGlassCube(other, false);
                break;
            case LavaTag:
                noSavePosition = true;
                LoseLife();
                break;
        }
    }

    protected internal override void OnTriggerEnter(Collider other)
    {
        var o = other.gameObject;
        if (o.destroyed) return;
        switch (o.tag)
        {
            case CoinGoldTag: getCoinSound?.Play(); gameController?.setGetKoin(GoldKoin); game.Destroy(o); break;
            case CoinSilverTag: getCoinSound?.Play(); gameController?.setGetKoin(SilverKoin); game.Destroy(o); break;
            case ItemTimeTag: getCoinSound?.Play(); gameController?.addTotalTime(HourglassSeconds); game.Destroy(o); break;
        }
    }

    /// <summary>A life less, redrawn; the run is lost when none is left.</summary>
    private void LoseLife()
    {
        life -= 1;
        gameController?.setLife(life);
        if (life <= 0)
        {
            lose = true;
            gameController?.setLose(GamesoloController.CauseLife);
        }
    }

    /// <summary>After a fall: a life less and back at the last safe spot, where every glass cube stands again.</summary>
    public void Respawn()
    {
        if (botTest)
        {
            life += 1;
            relaxTime = game.Time.time + game.Random.Range(0.1f, 0.6f);
        }
        life -= 1;
        gameController?.setLife(life);
        foreach (var cube in game.World.FindGameObjectsWithTag(GlassCubeTag)) SetGlassCube(cube, true);
        if (life <= 0)
        {
            lose = true;
            gameController?.setLose(GamesoloController.CauseLife);
            return;
        }
        // Reverse, turbo and the hop state stay as they are.
        _motor.PutBack(_body, lastPosition);
    }

    /// <summary>A bomb reached the racer: a life less and thrown up spinning until the next landing.</summary>
    public void hitByRocket()
    {
        LoseLife();
        moveDirection = new Vector3(0, 3 * jumpSpeed, 0);
        lastState = Racer.HopMotor.Blasted;
        BringFinishCloser();
    }

    /// <summary>After a watched ad: back to running with one life at the last safe spot.</summary>
    public void respawnAd()
    {
        life = 2;
        gameController?.setLife(life);
        lose = false;
        Respawn();
    }

    /// <summary>From the finish line's trigger volume.</summary>
    public void enteredFinish()
    {
        if (!endPoint) return;
        endPoint = false;
        lap++;
        int laps = gameController?.gameLap ?? 1;
        if (laps >= lap || finish)
        {
            lapController?.setLap(lap, laps);
            return;
        }
        finish = true;
        lapController?.hideText();
        anim?.Play("win");
        var p = transform.position;
        transform.position = new Vector3(p.X, startingPosition.Y, p.Z);
        gameController?.finishGame();
    }

    private void BringFinishCloser()
    {
        var dodge = game.Find("Finish")?.GetComponent<FinishDodgeController>();
        if (dodge != null) dodge.spread -= DodgeStep;
    }

    /// <summary>A glass cube's collider and looks on or off; off, it can no longer be stood on.</summary>
    private static void SetGlassCube(GameObject cube, bool on)
    {
        foreach (var c in cube.GetComponents<Collider>()) if (!c.isTrigger) c.enabled = on;
        foreach (var v in cube.GetComponentsInChildren<Visual>()) v.enabled = on;
    }
}
