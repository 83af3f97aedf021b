using System.Globalization;
using System.Numerics;
using Quenvale.Engine;
using Quenvale.Game.Cloud;
using Quenvale.Game.Economy;
using Quenvale.Game.Events;
using Quenvale.Game.Foundation.Localization;
using Quenvale.Game.Foundation.Network;
using Quenvale.Game.Foundation.Ui;
using Quenvale.Game.Foundation.Ui.Overlays;
using Quenvale.Game.Foundation.Ui.Popups;
using Quenvale.Game.Shell;

namespace Quenvale.Game.EventsUi;

/// <summary>The race's invitation: the stage to race, the join reward, and Join.</summary>
public sealed partial class InformationPopup
{
    public GameObject? goRaceEvent { get; private set; }
    public RewardLayout? rewardLayout { get; private set; }

    /// <summary>The race controller the popup joins with instead of the event manager's (tests and the gallery).</summary>
    internal static RaceEventController? RaceOverride { get; set; }

    public static Func<bool> isOnline { get; set; } = () => InternetReachabilityManager.sInstance?.IsOnline ?? true;

    static InformationPopup()
    {
        GameLoop.Resetting += () =>
        {
            RaceOverride = null;
            isOnline = () => InternetReachabilityManager.sInstance?.IsOnline ?? true;
        };
    }

    /// <summary>The popup queue's opener of the race invitation; stamps the race's information time.</summary>
    public static void OpenRaceEventInfo()
    {
        UIController.ShowPage<InformationPopup>(p =>
        {
            p.Init(InformationPopupType.RaceEvent);
            p.onHide = () => PopupQueueManager.sInstance?.ShowNextPopup();
        });
        EventManager.instance?.SetInfoShowTime(EventType.Race);
    }

    /// <summary>
    /// The race invitation opened outside the queue (the race button, a lost or won stage); with
    /// <paramref name="countAsShown"/> it stands for the queue's own showing, so the home's pass does not offer it again.
    /// </summary>
    public static void OpenRaceInfo(Action? onHide = null, Action? onShown = null, bool countAsShown = false)
    {
        UIController.ShowPage<InformationPopup>(p =>
        {
            p.Init(InformationPopupType.RaceEvent);
            p.onHide = onHide;
            if (!countAsShown) return;
            EventManager.instance?.SetInfoShowTime(EventType.Race);
        }, onShown);
    }

    private static RaceEventController? Race => RaceOverride ?? EventManager.instance?.Get(EventType.Race) as RaceEventController;

    private void BuildRaceBlock(RectTransform p)
    {
        var block = UiStyle.Element("RaceBlock", p, new Vector2(0, 150), new Vector2(760, 400));
        goRaceEvent = block.gameObject;
        Icon("Flag", block, "Pictures/finish_flag", "#FFFFFF", new Vector2(-150, 40), 260);
        rewardLayout = RewardLayout.Create("JoinReward", block, new Vector2(170, 40), new Vector2(200, 200));
        block.gameObject.SetActive(false);
    }

    private void InitRace()
    {
        var stage = (App.user?.raceEventStage ?? 0) + 1;
        SetTexts(ScriptLocalization.RACE_EVENT_TITLE,
            ScriptLocalization.RACE_EVENT_INFO_DESC.Replace(LocalParam.PARAM, stage.ToString(CultureInfo.InvariantCulture)));
        SetContinueText(ScriptLocalization.GENERAL_JOIN);
        if (continueButton is not null) continueButton.interactable = true;
        var reward = Race?.EventConfig?.joinReward?.FirstOrDefault(r => r != null);
        rewardLayout?.gameObject.SetActive(reward != null);
        if (reward != null) rewardLayout?.FillContent(reward);
    }

    /// <summary>Joins a race group behind the wait popup; a join into a running race opens the join reward, then the race popup.</summary>
    private void RaceContinue()
    {
        if (!TakeOnHideOnline(out var then)) return;
        if (Race is not { } race || FirestoreManager.GetInstance() is not { } cloud)
        {
            Log.Warning("Race information popup: no race or no cloud to join with");
            HideSelf(then);
            return;
        }
        if (continueButton is not null) continueButton.interactable = false;
        var hidden = false;
        void HideOnce()
        {
            if (hidden || !this) return;
            hidden = true;
            HideSelf(null);
        }
        UIController.ShowPage<ProgressPopup>(null, HideOnce);
        cloud.JoinRaceEventGroup(race, joined =>
        {
            // A join answered before the wait popup finished showing still closes this one.
            HideOnce();
                if (joined && race.IsRaceEventActive() && !race.IsEmptyRaceGroup())
            {
                RewardPopup.Open<RaceEventPopup, ProgressPopup>(race.TakeJoinReward(),
                    ScriptLocalization.EVENT_STARTED_TITLE.Replace("{[NAME]}", ScriptLocalization.RACE_EVENT_TITLE), then);
                return;
            }
            UIController.HidePage<ProgressPopup>();
            then?.Invoke();
        });
    }
}
