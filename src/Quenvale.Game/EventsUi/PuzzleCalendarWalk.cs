/*
 * Plays through the puzzle calendar's whole cycle with a prepared player, so that it can be
 * watched without input. Open puts the config, player, level loader and one calendar controller
 * into static hooks, and only then starts Walk as a coroutine. Walk calls the popups' own button
 * methods, lets Wait hold each screen for a while and logs each stage it reaches.
 */
using System.Collections;
using Quenvale.Engine;
using Quenvale.Game.Data;
using Quenvale.Game.Data.Config;
using Quenvale.Game.Data.Player;
using Quenvale.Game.Events;
using Quenvale.Game.Foundation.Dates;
using Quenvale.Game.Foundation.Ui;
using Quenvale.Game.Modes.TileMatch;
using Quenvale.Game.Shell;
using Quenvale.Game.Shell.Startup;

namespace Quenvale.Game.EventsUi;

/// <summary>
/// A developer walk through the calendar (the host's --show PuzzleCalendarWalk): the popup of the current month,
/// Play on today, the tile level played by the autoplayer to a win, the level-complete popup, home, and the popup again.
/// </summary>
public static class PuzzleCalendarWalk
{
    public static void Open()
    {
        var (config, user) = DeveloperPlay.Prepare(1, GameType.PuzzleCalendar, InventoryItemType.Hint, InventoryItemType.Shuffle);
        App.user = user;
        ConfigBindings.Player = () => App.user;
        User.isServerUser = true;
        var section = PuzzleCalendarEventPopup.SampleSection();
        // Gives all twelve months an entry, because the walk runs in whatever month it is now.
        section.monthlyPlayCounts = Enumerable.Range(1, 12).ToDictionary(m => m, _ => 1);
        config.PuzzleCalendar = section;
        Config.SetRemoteForTests(config);
        TileMatchArt.EnsureRegistered(Engine.Assets.AssetCatalog.Main, config.TilesConfig);
        var game = TileMatchDevPlay.Build(config);
        MainGameController.LoadTileMatchLevel = (level, done) => game.LoadLevel(level, done);
        var now = DateUtils.GetNetworkUtcTime();
        // Marks the odd days before today as completed: on the 6th these are 1, 3 and 5, on the
        // 1st there are none. Today gets no entry, since it is the day the walk plays.
        for (var d = 1; d < now.Day; d += 2)
            user.puzzleCalendarLogs.Add(new PuzzleCalendarLog(new DateTime(now.Year, now.Month, d, 0, 0, 0, DateTimeKind.Utc)) { playCount = 1, state = PuzzleCalendarDayState.Completed });
        // Both popup hooks return this one instance, so the popups work on the same calendar
        // state.
        var calendar = new PuzzleCalendarEventController();
        calendar.Initialize(null);
        PuzzleCalendarEventPopup.Controller = () => calendar;
        PuzzleCalendarLevelCompletePopup.Controller = () => calendar;
        Scheduler.StartCoroutine(Walk(game));
    }

    private static IEnumerator Wait(float seconds)
    {
        // Counts unscaled frame time, so a changed time scale does not stretch or shorten the
        // pause.
        for (var t = 0f; t < seconds; t += Time.unscaledDeltaTime) yield return null;
    }

    private static IEnumerator Walk(TileMatchGameController game)
    {
        UIController.ShowPage<PuzzleCalendarEventPopup>();
        yield return Wait(2f);
        Log.Info("Walk: calendar shown");
        UIController.GetPage<PuzzleCalendarEventPopup>()?.PlayButton();
        yield return Wait(3f);
        Log.Info("Walk: level loaded");
        // The autoplayer is stepped by hand so that the loop can end as soon as the level-complete
        // popup is displayed, or when the autoplayer runs out. The popup is tested first, so no
        // further step is made once it shows.
        var play = TileMatchDevPlay.AutoPlay(60);
        while (UIController.GetPage<PuzzleCalendarLevelCompletePopup>() is not { IsPageDisplayed: true } && play.MoveNext()) yield return play.Current;
        yield return Wait(1.5f);
        Log.Info("Walk: level complete shown");
        UIController.GetPage<PuzzleCalendarLevelCompletePopup>()?.HomeButton();
        yield return Wait(5f);
        Log.Info("Walk: day celebrated");
        UIController.GetPage<PuzzleCalendarLevelCompletePopup>()?.btnTap?.onClick.Invoke();
        yield return Wait(3f);
        UIController.ShowPage<PuzzleCalendarEventPopup>();
        yield return Wait(4f);
        Log.Info("Walk: calendar again");
    }
}
