using Pulvana.Platform;

namespace Pulvana.Profile;

/// <summary>Temporary profile with the values the racer reads.</summary>
public sealed class SingleController : Component
{
    public const string ObjectName = "Single Controller";
    public int counterChar;
    public int userExp;
    public string bombSkin = "Bomb Photon", tornadoSkin = "Tornado", rocketSkin = "Rocket", oilSkin = "Oil Panel",
        freezeSkin = "Freeze", poisonSkin = "Poison Reverse", turboSkin = "Turbo", shieldSkin = "Force Shield";
    public float[] skill1ManaCost = { 25, 10, 20, 35, 20 };
    public float[] skill1Cooldown = { 5, 1, 7, 5, 5 };
    public float[] skill2ManaCost = { 60, 10, 20, 10, 50 };
    public float[] skill2Cooldown = { 60, 1, 10, 1, 40 };
    public string[] skill1Sprite = { "skill_bowling", "skill_poison", "skill_fence", "skill_burglar", "skill_crate" };
    public string[] skill2Sprite = { "skill_heart", "skill_antidote", "skill_static_fence", "skill_sandal", "skill_dejavu" };
    public int koin;
    public void addExp(int exp) => userExp += exp;
    public int calculateOnlineRaceKoin(int place, int botCount) { int k = place switch { 1 => 50, 2 => 30, 3 => 20, _ => 0 }; koin += k; return k; }
    public void addKoin(int k) => koin += k;

    public static SingleController Ensure(Game game)
    {
        var o = game.World.Find(ObjectName);
        if (o?.GetComponent<SingleController>() is { } s) return s;
        var go = new GameObject(game, ObjectName);
        game.World.DontDestroyOnLoad(go);
        return go.AddComponent<SingleController>();
    }
}
