namespace Pulvana.Frontend;

/// <summary>Names of the menu scene's objects that components and scripts look up.</summary>
public static class MenuNames
{
    public const string MenuController = "Menu Controller";
    public const string LevelController = "Level Controller";
    public const string CurrencyPanel = "Currency Panel";
    public const string Networking = "Networking";
    public const string BusTemplate = "Bus Menu";
    public const string RoomNameField = "RoomNameText";
    public const string NameField = "nameText";
}
