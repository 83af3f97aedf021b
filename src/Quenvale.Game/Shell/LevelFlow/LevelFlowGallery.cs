/*
 * Prepares a made-up player and a filled-in configuration, then opens one popup on them. Show
 * calls SamplePlayer first because the popups read the user and the configuration while they open.
 * Both are installed by replacing the global providers, which stay replaced after the call.
 */
using Quenvale.Game.Data;
using Quenvale.Game.Data.Config;
using Quenvale.Game.Data.Player;
using Quenvale.Game.Data.Player.Services;
using Quenvale.Game.Foundation.Ui;
using Quenvale.Game.Foundation.Ui.Stubs;

namespace Quenvale.Game.Shell;

/// <summary>Sample data for looking at the level-flow popups alone (the host's --show NAME).</summary>
public static class LevelFlowGallery
{
    /// <summary>A sample player on level 12 with coins, boosters and streaks, and a configuration with prices.</summary>
    public static User SamplePlayer()
    {
        var user = User.CreateNew("gallery");
        user.level = 12;
        user.coins = 1450;
        user.winStreak = 2;
        user.isTimeIsUpShowed = true;
        user.isOutOfSpaceShowed = true;
        user.AppendInventoryItem(InventoryItemType.Magnet, 2, SourceType.Gameplay, Source.None);
        // An existing configuration is reused and completed in place: only null or zero entries
        // are filled, so values already set win.
        var config = UserServices.CurrentConfig() ?? new Config();
        config.Costs ??= new CostsConfig();
        config.Costs.timeIsUpCosts ??= [100, 200, 300];
        config.Costs.emptyBoxesCosts ??= [150, 250, 350];
        if (config.Costs.shuffleCost == 0) config.Costs.shuffleCost = 90;
        config.MinLevels ??= new MinLevelsConfig();
        if (config.MinLevels.hintMinLevel == 0) config.MinLevels.hintMinLevel = 4;
        if (config.MinLevels.revertMinLevel == 0) config.MinLevels.revertMinLevel = 6;
        if (config.MinLevels.shuffleMinLevel == 0) config.MinLevels.shuffleMinLevel = 8;
        if (config.MinLevels.freezeMinLevel == 0) config.MinLevels.freezeMinLevel = 12;
        if (config.MinLevels.magnetMinLevel == 0) config.MinLevels.magnetMinLevel = 6;
        // Above the sample level of 12, so with this value the play popup shows its locked
        // win-streak text.
        if (config.MinLevels.winStreakMinLevel == 0) config.MinLevels.winStreakMinLevel = 20;
        if (config.MinLevels.extraTimeMinLevel == 0) config.MinLevels.extraTimeMinLevel = 8;
        // The lambda returns this one instance, so later changes to it are seen by later readers.
        UserServices.CurrentConfig = () => config;
        UiServices.CurrentUser = () => user;
        return user;
    }

    public static void Show<T>(Action<T>? init = null) where T : UIPage
    {
        SamplePlayer();
        UIController.ShowPage(init);
    }
}
