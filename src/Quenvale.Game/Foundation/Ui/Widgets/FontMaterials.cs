/*
 * Maps colours to the material references that draw a text's border. ColorForRank picks a
 * leaderboard row's colour, GetTextMaterial turns it into a reference, and
 * LoadTextMaterialByListOrder passes that to AddressablesManager together with the text. The
 * references live on one shared component: Awake registers it, Instance makes it when there is no
 * live one, and GameLoop.Resetting drops it.
 */
using Quenvale.Engine;
using Quenvale.Engine.UI;
using Quenvale.Game.Foundation.Assets;

namespace Quenvale.Game.Foundation.Ui.Widgets;

/// <summary>The table of text border materials by colour name.</summary>
public sealed class FontMaterials : Behaviour
{
    /// <summary>
    /// Null until a component wakes. It is not cleared when that component is destroyed, so
    /// Instance tests the object itself as well as null.
    /// </summary>
    public static FontMaterials? instance { get; private set; }

    public MaterialReference redMaterial { get; set; } = FontMaterialCatalog.Reference("Red");
    public MaterialReference blueMaterial { get; set; } = FontMaterialCatalog.Reference("Blue");
    public MaterialReference yellowMaterial { get; set; } = FontMaterialCatalog.Reference("Yellow");
    public MaterialReference purpleMaterial { get; set; } = FontMaterialCatalog.Reference("Purple");
    public MaterialReference lightPurpleMaterial { get; set; } = FontMaterialCatalog.Reference("LightPurple");
    public MaterialReference blackMaterial { get; set; } = FontMaterialCatalog.Reference("Black");
    public MaterialReference greenMaterial { get; set; } = FontMaterialCatalog.Reference("Green");
    public MaterialReference goldMaterial { get; set; } = FontMaterialCatalog.Reference("Gold");
    public MaterialReference grayMaterial { get; set; } = FontMaterialCatalog.Reference("Gray");
    public MaterialReference brownMaterial { get; set; } = FontMaterialCatalog.Reference("Brown");

    static FontMaterials()
    {
        // The field is static and would outlive a reset, so it is cleared here and the next use of
        // Instance makes a new component.
        GameLoop.Resetting += () => instance = null;
    }

    /// <summary>The instance, made on first use.</summary>
    public static FontMaterials Instance => instance is { } i && i ? i : new GameObject("FontMaterials").AddComponent<FontMaterials>();

    /// <summary>
    /// The last component to wake becomes the shared one, replacing any earlier one. This is also
    /// how the object made by Instance gets remembered.
    /// </summary>
    protected override void Awake() => instance = this;

    /// <summary>
    /// Only five colours have their own case; any other ColorType gets the black border.
    /// </summary>
    public MaterialReference GetTextMaterial(ColorType color) => color switch
    {
        ColorType.Yellow => yellowMaterial,
        ColorType.Purple => purpleMaterial,
        ColorType.Blue => blueMaterial,
        ColorType.Green => greenMaterial,
        ColorType.Red => redMaterial,
        _ => blackMaterial,
    };

    /// <summary>
    /// Black has no case of its own and is reached through the fallback, as is any undefined value.
    /// </summary>
    public MaterialReference GetTextMaterial(FontBorderColor color) => color switch
    {
        FontBorderColor.Yellow => yellowMaterial,
        FontBorderColor.Purple => purpleMaterial,
        FontBorderColor.Blue => blueMaterial,
        FontBorderColor.Green => greenMaterial,
        FontBorderColor.Red => redMaterial,
        FontBorderColor.Gold => goldMaterial,
        FontBorderColor.Gray => grayMaterial,
        FontBorderColor.LightPurple => lightPurpleMaterial,
        FontBorderColor.Brown => brownMaterial,
        _ => blackMaterial,
    };

    /// <summary>The leaderboard colour of a rank: 1 gold, 2 gray, 3 yellow, else the default (the player's own colour replaces the default).</summary>
    public static FontBorderColor ColorForRank(int order, bool isMyUser, FontBorderColor defaultMat, FontBorderColor userMat)
    {
        var chosen = order switch { 1 => FontBorderColor.Gold, 2 => FontBorderColor.Gray, 3 => FontBorderColor.Yellow, _ => defaultMat };
        // With defaultMat Black and userMat Green, the player's own row is Green at rank 5 but
        // stays Gray at rank 2.
        return isMyUser && chosen == defaultMat ? userMat : chosen;
    }

    public void LoadTextMaterialByListOrder(int order, Text text, bool isMyUser, FontBorderColor defaultMat, FontBorderColor userMat) =>
        AddressablesManager.LoadMaterial(text, GetTextMaterial(ColorForRank(order, isMyUser, defaultMat, userMat)));
}
