namespace Quenvale.Game.Data.Player;

/// <summary>
/// The feature a grant or spend came from. The names, spelled exactly, go to analytics and name the givers of
/// banked lives, so never rename a value.
/// </summary>
public enum Source
{
    None = 0,
    LevelChest = 1,
    StarChest = 2,
    KeyChallenge = 3,
    DailyReward = 4,
    LevelFailedRevert = 5,
    LevelFailedExtraTime = 6,
    Heart1Pack = 7,
    Magnet3Pack = 8,
    ExtraTime3Pack = 9,
    Shuffle3Pack = 10,
    Revert3Pack = 11,
    Hint3Pack = 12,
    Freeze3Pack = 13,
    ExtraSlot3Pack = 14,
    LiveBank = 15,
    Bullseye = 16,
    InviteFriends = 17,
    BalloonStreak = 18,
    TeamEvent = 19,
    RaceEvent = 20,
    Disco = 21,
    StarChampionEvent = 22,
    VideoMeter = 23,
    LuckySpin = 24,
    PuzzleCalendar = 25,
}
