using Quenvale.Game.Data.Config;
using Quenvale.Game.Data.Player;
using Quenvale.Game.Foundation.Assets;
using Quenvale.Game.Foundation.Localization;
using Quenvale.Game.Foundation.Ui;
using Quenvale.Game.Shell;
using Quenvale.Game.Shell.Analytics;

namespace Quenvale.Game.Economy;

/// <summary>The level chest's reveal, opened by the level chest's controller when the chest is due.</summary>
public sealed class OpenLevelChestPopup : ChestRevealPopup
{
    /// <summary>The level chest's controller (set by the live events).</summary>
    public static IChestRewardController? LevelChestController { get; set; }

    static OpenLevelChestPopup()
    {
        Engine.GameLoop.Resetting += () => LevelChestController = null;
    }

    protected override IChestRewardController? Controller => LevelChestController;
    protected override Source GrantSource => Source.LevelChest;
    protected override EventLogType OpenEvent => EventLogType.OpenLevelChest;
    protected override string Title => ScriptLocalization.LEVEL_CHEST_TITLE;
    protected override string ChestKey => GamePictures.LevelChestKey;

    /// <summary>Opens this popup with sample data (the host's --show): coins, a booster and unlimited hearts.</summary>
    public static void ShowGalleryDemo()
    {
        LevelFlowGallery.SamplePlayer();
        LevelChestController = new FixedRewards(new Reward(ItemType.Token, 100), new Reward(ItemType.Hint, 1), new Reward(ItemType.UnlimitedHeart, 15));
        UIController.ShowPage<OpenLevelChestPopup>();
    }
}
