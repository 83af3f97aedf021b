/*
 * Translates between collectable kinds and prop ids through two mirrored switches over shared
 * constants. A new kind needs a constant, an array entry and a case in both switches.
 */
namespace Quenvale.Game.Data.Levels;

/// <summary>The prop ids of the collectables, both ways.</summary>
public static class CollectableItemTypeExt
{
    public const string KeyPropId = "key";
    public const string ExtraTimePropId = "extraTime";
    public const string LightningPropId = "lightning";
    public const string TeamEventBallPropId = "teamEventBall";

    public static readonly string[] CollectablePropIds = { KeyPropId, ExtraTimePropId, LightningPropId, TeamEventBallPropId };

    /// <summary>
    /// Matching is case-sensitive; null or an unknown id counts as an ordinary object. "lightning"
    /// gives Magnet, but "magnet" gives Object.
    /// </summary>
    public static CollectableItemType GetItemTypeById(string? id) => id switch
    {
        LightningPropId => CollectableItemType.Magnet,
        ExtraTimePropId => CollectableItemType.SandWatch,
        KeyPropId => CollectableItemType.MarathonKey,
        TeamEventBallPropId => CollectableItemType.TeamEvent,
        _ => CollectableItemType.Object,
    };

    /// <summary>
    /// Ordinary objects have no id of their own here, so they give an empty string, not null.
    /// </summary>
    public static string GetPropId(this CollectableItemType type) => type switch
    {
        CollectableItemType.MarathonKey => KeyPropId,
        CollectableItemType.SandWatch => ExtraTimePropId,
        CollectableItemType.Magnet => LightningPropId,
        CollectableItemType.TeamEvent => TeamEventBallPropId,
        _ => string.Empty,
    };
}
