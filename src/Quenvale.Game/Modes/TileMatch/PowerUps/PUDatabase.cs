/*
 * Builds the list of power-up definitions that the button bar is made from. CreateDefault makes a
 * new list of new definitions on each call, reading the localized texts and pictures at that
 * moment, so a set already built keeps its old texts after a language change. The behaviours are
 * not created here: each definition carries a factory that adds its behaviour component to a
 * GameObject when invoked.
 */
using Quenvale.Engine;
using Quenvale.Game.Foundation.Assets;
using Quenvale.Game.Data;
using Quenvale.Game.Foundation.Localization;

namespace Quenvale.Game.Modes.TileMatch;

/// <summary>The power-ups in the order of the button bar; each item kind at most once.</summary>
public sealed class PUDatabase
{
    /// <summary>
    /// The collection initializer in CreateDefault adds to this list rather than replacing it, and
    /// the order of adding is the order of the set.
    /// </summary>
    public List<PUSettings> powerUps = new();

    /// <summary>The shipped set: undo, shuffle, hint, extra slot, with their pictures; titles and descriptions in the current language.</summary>
    public static PUDatabase CreateDefault() => new()
    {
        powerUps =
        {
            new PUUndoSettings
            {
                // Undo is keyed by the Revert item kind. Price and unlock level are not set here
                // because PUSettings looks them up by this kind, and watchAdForUse stays false, so
                // a use is paid with an item.
                type = InventoryItemType.Revert, title = ScriptLocalization.ITEM_REVERT, description = ScriptLocalization.BOOSTER_UNLOCKED_REVERT_DESC,
                icon = Icon(InventoryItemType.Revert), backgroundColor = Hex("#D6ECFF"), purchaseAmount = 3,
                behaviorTemplate = go => go.AddComponent<PUUndoBehavior>(),
            },
            new PUShuffleSettings
            {
                type = InventoryItemType.Shuffle, title = ScriptLocalization.ITEM_SHUFFLE, description = ScriptLocalization.BOOSTER_UNLOCKED_SHUFFLE_DESC,
                icon = Icon(InventoryItemType.Shuffle), backgroundColor = Hex("#EEDCF5"), purchaseAmount = 3,
                behaviorTemplate = go => go.AddComponent<PUShuffleBehavior>(),
            },
            new PUHintSettings
            {
                type = InventoryItemType.Hint, title = ScriptLocalization.ITEM_HINT, description = ScriptLocalization.BOOSTER_UNLOCKED_HINT_DESC,
                icon = Icon(InventoryItemType.Hint), backgroundColor = Hex("#FFF1C9"), purchaseAmount = 3,
                behaviorTemplate = go => go.AddComponent<PUHintBehavior>(),
            },
            new PUExtraSlotSettings
            {
                type = InventoryItemType.ExtraSlot, title = ScriptLocalization.ITEM_EXTRA_SLOT, description = ScriptLocalization.BOOSTER_UNLOCKED_EXTRA_SLOT_DESC,
                icon = Icon(InventoryItemType.ExtraSlot), backgroundColor = Hex("#DDF3DC"), purchaseAmount = 3,
                behaviorTemplate = go => go.AddComponent<PUExtraSlotBehavior>(),
            },
        },
    };

    private static Sprite Icon(InventoryItemType type) => GamePictures.ForItem(type);

    /// <summary>
    /// A string that cannot be parsed gives white instead of an exception.
    /// </summary>
    private static Color Hex(string html) => Color.TryParseHtml(html, out var c) ? c : Color.white;
}
