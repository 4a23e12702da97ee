using System.Globalization;
using Pulvana.Platform;
using Pulvana.Profile;

namespace Pulvana.Stages;

/// <summary>
/// The profile values a stage run relies on, checked when the run starts: a damaged stored value (negative
/// lives, a stage number past the last stage, bonus time that is not a number) would make a run nobody can play or
/// one that pays wrongly, so the run starts with the nearest sound value and the log says which one was mended.
/// Only the profile object in memory changes; the stored value is put right by the next write of that key.
/// </summary>
public static class StageProfileCheck
{
    /// <summary>Bonus time beyond this is taken as damage: the shop sells it half a second at a time.</summary>
    public const float MaxBonusTime = 3600f;
    public const int MaxStock = 999;

    /// <summary>Mends the values in place; returns how many were mended.</summary>
    public static int Repair(SingleController p, Log log)
    {
        int mended = 0;
        int maxStage = p.maxStage > 0 ? p.maxStage : 45;
        p.userLife = Clamp("userLife", p.userLife, 0, MaxStock, log, ref mended);
        p.userShield = Clamp("userShield", p.userShield, 0, MaxStock, log, ref mended);
        p.userSpeed = Clamp("userSpeed", p.userSpeed, 0, 30, log, ref mended);
        // One past the last stage is sound: it is what finishing the last stage stores.
        p.userStage = Clamp("userStage", p.userStage, 1, maxStage + 1, log, ref mended);
        p.userLastStage = Clamp("userLastStage", p.userLastStage, 1, maxStage, log, ref mended);
        if (!float.IsFinite(p.userTime) || p.userTime < 0 || p.userTime > MaxBonusTime)
        {
            float sound = float.IsFinite(p.userTime) ? Math.Clamp(p.userTime, 0, MaxBonusTime) : 0;
            log.Info($"profile value userTime {p.userTime.ToString(CultureInfo.InvariantCulture)} is out of range; the stage starts with {sound.ToString(CultureInfo.InvariantCulture)}");
            p.userTime = sound;
            mended++;
        }
        if (p.isMember is not (0 or 1))
        {
            log.Info($"profile value isMember {p.isMember} is neither 0 nor 1; the stage starts with 0");
            p.isMember = 0;
            mended++;
        }
        return mended;
    }

    private static int Clamp(string key, int value, int min, int max, Log log, ref int mended)
    {
        if (value >= min && value <= max) return value;
        int sound = Math.Clamp(value, min, max);
        log.Info($"profile value {key} {value} is out of range; the stage starts with {sound}");
        mended++;
        return sound;
    }
}
