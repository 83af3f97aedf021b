using Quenvale.Engine;
using Quenvale.Engine.Tutorials;
using Quenvale.Game.Data;
using Quenvale.Game.Data.Player;
using Quenvale.Game.Foundation.Assets;
using Quenvale.Game.Foundation.Audio;
using Quenvale.Game.Foundation.Localization;
using Quenvale.Game.Foundation.Ui;
using Quenvale.Game.Foundation.Ui.Stubs;
using GameConfig = Quenvale.Game.Data.Config.Config;

namespace Quenvale.Game.Shell;

/// <summary>
/// What the developer doors into a mode (the host's --play) share: the services a level needs, a temporary
/// player on the asked level with three of each given item, and a UI root for the mode's page.
/// </summary>
public static class DeveloperPlay
{
    /// <summary>Prepares services and a temporary player; returns the configuration and the player.</summary>
    public static (GameConfig Config, User Player) Prepare(int level, GameType mode, params InventoryItemType[] items)
    {
        AudioManager.Create();
        var assets = AddressablesManager.Create();
        if (!assets.mIsInitialized) assets.Initialize((Action?)null);
        var config = GameConfig.Deserialize();

        var user = User.CreateNew("developer-play");
        user.level = Math.Max(1, level);
        foreach (var type in items)
            if (user.GetInventoryItemCount(type) <= 0) user.AppendInventoryItem(type, 3, SourceType.Gameplay, Source.None);
        UiServices.CurrentUser = () => user;
        Data.Levels.LevelServices.CurrentUser = () => user;
        MainGameController.PlayingGameType = mode;

        var ui = UIController.instance;
        if (ui is null || !ui)
        {
            ui = UIController.Create();
            ui.Initialise();
            ui.InitialisePages();
        }
        TutorialSequencer.UiParent = (RectTransform)ui.transform;
        TutorialSequencer.ColumnWidth = GameColumn.Width;
        // The tutorial cards follow the start language as they do in the game.
        var language = LanguageExtensions.GetLanguageByCode(LocalizationManager.CurrentLanguageCode);
        LocalizationManager.SetLanguage(language);
        Tutorials.TutorialExtensions.SetLanguage(language);
        return (config, user);
    }
}
