using Quenvale.Engine.UI;

namespace Quenvale.Game.Modes.TileMatch;

/// <summary>The icon of each blocker type, for widgets and popups.</summary>
public static class TileEffectTypeExt
{
    /// <summary>The icon's asset key; null for None and types without an effect.</summary>
    public static string? IconKey(this TileEffectType type) => type switch
    {
        TileEffectType.UnknownBlocker => "TileMatch/Images/Tiles/Special/tile_unknown",
        TileEffectType.CrateBlocker => "TileMatch/Images/Tiles/Special/tile_crate",
        TileEffectType.IceBlocker => "TileMatch/Images/Tiles/Special/tile_ice_1",
        TileEffectType.GlueBlocker => "TileMatch/Images/Tiles/Special/tile_link",
        _ => null,
    };

    /// <summary>Puts the type's icon into the image; nothing for a type without one.</summary>
    public static void LoadIconSprite(this TileEffectType type, Image image)
    {
        var key = type.IconKey();
        if (key == null || image is null) return;
        image.sprite = TileMatchArt.LoadSprite(key);
    }
}
