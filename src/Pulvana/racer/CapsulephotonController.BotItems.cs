using Pulvana.Platform;
using Pulvana.Platform.Ui;

namespace Pulvana.Racer;

/// <summary>The bot's landing extras (chat, Gear talent, skills by character) and how it takes and fires crates.</summary>
public sealed partial class CapsulephotonController
{
    public const float BotSkillDelay = 0.25f;

    /// <summary>A bot's chance per landing, out of 100, of each extra Gear point: [talent] → thresholds tried in order.</summary>
    public static readonly int[][] BotTalent =
    {
        new[] { 20 },
        new[] { 50, 10 },
        new[] { 80, 30 },
    };

    private int Draw100() => game.Random.Range(0, 100);

    /// <summary>A bot landing on a track: maybe a chat line, talent Gear, and maybe a skill.</summary>
    private void BotLandingExtras()
    {
        if (Draw100() <= 3 && !finish) BotChat();
        foreach (var chance in BotTalent[Math.Clamp(botBrain, 0, BotTalent.Length - 1)])
            if (Draw100() <= chance) addBoost(1);
        BotSkills();
    }

    private void BotChat()
    {
        if (chatPanel == null) return;
        var lines = chatPanel.GetComponentsInChildren<Text>().Select(t => t.text).ToList();
        if (lines.Count == 0) return;
        _view.RPC(Messages.execChatSound, lines[game.Random.Range(0, lines.Count)], displayName, charIndex);
    }

    /// <summary>How each character's bot uses its skills at a landing.</summary>
    private void BotSkills()
    {
        switch (charIndex)
        {
            case CharacterTable.Bro:
                if (isFreeze) skill2();
                if (lastState == "blasted") skill2();
                if (Draw100() <= 20) SkillLater(1);
                break;
            case CharacterTable.Sis:
                if (Draw100() <= 20) SkillLater(1);
                break;
            case CharacterTable.Ndut:
                if (Draw100() <= 10) skill1();
                if (Draw100() <= 10) skill2();
                break;
            case CharacterTable.Mak:
                if (Draw100() <= 10) skill1();
                if (Draw100() <= 30) SkillLater(2);
                break;
            case CharacterTable.Ndul:
                if (Draw100() <= 10) skill1();
                if (lastState == "blasted") skill2();
                break;
        }
    }

    private void SkillLater(int skill) => StartCoroutine(SkillAfterDelay(skill));

    private System.Collections.IEnumerator SkillAfterDelay(int skill)
    {
        yield return new WaitForSeconds(BotSkillDelay);
        if (skill == 1) skill1(); else skill2();
    }

    /// <summary>A bot's crate: drawn from the bots' table by place (items shown on crates are ignored), fired once 3.5 to 6 s later.</summary>
    public void botGetCrate()
    {
        if (penaltied)
        {
            getPenaltied();
            if (charIndex != CharacterTable.Mak) return;
        }
        skillFromCrate = CrateTable.Draw(CrateTable.Bot, Place(), game.Random);
        StartCoroutine(BotFireLater(game.Random.Range(3.5f, 6f)));
    }

    private System.Collections.IEnumerator BotFireLater(float seconds)
    {
        yield return new WaitForSeconds(seconds);
        useSkill();
    }
}
