using System.Globalization;
using Pulvana.Platform;
using Pulvana.Platform.Ui;
using Pulvana.Profile;

namespace Pulvana.Frontend;

/// <summary>A stage button of the stage list (its object is named by the stage number): usable once that stage is open.</summary>
public sealed class MenubuttonController : Component
{
    protected internal override void Start()
    {
        var profile = SingleController.Find(game);
        var button = GetComponent<Button>();
        if (profile == null || button == null) return;
        if (!int.TryParse(name, NumberStyles.Integer, CultureInfo.InvariantCulture, out var stage)) return;
        // The first stage is always open: a damaged stored stage (0 or below) must not lock a player out of every
        // stage, since only finishing one moves it.
        if (stage == 1 || int.TryParse(profile.getData()[5], NumberStyles.Integer, CultureInfo.InvariantCulture, out var open) && open >= stage)
            button.interactable = true;
    }
}
