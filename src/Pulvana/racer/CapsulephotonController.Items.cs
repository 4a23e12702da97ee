using Pulvana.Platform;

namespace Pulvana.Racer;

/// <summary>
/// Where skills, power-ups and status effects join the racer. The character skills, crates and hits arrive with
/// the items work; until then these keep the racer's flow intact and do nothing visible.
/// </summary>
public sealed partial class CapsulephotonController
{
    private void OnCreatedForItems() { }
    private void RegisterItemMessages() { }
    private void OnLocalPlayerFirstFrame() { }
    private void SetUpBotSkinsAndTalent()
    {
        tornadoSkin = "Tornado"; oilSkin = "Oil Panel";
        botRich = game.Random.Range(0, 2);
        if (botRich == 1) { tornadoSkin = "Bus"; oilSkin = "Egg Panel"; bombSkin = "Barrel"; freezeSkin = "Upacara"; }
        botBrain = game.Random.Range(0, 3);
    }

    /// <summary>Landing extras of a bot on a track: Gear talent (chat and skills join with the items work).</summary>
    private void BotLandingExtras()
    {
        switch (botBrain)
        {
            case 2:
                if (game.Random.Range(0, 100) <= 80) addBoost(1);
                if (game.Random.Range(0, 100) <= 30) addBoost(1);
                break;
            case 1:
                if (game.Random.Range(0, 100) <= 50) addBoost(1);
                if (game.Random.Range(0, 100) <= 10) addBoost(1);
                break;
            default:
                if (game.Random.Range(0, 100) <= 20) addBoost(1);
                break;
        }
    }

    private void ShowFireButton() { }
    private void SkillDisplay() { }
    private void Warnings() { }
    public void refreshActiveSkill() { }
    public void skillShortShield() { }
    public void hitByPoison() { }
    public void hitByRocket() { }
    public void getOil(GameObject projectile) { }
    private void DestroyItem(GameObject item) => game.Destroy(item);
}
