using Bulwark.Engine;
using Bulwark.Engine.Services;
using Bulwark.Game.Economy;

namespace Bulwark.Game.Shop;

/// <summary>
/// The shop tile of one purchasable item: its title, description and picture. A tile belongs to the item whose
/// template object is named like the picture file (without its extension).
/// </summary>
public class ItemTileData : DataAsset
{
    public LocalizedString itemTitle;
    public LocalizedString itemDescription;
    /// <summary>Content path of the tile's PNG picture; its file name without extension is the item template's name.</summary>
    [ContentFile]
    public string itemAvatar = "";

    /// <summary>Index of the item in its list of the economy (set when the shop is built).</summary>
    [NonSerializedField] public int typeID;
    /// <summary>Index of the shop category the item is listed under (set when the shop is built; -1: none).</summary>
    [NonSerializedField] public int categoryID;

    /// <summary>The picture's file name without folder and extension: the name of the item's template.</summary>
    public string AvatarName => AvatarNameOf(itemAvatar);

    public static string AvatarNameOf(string? path) =>
        string.IsNullOrEmpty(path) ? "" : System.IO.Path.GetFileNameWithoutExtension(path.Replace('\\', '/').Split('/')[^1]);
}

/// <summary>One shop category: a title and a panel of the tiles of the items listed under <see cref="dataCategory"/>.</summary>
public class ItemCategory
{
    /// <summary>The name given to the category's title and panel objects.</summary>
    public string categoryName = "";
    public LocalizedString localizedCategory;
    public DataCategory dataCategory;
    /// <summary>The category's tile panel, set when the shop is built.</summary>
    [NonSerializedField] public SceneObject? content;
}
