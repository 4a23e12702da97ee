using Pulvana.Platform;

namespace Pulvana.Frontend;

/// <summary>
/// A panel the next menu load opens once its first frame has shown the main menu (the shop, for a start in
/// "Shop"). Asked before the load, used once.
/// </summary>
public static class MenuEntry
{
    private sealed class Pending { public string? panel; }

    public static void OpenOnNextLoad(Game game, string uiState) => game.Services.GetOrAdd(() => new Pending()).panel = uiState;

    internal static void Apply(Game game, LevelController level)
    {
        var pending = game.Services.GetOrAdd(() => new Pending());
        if (pending.panel == null) return;
        level.openOnStart = pending.panel;
        pending.panel = null;
    }
}
