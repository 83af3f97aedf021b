namespace Quenvale.Game.Shell.Analytics;

/// <summary>Where an analytics event happened; the calendar's level-complete popup shares the number of the level-complete popup.</summary>
public enum LocationType
{
    None = 0,
    SettingsPopup = 1,
    PausePopup = 2,
    MoreLivesPopup = 3,
    TimeIsUpPopup = 4,
    OutOfBoxesPopup = 5,
    StorePopup = 6,
    LevelFailedPopup = 7,
    LevelPlayPopup = 8,
    BuyHelpItemPopup = 9,
    LevelCompletePopup = 10,
    PuzzleCalendarLevelCompletePopup = 10,
    VideoMeterPopup = 11,
    PuzzleCalendarPopup = 12,
}
