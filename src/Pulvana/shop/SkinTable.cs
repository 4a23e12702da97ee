namespace Pulvana.Shop;

/// <summary>One item of the skin panel: the name its button passes, the slot it fills and with which template.</summary>
/// <param name="name">The item name the panel's button passes ("Item Barrel").</param>
/// <param name="slot">The profile's skin slot (user-data key) the item fills.</param>
/// <param name="template">The template name stored in the slot when the item is switched on.</param>
/// <param name="itemId">Backend catalog id of a paid skin; null for the always-owned looks.</param>
/// <param name="price">Price in cash of a paid skin (the backend refuses any other price).</param>
/// <param name="paidIndex">Position of a paid skin in the controller's three-entry arrays, or -1.</param>
public sealed record SkinItem(string name, string slot, string template, string? itemId, int price, int paidIndex)
{
    public bool paid => itemId != null;
}

/// <summary>The item skins the skin panel offers, as the menu names them.</summary>
public static class SkinTable
{
    public const string Catalog = "Item Skin";

    public static readonly IReadOnlyList<SkinItem> Items = new SkinItem[]
    {
        new("Item Bomb", "bombSkin", "Bomb Photon", null, 0, -1),
        new("Item Barrel", "bombSkin", "Barrel", "SKIN_BARREL", 299, 0),
        new("Item Tornado", "tornadoSkin", "Tornado", null, 0, -1),
        new("Item Bus", "tornadoSkin", "Bus", "SKIN_BUS", 599, 1),
        new("Item Rocket", "rocketSkin", "Rocket", null, 0, -1),
        new("Item Freeze", "freezeSkin", "Freeze", null, 0, -1),
        new("Item Upacara", "freezeSkin", "Upacara", "SKIN_UPACARA", 499, 2),
    };

    public static SkinItem? ByName(string? name) => Items.FirstOrDefault(i => i.name == name);

    /// <summary>The paid skin whose template this is, or null for a template anyone may use.</summary>
    public static SkinItem? PaidByTemplate(string slot, string template) =>
        Items.FirstOrDefault(i => i.paid && i.slot == slot && i.template == template);
}
