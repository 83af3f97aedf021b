/*
 * Holds the data of one analytics event and turns it into the forms the services take. The
 * constructor copies player, build and time facts, the caller adds the kind and its fields, and
 * EventLogManager.AddEventLog then reads the record through three methods. GetGameAnalyticsEventId
 * builds a colon-separated identifier with a number, GetAdjustEventId looks up a token, and
 * GetCustomParametersDictionary lists the filled fields. Nearly all fields are nullable so that
 * "not set" can be told from zero, and none of the three methods changes the record, so they can
 * be called repeatedly and in any order.
 */
using System.Globalization;
using Newtonsoft.Json;
using Quenvale.Game.Foundation.Dates;

namespace Quenvale.Game.Shell.Analytics;

/// <summary>
/// One analytics event. The constructor fills the player and build facts; the caller sets the kind and the few
/// fields its kind uses and hands the record to <see cref="EventLogManager.AddEventLog"/>.
/// </summary>
public sealed class EventLog
{
    /// <summary>
    /// Set this before sending: without a kind there is no design identifier and no attribution
    /// token, and AddEventLog passes an empty name to the remaining services.
    /// </summary>
    public EventLogType? EventType { get; set; }
    public string? Environment { get; set; }
    public string? VersionName { get; set; }
    public string? EventId { get; set; }
    public string? UserId { get; set; }
    public string? Country { get; set; }
    public string? City { get; set; }
    public string? DeviceType { get; set; }
    public int? InstallDate { get; set; }
    public string? AbTests { get; set; }
    public int? CurrentLevel { get; set; }
    public int? CurrentCoin { get; set; }
    /// <summary>
    /// Besides being a parameter, this becomes the number of the design event for AdWatchEnd,
    /// LoadTime and the kinds that close a loading step; null counts as 0 there.
    /// </summary>
    public int? Duration { get; set; }
    public int? RemainingDuration { get; set; }
    /// <summary>
    /// Its role depends on the kind: a segment of the identifier for UseBooster or AdWatchStart,
    /// the event's number for CollectGameKey, and both for KeyProgressClaim.
    /// </summary>
    public string? Value { get; set; }
    public string? Location { get; set; }
    public TransactionResult? TransactionResult { get; set; }
    /// <summary>
    /// From here down to NoAds, null and 0 differ in the parameter list: null leaves the key out,
    /// while 0 is sent as 0.
    /// </summary>
    public int? Coin { get; set; }
    public int? Heart { get; set; }
    public int? ExtraTime { get; set; }
    public int? Magnet { get; set; }
    public int? Hint { get; set; }
    public int? Freeze { get; set; }
    public int? Shuffle { get; set; }
    public int? Revert { get; set; }
    public int? ExtraSlot { get; set; }
    public int? InGameMagnet { get; set; }
    public int? InGameExtraTime { get; set; }
    public int? CleanSlot { get; set; }
    public int? PurchasedTime { get; set; }
    public int? UnlimitedHeart { get; set; }
    public int? UnlimitedExtraTime { get; set; }
    public int? UnlimitedMagnet { get; set; }
    public int? DoubleKey { get; set; }
    public int? NoAds { get; set; }
    public string? StoreItemId { get; set; }
    public int? RequiredCoin { get; set; }
    public string? PackageId { get; set; }
    public string? CurrencyType { get; set; }
    public double? CurrencyAmount { get; set; }
    public int? FailedType { get; set; }
    public string? AdNetworkName { get; set; }
    public int? LogTime { get; set; }

    /// <summary>
    /// Takes a snapshot: coins, level and time are those at construction, so create the record at
    /// the moment it describes. Without a user the player fields stay null and drop out of the
    /// parameters.
    /// </summary>
    public EventLog()
    {
        // One identifier per record, made once here, so the copies of an event that go to
        // different services carry the same EventId.
        EventId = Guid.NewGuid().ToString("D");
        Environment = ProjectSettings.IS_PROD ? "Production" : "Development";
        VersionName = ProjectSettings.VERSION_NAME;
        var user = App.user;
        UserId = user?.id;
        LogTime = DateUtils.GetEpocNowTimeInSeconds();
        InstallDate = user?.createdDate;
        var tests = App.instance?.ABTest;
        // An empty test set becomes null rather than an empty JSON text, which keeps the AbTests
        // key out of the parameters.
        AbTests = tests is { Count: > 0 } ? JsonConvert.SerializeObject(tests) : null;
        DeviceType = ProjectSettings.GetDeviceType.ToString();
        Country = user?.country;
        CurrentCoin = user?.coins;
        CurrentLevel = user?.level;
    }

    public EventLog(EventLogType type) : this() => EventType = type;

    /// <summary>Writes a location by its name from the name table (the two level-complete popups share a number).</summary>
    public void SetLocation(LocationType location) => Location = LocationTypeNames.NameOf(location);

    /// <summary>The design-event identifier and value, or null for a record without a kind (or of kind None).</summary>
    public (string Id, float Value)? GetGameAnalyticsEventId()
    {
        if (EventType is not { } type || type == EventLogType.None) return null;
        // Records that go through AddEventLog carry "Prod", because that method returns early in
        // other builds.
        var p = ProjectSettings.IS_PROD ? "Prod" : "Test";
        var n = type.ToString();
        var tr = TransactionResult?.ToString() ?? string.Empty;
        var value = Value ?? string.Empty;
        var location = Location ?? string.Empty;
        float duration = Duration ?? 0;
        var name = type.ToString();
        // Catches the level milestones: Level150 leaves "150" after the five letters and gives
        // "Prod:Level:150". LevelStart and LevelEnd leave text that is not all digits, so they
        // fall through to their own arms in the switch below.
        if (name.StartsWith("Level", StringComparison.Ordinal) && int.TryParse(name.AsSpan(5), NumberStyles.None, CultureInfo.InvariantCulture, out var milestone))
            return (p + ":Level:" + milestone.ToString(CultureInfo.InvariantCulture), 0);
        // The "s" matters: AdsWatch20 gives "Prod:AdsWatch:20", while AdWatchStart and AdWatchEnd
        // do not match and reach the switch.
        if (name.StartsWith("AdsWatch", StringComparison.Ordinal))
            return (p + ":AdsWatch:" + name["AdsWatch".Length..], 0);
        // A new kind without an arm gets the prefix and its own name with value 0. Missing texts
        // leave empty segments instead of shortening the identifier: AdWatchStart with neither
        // Value nor Location gives "Prod:Ad:::Start". A null CurrentLevel likewise formats as
        // nothing.
        return type switch
        {
            EventLogType.LoadingStart or EventLogType.FirebaseRemoteConfigStart or EventLogType.AddressableStart or
                EventLogType.RestoreUser or EventLogType.GameSceneLoadStart => (p + ":Splash:" + n, 0),
            EventLogType.LoadingEnd or EventLogType.GetGeoLocationSuccess or EventLogType.GetGeoLocationFail or
                EventLogType.FirebaseRemoteConfigEnd or EventLogType.AddressableEnd or EventLogType.GameSceneLoadEnd or
                EventLogType.LoadTime => (p + ":Splash:" + n, duration),
            EventLogType.DailyRewardShow => (p + ":DailyReward:Show", 0),
            EventLogType.DailyRewardCollect => (p + ":DailyReward:Collect", 0),
            EventLogType.SoundStateChange or EventLogType.MusicStateChange or EventLogType.VibrationStateChange =>
                (p + ":Settings:" + n + ":" + location + ":" + value, 0),
            EventLogType.ProfileEdit => (p + ":Settings:" + n, 0),
            EventLogType.RefillHeart => (string.Format(CultureInfo.InvariantCulture, "{0}:{1}:{2}", p, n, tr), 0),
            EventLogType.AdWatchStart => (p + ":Ad:" + value + ":" + location + ":Start", 0),
            EventLogType.AdWatchEnd => (p + ":Ad:" + value + ":" + location + ":End", duration),
            EventLogType.MoreLivesPopupShow or EventLogType.GameQuit or EventLogType.TryAgain or EventLogType.TutorialStepStart or
                EventLogType.TutorialStepComplete or EventLogType.OpenLevelChest or EventLogType.OpenStarChest or
                EventLogType.PurchaseAd or EventLogType.PurchaseFree => (p + ":" + n, 0),
            EventLogType.RateUsPopupShow => (p + ":RateUs:Show", 0),
            EventLogType.RateUsPopupLike => (p + ":RateUs:Like", 0),
            EventLogType.RateUsPopupDislike => (p + ":RateUs:Dislike", 0),
            EventLogType.RateUsPopupClose => (p + ":RateUs:Close", 0),
            EventLogType.FeedbackPopupShow => (p + ":Feedback:Show", 0),
            EventLogType.FeedbackPopupSend => (p + ":Feedback:Send", 0),
            EventLogType.FeedbackPopupClose => (p + ":Feedback:Close", 0),
            EventLogType.UseBooster => (string.Format(CultureInfo.InvariantCulture, "{0}:Booster:Use:{1}:{2}", p, value, tr), 0),
            EventLogType.AddBooster => (string.Format(CultureInfo.InvariantCulture, "{0}:Booster:Add:{1}:{2}", p, value, tr), 0),
            EventLogType.ShowAddBooster => (p + ":AddBoosterPopup:Show:" + value, 0),
            EventLogType.CloseAddBooster => (p + ":AddBoosterPopup:Close:" + value, 0),
            EventLogType.OutOfBoxesPlayOn => (p + ":OutOfBoxes:PlayOn", 0),
            EventLogType.TimeIsUpShow => (p + ":TimeIsUp:Show", 0),
            EventLogType.OutOfBoxesShow => (p + ":OutOfBoxes:Show", 0),
            EventLogType.TimeIsUpPlayOn => (p + ":TimeIsUp:PlayOn", 0),
            EventLogType.TimeIsUpClose => (p + ":TimeIsUp:Close", 0),
            EventLogType.OutOfBoxesClose => (p + ":OutOfBoxes:Close", 0),
            EventLogType.ShowInGameStore => (p + ":ShowInGameStore:" + location, 0),
            EventLogType.CollectGameKey => (p + ":" + n, NumberOf(Value)),
            EventLogType.KeyProgressClaim => (p + ":" + n + ":" + value, NumberOf(Value)),
            EventLogType.PurchaseIAP or EventLogType.PurchaseIAPFailed => (p + ":" + n + ":" + (StoreItemId ?? string.Empty), 0),
            EventLogType.LevelStart => (string.Format(CultureInfo.InvariantCulture, "{0}:Level:Start:{1}", p, CurrentLevel), 0),
            EventLogType.LevelEnd => (string.Format(CultureInfo.InvariantCulture, "{0}:Level:End:{1}:{2}", p, tr, CurrentLevel), 0),
            EventLogType.TeamSearch => (p + ":Teams:Search", 0),
            EventLogType.TeamCreate => (p + ":Teams:Create", 0),
            EventLogType.TeamJoin => (p + ":Teams:Join", 0),
            EventLogType.TeamLeave => (p + ":Teams:Leave", 0),
            EventLogType.ChatSendMessage => (p + ":Teams:Chat:SendMessage", 0),
            EventLogType.ChatAskLives => (p + ":Teams:Chat:AskLives", 0),
            EventLogType.ChatHelp => (p + ":Teams:Chat:Help", 0),
            EventLogType.TeamEdit => (p + ":Teams:Edit", 0),
            EventLogType.TeamUserKick => (p + ":Teams:Kick", 0),
            EventLogType.LiveBankUse => (p + ":LiveBank:Use", 0),
            EventLogType.FacebookLogin => (p + ":Facebook:Login", 0),
            EventLogType.FacebookLogout => (p + ":Facebook:Logout", 0),
            EventLogType.AppleLogin => (p + ":Apple:Login", 0),
            EventLogType.AppleLogout => (p + ":Apple:Logout", 0),
            EventLogType.FirstPurchase => (p + ":Purchase:First", 0),
            EventLogType.SecondPurchase => (p + ":Purchase:Second", 0),
            EventLogType.ThirdPurchase => (p + ":Purchase:Third", 0),
            EventLogType.FourthPurchase => (p + ":Purchase:Fourth", 0),
            _ => (p + ":" + n, 0),
        };
    }

    /// <summary>The attribution token of the record's kind (DailyRewardShow and later), or the empty text.</summary>
    public string GetAdjustEventId()
    {
        // Compares the numeric values of the enum, so the order of its members decides which kinds
        // can have a token; moving one across DailyRewardShow changes that. For an empty result
        // AddEventLog sends nothing to Adjust.
        if (EventType is not { } type || (int)type < (int)EventLogType.DailyRewardShow) return string.Empty;
        // The lookup goes by the member's name, so renaming a kind also changes the key used here.
        return ProjectSettings.GetAdjustEventToken(type.ToString());
    }

    /// <summary>The event's parameters in the services' order; absent and empty fields stay out.</summary>
    public List<KeyValuePair<string, object>> GetCustomParametersDictionary()
    {
        // A list keeps the order of the calls below, which is not quite the order of the
        // properties: InGameExtraTime comes before InGameMagnet here.
        var d = new List<KeyValuePair<string, object>>();
        // Tests for null alone, so zeros pass, and so does an empty text in a field added this
        // way, such as Location or StoreItemId. AddText drops empty texts too.
        void Add(string key, object? value) { if (value is not null) d.Add(new(key, value)); }
        void AddText(string key, string? value) { if (!string.IsNullOrEmpty(value)) d.Add(new(key, value)); }
        // These three keys are present in every list, with an empty text when the field is null.
        // Keys come from nameof, so renaming a property renames the parameter that is sent.
        d.Add(new(nameof(Environment), Environment ?? string.Empty));
        d.Add(new(nameof(VersionName), VersionName ?? string.Empty));
        d.Add(new(nameof(EventId), EventId ?? string.Empty));
        AddText(nameof(UserId), UserId);
        AddText(nameof(Country), Country);
        AddText(nameof(City), City);
        AddText(nameof(DeviceType), DeviceType);
        Add(nameof(InstallDate), InstallDate);
        AddText(nameof(AbTests), AbTests);
        Add(nameof(CurrentLevel), CurrentLevel);
        Add(nameof(CurrentCoin), CurrentCoin);
        Add(nameof(Duration), Duration);
        Add(nameof(RemainingDuration), RemainingDuration);
        AddText(nameof(Value), Value);
        Add(nameof(Location), Location);
        // Goes in as an enum value, not as text; the manager's ToObject writes it by name for each
        // service.
        Add(nameof(TransactionResult), TransactionResult);
        Add(nameof(Coin), Coin);
        Add(nameof(Heart), Heart);
        Add(nameof(ExtraTime), ExtraTime);
        Add(nameof(Magnet), Magnet);
        Add(nameof(Hint), Hint);
        Add(nameof(Freeze), Freeze);
        Add(nameof(Shuffle), Shuffle);
        Add(nameof(Revert), Revert);
        Add(nameof(InGameExtraTime), InGameExtraTime);
        Add(nameof(InGameMagnet), InGameMagnet);
        Add(nameof(CleanSlot), CleanSlot);
        Add(nameof(PurchasedTime), PurchasedTime);
        Add(nameof(UnlimitedHeart), UnlimitedHeart);
        Add(nameof(UnlimitedExtraTime), UnlimitedExtraTime);
        Add(nameof(UnlimitedMagnet), UnlimitedMagnet);
        Add(nameof(DoubleKey), DoubleKey);
        Add(nameof(NoAds), NoAds);
        Add(nameof(StoreItemId), StoreItemId);
        Add(nameof(RequiredCoin), RequiredCoin);
        AddText(nameof(PackageId), PackageId);
        Add(nameof(CurrencyType), CurrencyType);
        Add(nameof(CurrencyAmount), CurrencyAmount);
        Add(nameof(FailedType), FailedType);
        Add(nameof(AdNetworkName), AdNetworkName);
        Add(nameof(LogTime), LogTime);
        return d;
    }

    /// <summary>
    /// Reads with the invariant culture, so "2.5" is 2.5 whatever the device's language; null or
    /// text that is not a number gives 0 instead of an exception.
    /// </summary>
    private static float NumberOf(string? text) =>
        float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ? v : 0f;
}
