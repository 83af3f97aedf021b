using System.Globalization;
using Quenvale.Engine;
using Quenvale.Engine.Preferences;
using Quenvale.Game.Foundation.Dates;
using Quenvale.Game.Foundation.Localization;
using Quenvale.Game.Foundation.Utils;

namespace Quenvale.Game.Data.Preferences;

/// <summary>
/// The game's small local settings and counters that are not part of the player record, kept in the engine's
/// preference store under the names of <see cref="Key"/> and a few composed and plain keys. Every write saves.
/// </summary>
public static partial class PreferenceHelper
{
    /// <summary>The preference names; each is stored under its own name.</summary>
    public enum Key
    {
        MUSIC_ON = 0,
        SOUND_ON = 1,
        VIBRATION_ON = 2,
        TIP_ON = 3,
        LANGUAGE = 4,
        APP_RATE_US_COMPLETED = 5,
        IAP_ITEM = 6,
        NOTIFICATIONS_ENABLED = 7,
        BULLSEYE_LIST = 8,
        DISCO_END_TIME = 9,
        STAR_CHAMPION_LIST = 10,
        IS_FREEZE_SHOWED = 11,
        IS_HINT_SHOWED = 12,
        IS_REVERT_SHOWED = 13,
        IS_SHUFFLE_SHOWED = 14,
        IS_OFFLINE_CREATED_USER = 15,
        LEVEL_FAIL_COUNT = 16,
        IS_JOIN_TEAM_POPUP_SHOWN = 17,
        TEAM_SCORE_OFLINE_COUNT = 18,
        TEAM_EVENT_SCORE_OFLINE_COUNT = 19,
        LEVEL_PLAY_COUNT = 20,
        INVITE_FRIEND_LAST_SHOW_TIME = 21,
        BALLOON_EVENT_SLIDER_LAST_INDEX = 22,
        RACE_EVENT_LAST_ANIMATED_INDEXES = 23,
        RACE_EVENT_LAST_FIRST_USER = 24,
        INFO_LAST_SHOW_TIME = 25,
        USER_WAIT_TIME = 26,
        PUZZLE_CALENDAR_LAST_COMPLETED_DAY = 27,
        PUZZLE_CALENDAR_LAST_MONTH = 28,
        STAR_CHAMPION_PENDING_STARS = 40,
        STAR_CHAMPION_JOIN_REWARD_GROUP = 41,
        RACE_EVENT_JOIN_REWARDED_GROUP = 50,
    }

    /// <summary>Seconds between two showings of the invite-friend popup when the configuration has no friends section.</summary>
    public const int DefaultInviteFriendPeriod = 43200;
    public const int DefaultUserWaitTime = 10;
    public const string StorePriceDueDateKey = "store_price_due_date";

    private static int sLevelFailCount;

    // ---- Generic operations ----

    /// <summary>The stored text; null when nothing is stored, the text is empty or it is "null".</summary>
    public static string? GetString(Key key)
    {
        var name = key.ToString();
        if (!PlayerPrefs.HasKey(name)) return null;
        var text = PlayerPrefs.GetString(name, string.Empty);
        return string.IsNullOrEmpty(text) || text == "null" ? null : text;
    }

    public static string GetString(Key key, string defaultValue) => PlayerPrefs.GetString(key.ToString(), defaultValue);

    /// <summary>Stores the text and saves; a null text deletes the key.</summary>
    public static void SetString(Key key, string? value)
    {
        if (value is null)
        {
            DeleteKey(key);
            return;
        }
        PlayerPrefs.SetString(key.ToString(), value);
        PlayerPrefs.Save();
    }

    public static int GetInt(Key key, int defaultValue) => PlayerPrefs.GetInt(key.ToString(), defaultValue);

    public static void SetInt(Key key, int value)
    {
        PlayerPrefs.SetInt(key.ToString(), value);
        PlayerPrefs.Save();
    }

    public static void DeleteKey(Key key)
    {
        PlayerPrefs.DeleteKey(key.ToString());
        PlayerPrefs.Save();
    }

    /// <summary>Erases the whole preference store (plain keys included) and saves; used when the account is switched or wiped.</summary>
    public static void DeleteAll()
    {
        PlayerPrefs.DeleteAll();
        PlayerPrefs.Save();
    }

    private static bool GetBool(Key key, int defaultValue) => GetInt(key, defaultValue) == 1;

    private static void SetBool(Key key, bool value) => SetInt(key, value ? 1 : 0);

    // ---- Switches ----

    public static void SetMusicEnabled(bool isEnabled) => SetBool(Key.MUSIC_ON, isEnabled);
    public static bool IsMusicEnabled() => GetBool(Key.MUSIC_ON, 1);
    public static void SetSoundEnabled(bool isEnabled) => SetBool(Key.SOUND_ON, isEnabled);
    public static bool IsSoundEnabled() => GetBool(Key.SOUND_ON, 1);
    public static void SetVibrationEnabled(bool isEnabled) => SetBool(Key.VIBRATION_ON, isEnabled);
    public static bool IsVibrationEnabled() => GetBool(Key.VIBRATION_ON, 1);
    public static void SetTipEnabled(bool isEnabled) => SetBool(Key.TIP_ON, isEnabled);
    public static bool IsTipEnabled() => GetBool(Key.TIP_ON, 1);
    public static void SetNotificationsEnabled(bool isEnabled) => SetBool(Key.NOTIFICATIONS_ENABLED, isEnabled);
    public static bool IsNotificationsEnabled() => GetBool(Key.NOTIFICATIONS_ENABLED, 1);
    public static void SetRateUsCompleted(bool isCompleted = true) => SetBool(Key.APP_RATE_US_COMPLETED, isCompleted);
    public static bool IsRateUsCompleted() => GetBool(Key.APP_RATE_US_COMPLETED, 0);
    public static void SetJoinTeamPopupShowed(bool isShowed = true) => SetBool(Key.IS_JOIN_TEAM_POPUP_SHOWN, isShowed);
    public static bool IsJoinTeamPopupShowed() => GetBool(Key.IS_JOIN_TEAM_POPUP_SHOWN, 0);
    public static void SetOfflineCreatedUser(bool isOffline) => SetBool(Key.IS_OFFLINE_CREATED_USER, isOffline);
    public static bool IsOfflineCreatedUser() => GetBool(Key.IS_OFFLINE_CREATED_USER, -1);

    // ---- Language ----

    /// <summary>The chosen language, or 0 (no value of <see cref="Language"/>) when none was chosen.</summary>
    public static Language GetSelectedLanguage() => (Language)GetInt(Key.LANGUAGE, 0);
    public static void SetSelectedLanguage(Language language) => SetInt(Key.LANGUAGE, (int)language);
    public static bool IsSelectedLanguage() => GetInt(Key.LANGUAGE, 0) != 0;

    // ---- Purchase in progress ----

    /// <summary>Stores the id of the purchase in progress; an empty or null id deletes the key.</summary>
    public static void SetIAPItemId(string? id)
    {
        if (string.IsNullOrEmpty(id)) DeleteKey(Key.IAP_ITEM);
        else SetString(Key.IAP_ITEM, id);
    }

    public static string? GetIAPItemId() => GetString(Key.IAP_ITEM);

    // ---- Level fails and plays ----

    /// <summary>A win makes the count of consecutive fails 0, a loss adds one.</summary>
    public static void SetLevelFailCount(bool isWin)
    {
        var count = isWin ? 0 : GetInt(Key.LEVEL_FAIL_COUNT, 0) + 1;
        SetInt(Key.LEVEL_FAIL_COUNT, count);
        sLevelFailCount = count;
    }

    public static void RefreshLevelFailCount() => sLevelFailCount = GetInt(Key.LEVEL_FAIL_COUNT, 0);

    public static int GetLevelFailCount() => sLevelFailCount;

    public static void SetLevelPlayCount(int playCount)
    {
        SetInt(Key.LEVEL_PLAY_COUNT, playCount);
        var adsPeriod = 0;
        ReadAdsPeriod(ref adsPeriod);
        L.E(string.Format(CultureInfo.InvariantCulture, "Current Ads Period: {0} playCount: {1}", adsPeriod, playCount));
    }

    public static void IncrementLevelPlayCount() => SetLevelPlayCount(GetLevelPlayCount() + 1);

    public static int GetLevelPlayCount() => GetInt(Key.LEVEL_PLAY_COUNT, 0);

    // ---- Booster unlock marks ----

    /// <summary>Whether the unlock popup of Shuffle, Revert, Hint or Freeze was shown; false for any other kind.</summary>
    public static bool IsBoosterUnlockShowed<TItem>(TItem type) where TItem : struct, Enum =>
        BoosterKey(type) is { } key && GetInt(key, 0) == 1;

    /// <summary>Marks the unlock popup as shown; does nothing for kinds other than the four boosters.</summary>
    public static void SetBoosterUnlockShowed<TItem>(TItem type) where TItem : struct, Enum
    {
        if (BoosterKey(type) is { } key) SetInt(key, 1);
    }

    private static Key? BoosterKey<TItem>(TItem type) where TItem : struct, Enum => type.ToString() switch
    {
        "Shuffle" => Key.IS_SHUFFLE_SHOWED,
        "Revert" => Key.IS_REVERT_SHOWED,
        "Hint" => Key.IS_HINT_SHOWED,
        "Freeze" => Key.IS_FREEZE_SHOWED,
        _ => null,
    };

    // ---- Offline team scores ----

    /// <summary>0 resets the counter; any other count is added to it and to the cached team leaderboards.</summary>
    public static void AppendTeamScoreCount(int count)
    {
        if (count == 0)
        {
            SetInt(Key.TEAM_SCORE_OFLINE_COUNT, 0);
            return;
        }
        SetInt(Key.TEAM_SCORE_OFLINE_COUNT, GetAppendableTeamScoreCount() + count);
        AppendLocalLeaderboardTeamScore(count);
    }

    public static int GetAppendableTeamScoreCount() => GetInt(Key.TEAM_SCORE_OFLINE_COUNT, 0);

    public static void AppendTeamEventScoreCount(int count)
    {
        if (count == 0)
        {
            SetInt(Key.TEAM_EVENT_SCORE_OFLINE_COUNT, 0);
            return;
        }
        SetInt(Key.TEAM_EVENT_SCORE_OFLINE_COUNT, GetAppendableTeamEventScoreCount() + count);
        AppendLocalLeaderboardTeamScore(count);
    }

    public static int GetAppendableTeamEventScoreCount() => GetInt(Key.TEAM_EVENT_SCORE_OFLINE_COUNT, 0);

    // ---- Popup times ----

    public static void SetInviteFriendPopupLastShowTime(int time) => SetInt(Key.INVITE_FRIEND_LAST_SHOW_TIME, time);

    /// <summary>True once the configured period (12 hours without a friends section) has passed since the last showing.</summary>
    public static bool IsShowInviteFriendPopup()
    {
        var period = DefaultInviteFriendPeriod;
        ReadFriendsShowInfoPeriod(ref period);
        return (long)GetInt(Key.INVITE_FRIEND_LAST_SHOW_TIME, 0) + period < DateUtils.GetEpocNowTimeInSeconds();
    }

    /// <summary>When the info popup of an event type was last shown, under "{type}_INFO_LAST_SHOW_TIME".</summary>
    public static void SetEventInfoLastShowTime<TEvent>(TEvent eventType, int time) where TEvent : struct, Enum
    {
        PlayerPrefs.SetInt(EventInfoKey(eventType), time);
        PlayerPrefs.Save();
    }

    public static int GetEventInfoLastShowTime<TEvent>(TEvent eventType) where TEvent : struct, Enum =>
        PlayerPrefs.GetInt(EventInfoKey(eventType), 0);

    private static string EventInfoKey<TEvent>(TEvent eventType) where TEvent : struct, Enum =>
        string.Format(CultureInfo.InvariantCulture, "{0}_{1}", eventType, Key.INFO_LAST_SHOW_TIME);

    // ---- Event widgets ----

    public static void SetBalloonLastStreak(int index) => SetInt(Key.BALLOON_EVENT_SLIDER_LAST_INDEX, index);
    public static int GetBalloonLastStreak() => GetInt(Key.BALLOON_EVENT_SLIDER_LAST_INDEX, 0);

    public static void SetRaceEventFirstUserId(string? userId) => SetString(Key.RACE_EVENT_LAST_FIRST_USER, userId);
    public static string? GetRaceEventFirstUserId() => GetString(Key.RACE_EVENT_LAST_FIRST_USER);
    /// <summary>The race group whose join rewards were granted last.</summary>
    public static void SetRaceJoinRewardedGroup(string? groupId) => SetString(Key.RACE_EVENT_JOIN_REWARDED_GROUP, groupId);
    public static string? GetRaceJoinRewardedGroup() => GetString(Key.RACE_EVENT_JOIN_REWARDED_GROUP);

    public static void SetRaceEventLastAnimatedIndexes(Dictionary<string, int>? indexes) =>
        SetString(Key.RACE_EVENT_LAST_ANIMATED_INDEXES, indexes is null ? null : JSONUtils.SerializeToJson(indexes));

    /// <summary>The stored map of player id to race position; null when nothing (or nothing readable) is stored.</summary>
    public static Dictionary<string, int>? GetRaceEventLastAnimatedIndexes()
    {
        var json = GetString(Key.RACE_EVENT_LAST_ANIMATED_INDEXES);
        if (json is null) return null;
        try
        {
            return JSONUtils.DeserializeFromJson<Dictionary<string, int>>(json);
        }
        catch (Exception e)
        {
            Log.Error("Stored race positions are unreadable and are ignored: " + e.Message);
            return null;
        }
    }

    /// <summary>The current player's last animated race position, −1 when there is none.</summary>
    public static int GetMyRaceUserAnimatedIndex()
    {
        string? playerId = null;
        ReadCurrentPlayerId(ref playerId);
        return GetMyRaceUserAnimatedIndex(playerId);
    }

    public static int GetMyRaceUserAnimatedIndex(string? playerId)
    {
        if (playerId is null) return -1;
        var map = GetRaceEventLastAnimatedIndexes();
        return map is not null && map.TryGetValue(playerId, out var index) ? index : -1;
    }

    // ---- Cached event member lists ----

    public static void SetBullseyeUserList<TUser>(List<TUser> users) => SetListAsync(Key.BULLSEYE_LIST, users);
    public static void GetBullseyeUserList<TUser>(Action<List<TUser>> onCompleted) => GetListAsync(Key.BULLSEYE_LIST, onCompleted);
    public static void DeleteBullseyeUsersData() => DeleteKey(Key.BULLSEYE_LIST);

    public static void SetStarChampionUserList<TUser>(List<TUser> users) => SetListAsync(Key.STAR_CHAMPION_LIST, users);
    public static void GetStarChampionUserList<TUser>(Action<List<TUser>> onCompleted) => GetListAsync(Key.STAR_CHAMPION_LIST, onCompleted);
    public static void DeleteStarChampionUserUsersData() => DeleteKey(Key.STAR_CHAMPION_LIST);

    /// <summary>Star champion stars not yet counted in a group, kept with the window they were earned in ("start:stars").</summary>
    public static (int period, int stars) GetStarChampionPendingStars()
    {
        var parts = GetString(Key.STAR_CHAMPION_PENDING_STARS)?.Split(':');
        return parts is { Length: 2 } && int.TryParse(parts[0], out var period) && int.TryParse(parts[1], out var stars) ? (period, stars) : (0, 0);
    }

    public static void SetStarChampionPendingStars(int period, int stars) =>
        SetString(Key.STAR_CHAMPION_PENDING_STARS, stars > 0 ? period.ToString(System.Globalization.CultureInfo.InvariantCulture) + ":" + stars.ToString(System.Globalization.CultureInfo.InvariantCulture) : null);

    /// <summary>Serialises on a worker thread, then stores on the main thread.</summary>
    private static void SetListAsync<TUser>(Key key, List<TUser> users)
    {
        var snapshot = new List<TUser>(users ?? new List<TUser>());
        GameUtils.BackgroundThreadAction(() =>
        {
            var json = JSONUtils.SerializeToJson(snapshot);
            GameUtils.MainThreadAction(() => SetString(key, json));
        });
    }

    /// <summary>Reads the text here, parses it on a worker thread and delivers the list on the main thread; unreadable text gives an empty list.</summary>
    private static void GetListAsync<TUser>(Key key, Action<List<TUser>> onCompleted)
    {
        var json = GetString(key, "[]");
        GameUtils.BackgroundThreadAction(() =>
        {
            List<TUser> list;
            try
            {
                list = JSONUtils.DeserializeFromJson<List<TUser>>(json) ?? new List<TUser>();
            }
            catch (Exception e)
            {
                Log.Error($"Cached member list {key} is unreadable and is ignored: {e.Message}");
                list = new List<TUser>();
            }
            GameUtils.MainThreadAction(() => onCompleted(list));
        });
    }

    // ---- Developer options ----

    public static void SetUserWaitTime(int seconds) => SetInt(Key.USER_WAIT_TIME, seconds);
    public static int GetUserWaitTime() => GetInt(Key.USER_WAIT_TIME, DefaultUserWaitTime);

    // ---- Store price texts ----

    public static void SetStoreItemPriceString(string itemId, string? price)
    {
        var key = StorePriceKey(itemId);
        if (price is not null) PlayerPrefs.SetString(key, price);
        else if (PlayerPrefs.HasKey(key)) PlayerPrefs.DeleteKey(key);
        PlayerPrefs.Save();
    }

    /// <summary>The last seen price text; null while the cached prices are due, or when none is stored.</summary>
    public static string? GetStoreItemPriceString(string itemId)
    {
        if (IsStorePriceDue()) return null;
        var key = StorePriceKey(itemId);
        if (!PlayerPrefs.HasKey(key)) return null;
        var text = PlayerPrefs.GetString(key, string.Empty);
        return text.Length == 0 ? null : text;
    }

    public static void SetStorePriceDueTime(int dueTime)
    {
        PlayerPrefs.SetInt(StorePriceDueDateKey, DateUtils.GetEpocNowTimeInSeconds() + dueTime);
        PlayerPrefs.Save();
    }

    /// <summary>Offline and past the stored due time: cached prices are served offline only until then, and always online.</summary>
    public static bool IsStorePriceDue()
    {
        var isOffline = false;
        ReadIsOffline(ref isOffline);
        return isOffline && PlayerPrefs.GetInt(StorePriceDueDateKey, 0) < DateUtils.GetEpocNowTimeInSeconds();
    }

    private static string StorePriceKey(string itemId) => "store_" + itemId + "_price";

    // ---- Puzzle calendar ----

    private static string LastCompletedDayKey => Key.PUZZLE_CALENDAR_LAST_COMPLETED_DAY.ToString();
    private static string LastMonthKey => Key.PUZZLE_CALENDAR_LAST_MONTH.ToString();

    public static void SetPuzzleCalendarLastCompletedDay(DateTime date)
    {
        PlayerPrefs.SetInt(LastCompletedDayKey + "day", date.Day);
        PlayerPrefs.SetInt(LastCompletedDayKey + "month", date.Month);
        PlayerPrefs.SetInt(LastCompletedDayKey + "year", date.Year);
        PlayerPrefs.Save();
    }

    /// <summary>The stored day (1 for any missing part, so 1 January of year 1 when nothing is stored).</summary>
    public static DateTime GetPuzzleCalendarLastCompletedDay()
    {
        var day = PlayerPrefs.GetInt(LastCompletedDayKey + "day", 1);
        var month = PlayerPrefs.GetInt(LastCompletedDayKey + "month", 1);
        var year = PlayerPrefs.GetInt(LastCompletedDayKey + "year", 1);
        try
        {
            return new DateTime(year, month, day);
        }
        catch (ArgumentOutOfRangeException)
        {
            Log.Error($"Stored last puzzle-calendar day {year}-{month}-{day} is not a date and is ignored.");
            return new DateTime(1, 1, 1);
        }
    }

    public static void SetPuzzleCalendarLastMonthShowed(DateTime date)
    {
        PlayerPrefs.SetInt(LastMonthKey + date.Month.ToString(CultureInfo.InvariantCulture), 1);
        PlayerPrefs.Save();
    }

    public static bool IsPuzzleCalendarLastMonthShowed(DateTime date) =>
        PlayerPrefs.GetInt(LastMonthKey + date.Month.ToString(CultureInfo.InvariantCulture), 0) == 1;

    // ---- Facts owned by other parts of the game; each is filled in by a partial implementation where it lives ----

    /// <summary>The configuration's friends period (seconds between invite popups); keeps the default without one.</summary>
    static partial void ReadFriendsShowInfoPeriod(ref int period);

    /// <summary>The configuration's interstitial period; keeps 0 without an interstitial section.</summary>
    static partial void ReadAdsPeriod(ref int period);

    /// <summary>Whether the connectivity monitor reports the device offline.</summary>
    static partial void ReadIsOffline(ref bool isOffline);

    /// <summary>The current player's id, when a player exists.</summary>
    static partial void ReadCurrentPlayerId(ref string? playerId);

    /// <summary>Adds <paramref name="count"/> to the player's team row in the cached local and world team leaderboards.</summary>
    static partial void AppendLocalLeaderboardTeamScore(int count);
}
