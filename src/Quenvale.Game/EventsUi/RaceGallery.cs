using System.Numerics;
using Quenvale.Game.Data.Database;
using Quenvale.Game.Events;
using Quenvale.Game.Foundation.Ui;
using Quenvale.Game.Shell;

namespace Quenvale.Game.EventsUi;

/// <summary>Sample race groups and the level popups' event strips for looking at them alone (the host's --show NAME).</summary>
public static class RaceGallery
{
    public const string LevelPlayRace = "LevelPlayPopupRace";
    public const string LevelPlayRaceJoin = "LevelPlayPopupRaceJoin";
    public const string StreakStrip = "EventStreakLayout";
    public const string RaceEnded = "RaceEventPopupEnded";
    public const string RaceInfo = "InformationPopupRace";
    public const string LevelFailedRace = "LevelFailedPopupRace";
    public const string LevelCompleteRace = "LevelCompletePopupRace";
    public const string LevelPlayRaceAlone = "LevelPlayPopupRaceAlone";

    public static readonly string[] Names = [LevelPlayRace, LevelPlayRaceJoin, StreakStrip, RaceEnded, RaceInfo, LevelFailedRace, LevelCompleteRace, LevelPlayRaceAlone];

    /// <summary>Five racers in the middle of a stage of five wins, the player in the second slot.</summary>
    public static RaceEventGroup SampleGroup(string me, string? myName)
    {
        var names = Data.Config.Config.Current?.NickNames?.nicknames is { Length: >= 5 } n ? n : new[] { "Mila", "Jonas", "Aria", "Deniz", "Lotte" };
        RaceUser R(string id, string name, int wins, int avatar) => new()
        {
            id = id, username = name, teamAvatar = avatar,
            RaceStreaks = Enumerable.Range(1, wins).Select(i => new RaceStreak(i, 1_000 + i * 60 + id.Length)).ToList(),
        };
        return new RaceEventGroup
        {
            id = "demo", memberCount = 5,
            firstRaceUser = R("demo-1", names[0], 4, 3), secondRaceUser = R(me, myName is { Length: > 0 } u ? u : names[3], 3, 1),
            thirdRaceUser = R("demo-3", names[1], 3, 7), fourthRaceUser = R("demo-4", names[2], 1, 10), fifthRaceUser = R("demo-5", names[4], 0, 5),
        };
    }

    public static void Show(string name)
    {
        switch (name)
        {
            case LevelPlayRace or LevelPlayRaceJoin:
                ShowLevelPlay(joined: name == LevelPlayRace);
                break;
            case LevelFailedRace:
                ShowLevelPlay(joined: true, failed: true);
                break;
            case LevelCompleteRace:
                ShowLevelPlay(joined: true, complete: true);
                break;
            case LevelPlayRaceAlone:
                ShowLevelPlay(joined: true, alone: true);
                break;
            case StreakStrip:
                ShowStreakStrip();
                break;
            case RaceEnded:
                // A sample name that reads the same in every language.
                EventsGallery.Sample().user.username = "Robin";
                RaceEventPopup.ShowGalleryDemo(ended: true);
                break;
            case RaceInfo:
                ShowInformation();
                break;
        }
    }

    private static void ShowLevelPlay(bool joined, bool failed = false, bool complete = false, bool alone = false)
    {
        var (user, _) = EventsGallery.Sample();
        user.id ??= "demo-player";
        var race = new RaceEventController();
        if (joined)
        {
            user.raceEventGroupId = "demo";
            // A sample name that reads the same in every language.
            user.username = "Robin";
            var group = SampleGroup(user.id, "Robin");
            if (alone) group = new RaceEventGroup { id = "demo", memberCount = 1, firstRaceUser = group.secondRaceUser };
            race.SetRaceEventGroup(group.Bind(user.id, 5, null));
        }
        EventProgressLayout.isOnline = () => true;
        EventProgressLayout.RaceSource = () => race;
        // The sample has no event window of its own: the strip is told the state it would have.
        EventProgressLayout.RaceState = _ => joined ? EventState.Active : EventState.InfoActive;
        if (failed)
        {
            MainGameController.PlayingGameType = GameType.Match3d;
            UIController.ShowPage<LevelFailedPopup>();
        }
        else if (complete)
        {
            MainGameController.PlayingGameType = GameType.Match3d;
            MainGameController.lastLevelProgressValues = new LevelProgressValues { starCount = 3 };
            LevelCompletePopup.FinishTimeText = () => "01:12";
            UIController.ShowPage<LevelCompletePopup>();
        }
        else UIController.ShowPage<LevelPlayPopup>();
    }

    /// <summary>The race's invitation at stage 2 with a join reward of coins.</summary>
    private static void ShowInformation()
    {
        var (user, config) = EventsGallery.Sample();
        user.raceEventStage = 1;
        config.RaceEvent ??= new Data.Config.RaceEventConfig();
        config.RaceEvent.joinReward ??= [new Data.Config.Reward(Data.Config.ItemType.Token, 50)];
        InformationPopup.RaceOverride = new RaceEventController();
        UIController.ShowPage<InformationPopup>(p => p.Init(InformationPopupType.RaceEvent));
    }

    /// <summary>A bullseye-like strip of five tiles whose marker hops from x2 to x3 once the screen is up.</summary>
    private static void ShowStreakStrip()
    {
        var controller = ScreenGallery.EnsureUi();
        var strip = EventStreakLayout.Create(controller.parent!, new Vector2(0, 0), 800, [1, 2, 3, 4, 5]);
        strip.SetStreak(2, 2, false);
        strip.SetStreak(3, 2, true);
    }
}
