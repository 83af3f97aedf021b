namespace Quenvale.Game.Foundation.Ui;

/// <summary>The kinds of popups the home-tab queue can open, one opener each.</summary>
public enum PopupQueueType
{
    None = 0,
    SingleOffer = 1,
    ChooseOne = 2,
    BalloonStreak = 3,
    RaceEventResult = 4,
    BullseyeResult = 5,
    TeamEventResult = 6,
    RaceEventInfo = 7,
    BullseyeInfo = 8,
    TeamEventInfo = 9,
    RaceEvent = 10,
    Bullseye = 11,
    BoosterUnlocked = 12,
    DailyReward = 13,
    InviteFriends = 14,
    JoinTeam = 15,
    RateUsPopup = 16,
    EndlessSale = 17,
    WalkOfFame = 18,
    StarChampion = 19,
    StarChampionInfo = 20,
    StarChampionResult = 21,
    DiscoEvent = 22,
    DiscoEventResult = 23,
    DiscoEventInfo = 24,
    VideoMeter = 25,
    LuckySpin = 26,
    PuzzleCalendar = 27,

    /// <summary>The no-ads offer, opened with the hand-back like the other offer popups; after the fixed kinds so their numbers stay.</summary>
    NoAdsOffer = 28,
}
