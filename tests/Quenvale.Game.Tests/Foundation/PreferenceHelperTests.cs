using Quenvale.Engine;
using Quenvale.Engine.Preferences;
using Quenvale.Game.Data.Preferences;
using Quenvale.Game.Foundation.Dates;
using Quenvale.Game.Foundation.Localization;
using Key = Quenvale.Game.Data.Preferences.PreferenceHelper.Key;

namespace Quenvale.Game.Tests.Foundation;

public sealed class PreferenceHelperTests : FoundationFixture
{
    private enum ItemKind { Shuffle, Revert, Hint, Freeze, Magnet }
    private enum EventKind { None, Race }

    public sealed class Member
    {
        public string? id { get; set; }
        public int score { get; set; }
    }

    private readonly PreferenceStore _store = new();

    public PreferenceHelperTests() => PlayerPrefs.Use(_store);

    public override void Dispose()
    {
        PlayerPrefs.Use(null);
        base.Dispose();
    }

    private static T RunUntilDelivered<T>(Action<Action<T>> start) where T : class
    {
        T? result = null;
        start(r => result = r);
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (result is null && watch.Elapsed < TimeSpan.FromSeconds(10))
        {
            GameLoop.RunFrames(1);
            Thread.Sleep(2);
        }
        return result ?? throw new TimeoutException("nothing delivered");
    }

    [Fact]
    public void FreshInstall_Defaults()
    {
        Assert.True(PreferenceHelper.IsMusicEnabled());
        Assert.True(PreferenceHelper.IsSoundEnabled());
        Assert.True(PreferenceHelper.IsVibrationEnabled());
        Assert.True(PreferenceHelper.IsTipEnabled());
        Assert.True(PreferenceHelper.IsNotificationsEnabled());
        Assert.False(PreferenceHelper.IsSelectedLanguage());
        Assert.False(PreferenceHelper.IsOfflineCreatedUser());
        Assert.False(PreferenceHelper.IsRateUsCompleted());
        Assert.Equal(10, PreferenceHelper.GetUserWaitTime());
        Assert.Null(PreferenceHelper.GetIAPItemId());
        Assert.Equal(-1, PreferenceHelper.GetMyRaceUserAnimatedIndex("me"));
        Assert.Equal(new DateTime(1, 1, 1), PreferenceHelper.GetPuzzleCalendarLastCompletedDay());
        Assert.Empty(RunUntilDelivered<List<Member>>(PreferenceHelper.GetBullseyeUserList));
    }

    [Fact]
    public void ValuesAreStoredUnderTheKeyNamesAndSaved()
    {
        PreferenceHelper.SetMusicEnabled(false);
        PreferenceHelper.SetSelectedLanguage(Language.GERMAN);
        Assert.Equal(0, _store.GetInt("MUSIC_ON", -5));
        Assert.Equal(3, _store.GetInt("LANGUAGE"));
        Assert.False(_store.IsDirty);
        Assert.Equal(Language.GERMAN, PreferenceHelper.GetSelectedLanguage());
        Assert.True(PreferenceHelper.IsSelectedLanguage());
    }

    [Fact]
    public void Strings_NullDeletesAndStoredNullTextReadsAsAbsent()
    {
        PreferenceHelper.SetString(Key.IAP_ITEM, "pack");
        PreferenceHelper.SetString(Key.IAP_ITEM, null);
        Assert.False(_store.HasKey("IAP_ITEM"));

        PreferenceHelper.SetString(Key.RACE_EVENT_LAST_FIRST_USER, "null");
        Assert.Null(PreferenceHelper.GetString(Key.RACE_EVENT_LAST_FIRST_USER));
        Assert.Equal("null", PreferenceHelper.GetString(Key.RACE_EVENT_LAST_FIRST_USER, "x"));

        PreferenceHelper.SetIAPItemId("coins_1");
        Assert.Equal("coins_1", PreferenceHelper.GetIAPItemId());
        PreferenceHelper.SetIAPItemId("");
        Assert.False(_store.HasKey("IAP_ITEM"));
    }

    [Fact]
    public void LevelFailCount_TwoLossesThenAWin()
    {
        PreferenceHelper.SetLevelFailCount(false);
        Assert.Equal(1, PreferenceHelper.GetLevelFailCount());
        PreferenceHelper.SetLevelFailCount(false);
        Assert.Equal(2, PreferenceHelper.GetLevelFailCount());
        PreferenceHelper.SetLevelFailCount(true);
        Assert.Equal(0, PreferenceHelper.GetLevelFailCount());

        _store.SetInt("LEVEL_FAIL_COUNT", 4);
        PreferenceHelper.RefreshLevelFailCount();
        Assert.Equal(4, PreferenceHelper.GetLevelFailCount());
    }

    [Fact]
    public void LevelPlayCount_IncrementsAndLogsThePeriod()
    {
        PreferenceHelper.IncrementLevelPlayCount();
        PreferenceHelper.IncrementLevelPlayCount();
        Assert.Equal(2, PreferenceHelper.GetLevelPlayCount());
        Assert.Contains(LogSink.Infos, l => l.EndsWith("Current Ads Period: 0 playCount: 2", StringComparison.Ordinal));
    }

    [Fact]
    public void BoosterMarks_OnlyForTheFourBoosters()
    {
        PreferenceHelper.SetBoosterUnlockShowed(ItemKind.Magnet);
        Assert.False(PreferenceHelper.IsBoosterUnlockShowed(ItemKind.Magnet));
        Assert.Empty(_store.Keys);

        PreferenceHelper.SetBoosterUnlockShowed(ItemKind.Hint);
        Assert.True(PreferenceHelper.IsBoosterUnlockShowed(ItemKind.Hint));
        Assert.False(PreferenceHelper.IsBoosterUnlockShowed(ItemKind.Freeze));
        Assert.Equal(1, _store.GetInt("IS_HINT_SHOWED"));
    }

    [Fact]
    public void InvitePopup_TurnsDueAfterTwelveHours()
    {
        var t = DateUtils.GetEpocNowTimeInSeconds();
        PreferenceHelper.SetInviteFriendPopupLastShowTime(t);
        WallClock.Advance(TimeSpan.FromSeconds(43200));
        Assert.False(PreferenceHelper.IsShowInviteFriendPopup());
        WallClock.Advance(TimeSpan.FromSeconds(1));
        Assert.True(PreferenceHelper.IsShowInviteFriendPopup());
    }

    [Fact]
    public void EventInfoTimes_UseComposedKeys()
    {
        PreferenceHelper.SetEventInfoLastShowTime(EventKind.None, 123);
        Assert.Equal(123, _store.GetInt("None_INFO_LAST_SHOW_TIME"));
        Assert.Equal(123, PreferenceHelper.GetEventInfoLastShowTime(EventKind.None));
        Assert.Equal(0, PreferenceHelper.GetEventInfoLastShowTime(EventKind.Race));
    }

    [Fact]
    public void TeamScores_AccumulateAndZeroResets()
    {
        PreferenceHelper.AppendTeamScoreCount(3);
        PreferenceHelper.AppendTeamScoreCount(4);
        Assert.Equal(7, PreferenceHelper.GetAppendableTeamScoreCount());
        PreferenceHelper.AppendTeamScoreCount(0);
        Assert.Equal(0, PreferenceHelper.GetAppendableTeamScoreCount());
        PreferenceHelper.AppendTeamEventScoreCount(2);
        Assert.Equal(2, PreferenceHelper.GetAppendableTeamEventScoreCount());
    }

    [Fact]
    public void RacePositions_RoundTripAndCorruptTextIsIgnored()
    {
        PreferenceHelper.SetRaceEventLastAnimatedIndexes(new Dictionary<string, int> { ["me"] = 4, ["you"] = 1 });
        Assert.Equal(4, PreferenceHelper.GetMyRaceUserAnimatedIndex("me"));
        Assert.Equal(-1, PreferenceHelper.GetMyRaceUserAnimatedIndex("other"));

        _store.SetString("RACE_EVENT_LAST_ANIMATED_INDEXES", "{broken");
        Assert.Null(PreferenceHelper.GetRaceEventLastAnimatedIndexes());
        Assert.Equal(-1, PreferenceHelper.GetMyRaceUserAnimatedIndex("me"));
    }

    [Fact]
    public void MemberLists_RoundTripThroughWorkerAndMainThread()
    {
        PreferenceHelper.SetStarChampionUserList(new List<Member> { new() { id = "a", score = 5 } });
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!_store.HasKey("STAR_CHAMPION_LIST") && watch.Elapsed < TimeSpan.FromSeconds(10))
        {
            GameLoop.RunFrames(1);
            Thread.Sleep(2);
        }
        Assert.Equal("[{\"id\":\"a\",\"score\":5}]", _store.GetString("STAR_CHAMPION_LIST"));

        var mainThread = Thread.CurrentThread;
        Thread? deliveredOn = null;
        var list = RunUntilDelivered<List<Member>>(done => PreferenceHelper.GetStarChampionUserList<Member>(l =>
        {
            deliveredOn = Thread.CurrentThread;
            done(l);
        }));
        Assert.Same(mainThread, deliveredOn);
        Assert.Equal(5, Assert.Single(list).score);

        _store.SetString("BULLSEYE_LIST", "[{oops");
        Assert.Empty(RunUntilDelivered<List<Member>>(PreferenceHelper.GetBullseyeUserList));
        PreferenceHelper.DeleteStarChampionUserUsersData();
        Assert.False(_store.HasKey("STAR_CHAMPION_LIST"));
    }

    [Fact]
    public void StorePrices_ServedOnlineAndUntilDueOffline()
    {
        PreferenceHelper.SetStoreItemPriceString("gems", "$1.99");
        PreferenceHelper.SetStorePriceDueTime(-10); // already past due
        Assert.Equal("$1.99", _store.GetString("store_gems_price"));
        // Online (the default without a connectivity monitor), the stored text serves even after the due time.
        Assert.False(PreferenceHelper.IsStorePriceDue());
        Assert.Equal("$1.99", PreferenceHelper.GetStoreItemPriceString("gems"));

        PreferenceHelper.SetStoreItemPriceString("gems", null);
        Assert.False(_store.HasKey("store_gems_price"));
        Assert.Null(PreferenceHelper.GetStoreItemPriceString("gems"));
    }

    [Fact]
    public void PuzzleCalendarKeys()
    {
        PreferenceHelper.SetPuzzleCalendarLastCompletedDay(new DateTime(2024, 3, 5));
        Assert.Equal(new DateTime(2024, 3, 5), PreferenceHelper.GetPuzzleCalendarLastCompletedDay());
        Assert.Equal(5, _store.GetInt("PUZZLE_CALENDAR_LAST_COMPLETED_DAYday"));

        Assert.False(PreferenceHelper.IsPuzzleCalendarLastMonthShowed(new DateTime(2024, 3, 1)));
        PreferenceHelper.SetPuzzleCalendarLastMonthShowed(new DateTime(2024, 3, 20));
        Assert.Equal(1, _store.GetInt("PUZZLE_CALENDAR_LAST_MONTH3"));
        Assert.True(PreferenceHelper.IsPuzzleCalendarLastMonthShowed(new DateTime(2025, 3, 1)));

        _store.SetInt("PUZZLE_CALENDAR_LAST_COMPLETED_DAYday", 31);
        _store.SetInt("PUZZLE_CALENDAR_LAST_COMPLETED_DAYmonth", 2);
        Assert.Equal(new DateTime(1, 1, 1), PreferenceHelper.GetPuzzleCalendarLastCompletedDay());
    }

    [Fact]
    public void DeleteAll_ErasesEverything()
    {
        PreferenceHelper.SetSoundEnabled(false);
        PreferenceHelper.SetStoreItemPriceString("gems", "$1");
        PreferenceHelper.DeleteAll();
        Assert.Empty(_store.Keys);
        Assert.True(PreferenceHelper.IsSoundEnabled());
    }
}
