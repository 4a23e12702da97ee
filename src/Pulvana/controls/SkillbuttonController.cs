using Pulvana.Online;
using Pulvana.Platform;
using Pulvana.Platform.Ui;
using Pulvana.Profile;

namespace Pulvana.Controls;

/// <summary>
/// A skill button ("Skill1Button", "Skill2Button"). A short press uses the skill on release; holding it more than
/// 2 s shows the skill's description instead and cancels the use.
/// </summary>
public sealed class SkillbuttonController : Component, IPointerDownHandler, IPointerUpHandler
{
    public const float DescriptionHold = 2f;
    public const string Skill1Name = "Skill1Button";

    public bool hold;
    /// <summary>A click on release may use the skill.</summary>
    public bool canFire = true;
    public float holdStart;
    /// <summary>Character index whose description is shown.</summary>
    public int index;
    public string skillDescText = "";
    public GameObject? skillDesc;
    public SingleController? singleController;

    protected internal override void Start()
    {
        hold = false;
        canFire = true;
        // The race controller keeps the panel; a scene without one may carry it by name.
        skillDesc = game.Find("Game")?.GetComponent<GameController>()?.skillDesc ?? game.World.FindIncludingInactive("skillDesc");
        singleController = game.Find(SingleController.ObjectName)?.GetComponent<SingleController>();
    }

    public void setSkillDescTextIndex(int i) => index = i;

    public void OnPointerDown(PointerEventData e)
    {
        if (!hold) holdStart = game.Time.time;
        hold = true;
        canFire = true;
    }

    protected internal override void Update()
    {
        if (!hold || game.Time.time - holdStart <= DescriptionHold) return;
        var texts = name == Skill1Name ? singleController?.skill1Desc : singleController?.skill2Desc;
        skillDescText = texts != null && index >= 0 && index < texts.Count ? texts[index] : "";
        if (skillDesc != null)
        {
            var text = skillDesc.transform.Find("Text")?.gameObject.GetComponent<Text>();
            if (text != null) text.text = skillDescText;
            skillDesc.SetActive(true);
        }
        canFire = false;
    }

    public void OnPointerUp(PointerEventData e)
    {
        hold = false;
        skillDesc?.SetActive(false);
    }
}
