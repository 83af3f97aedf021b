using Quenvale.Engine;

namespace Quenvale.Game.Foundation.Assets;

/// <summary>A text's border look (the font material): outline colour and width in canvas units.</summary>
public sealed record TextMaterial(string Name, Color OutlineColor, float OutlineWidth);

/// <summary>A catalog reference to a text material, by its asset GUID (also its catalog key).</summary>
public sealed record MaterialReference(string AssetGUID);

/// <summary>A catalog reference to a sprite, by its key.</summary>
public sealed record SpriteAssetReference(string AssetGUID);
