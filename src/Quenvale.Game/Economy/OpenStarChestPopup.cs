using Quenvale.Game.Data.Config;
using Quenvale.Game.Data.Player;
using Quenvale.Game.Foundation.Assets;
using Quenvale.Game.Foundation.Localization;
using Quenvale.Game.Foundation.Ui;
using Quenvale.Game.Shell;
using Quenvale.Game.Shell.Analytics;

namespace Quenvale.Game.Economy;

/// <summary>The star chest's reveal, opened by the star chest's controller when the chest is due.</summary>
public sealed class OpenStarChestPopup : ChestRevealPopup
{
    /// <summary>The star chest's controller (set by the live events).</summary>
    public static IChestRewardController? StarChestController { get; set; }

    static OpenStarChestPopup()
    {
        Engine.GameLoop.Resetting += () => StarChestController = null;
    }

    protected override IChestRewardController? Controller => StarChestController;
    protected override Source GrantSource => Source.StarChest;
    protected override EventLogType OpenEvent => EventLogType.OpenStarChest;
    protected override string Title => ScriptLocalization.STAR_CHEST_TITLE;
    protected override string ChestKey => GamePictures.StarChestKey;

    /// <summary>Opens this popup with sample data (the host's --show): coins and a booster.</summary>
    public static void ShowGalleryDemo()
    {
        LevelFlowGallery.SamplePlayer();
        StarChestController = new FixedRewards(new Reward(ItemType.Token, 300), new Reward(ItemType.Freeze, 2));
        UIController.ShowPage<OpenStarChestPopup>();
    }
}
