using Pulvana.Platform;

namespace Pulvana.Profile;

// The menu components the profile talks to. The menu scene's components implement these; the profile finds
// them on their scene objects when it needs them and does nothing when the scene has none.

/// <summary>The menu navigation on "Level Controller".</summary>
public interface IMenuNavigation
{
    /// <summary>Shows the display-name entry.</summary>
    void showName();
    /// <summary>Opens the news panel.</summary>
    void showNews();
    /// <summary>Opens the shop at its currency section.</summary>
    void showCashShop();
}

/// <summary>The item shop on "Menu Controller".</summary>
public interface IItemShopView
{
    /// <summary>Stores the three holdings and redraws the shop.</summary>
    void initiateProduct(float time, int life, int shield);
}

/// <summary>The skin shop on "Menu Controller".</summary>
public interface ISkinInventoryView
{
    /// <summary>Redraws every skin panel from the profile.</summary>
    void setInventory();
}

/// <summary>The main menu on "Menu Controller": its profile button and membership display.</summary>
public interface IMainMenuView
{
    /// <summary>The button whose label shows name, level and experience; null when the scene has none.</summary>
    GameObject? profileButton { get; }
    /// <summary>Redraws the membership display from the profile.</summary>
    void refreshMembership();
}

/// <summary>Names of the scene objects the profile looks for.</summary>
public static class ProfileSceneNames
{
    public const string MenuController = "Menu Controller";
    public const string LevelController = "Level Controller";
    public const string MenuScene = "Menu";
    public const string RankImage = "rank image";
    public const string RankText = "rank text";
}
