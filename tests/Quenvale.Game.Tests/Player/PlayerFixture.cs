/*
 * Gives the player tests a known starting point by swapping the static services of the game for
 * in-memory ones. The constructor first resets the shared state and then installs the clock,
 * persistence, cloud, analytics and preferences; Dispose resets it again and puts the system clock
 * back. The recorders below keep calls in lists that tests read after acting on a User. Since
 * xUnit creates the class anew for each test case, the lists and counters start empty every time.
 */
using Quenvale.Engine;
using Quenvale.Game.Data.Config;
using Quenvale.Game.Data.Levels;
using Quenvale.Game.Data.Player;
using Quenvale.Game.Data.Player.Services;
using Quenvale.Game.Foundation.Dates;

namespace Quenvale.Game.Tests.Player;

/// <summary>
/// A fresh scene, a hand-set clock and recording stand-ins for every door of the player record. No configuration is
/// loaded, before or after: one left by an earlier class would bring its multipliers, keys and streak items in.
/// </summary>
public abstract class PlayerFixture : IDisposable
{
    /// <summary>
    /// Many expected values rest on this moment, among them the name user7 and the weekly end time
    /// in NewPlayerTests.
    /// </summary>
    public const int Start = 1_700_000_007; // Tuesday 2023-11-14 22:13:27 UTC

    protected readonly ManualWallClock Clock = new(DateUtils.Epoch.AddSeconds(Start));
    protected readonly InMemoryUserPersistence Persistence = new();
    protected readonly NullFirestoreManager Firestore = new();
    protected readonly RecordingEventLog Analytics = new();
    /// <summary>
    /// Set in the constructor because it wraps Firestore, and a field initializer cannot read
    /// another instance field.
    /// </summary>
    protected readonly RecordingCloudCounters CloudCounters;
    protected readonly InMemoryPlayerPreferences Preferences = new();

    protected PlayerFixture()
    {
        // The resets have to come before the assignments below; in the other order they would
        // throw away the services just installed.
        GameLoop.Reset(new ManualClock());
        UserServices.Reset();
        LevelServices.Reset();
        LevelConfigLoader.Reset();
        Config.ResetState();
        ConfigBindings.Reset();
        DateUtils.WallClock = Clock;
        CloudCounters = new RecordingCloudCounters(Firestore);
        UserServices.Persistence = Persistence;
        UserServices.Firestore = CloudCounters;
        UserServices.EventLog = Analytics;
        UserServices.Preferences = Preferences;
        UserServices.GetDeviceIdentifier = _ => "device-1";
    }

    protected int Now => DateUtils.GetEpocNowTimeInSeconds();

    /// <summary>
    /// Moves only the wall clock read through DateUtils; the ManualClock given to GameLoop is
    /// separate and stays put.
    /// </summary>
    protected void Advance(int seconds) => Clock.Advance(TimeSpan.FromSeconds(seconds));

    /// <summary>
    /// An override has to call the base method, or its replaced services and clock leak into
    /// whichever test runs next.
    /// </summary>
    public virtual void Dispose()
    {
        UserServices.Reset();
        LevelServices.Reset();
        LevelConfigLoader.Reset();
        Config.ResetState();
        ConfigBindings.Reset();
        DateUtils.WallClock = SystemWallClock.Instance;
    }
}

/// <summary>Keeps every analytics call.</summary>
public sealed class RecordingEventLog : IEventLogManager
{
    public readonly List<(ResourceEventType Flow, ResourceType Kind, int Amount, SourceType SourceType, Source Source)> Resources = new();
    /// <summary>
    /// Holds the last value written per name. Custom user data shares the dictionary under a
    /// "custom:" prefix, so Level and custom:Level can be checked separately.
    /// </summary>
    public readonly Dictionary<string, string> Properties = new();
    public readonly List<int> LevelMilestones = new();
    public int AdsChecks;

    public void AddResourceEvent(ResourceEventType flow, ResourceType kind, int amount, SourceType sourceType, Source source) =>
        Resources.Add((flow, kind, amount, sourceType, source));

    public void AddLevelEventLogIfNeeded(int level) => LevelMilestones.Add(level);
    public void AddAdsEventIfNeeded() => AdsChecks++;
    public void SetUserProperty(string name, string value) => Properties[name] = value;
    public void SetCustomUserData(string name, string value) => Properties["custom:" + name] = value;
}

/// <summary>The local cloud stand-in that also records the server-side increments and unions sent.</summary>
public sealed class RecordingCloudCounters : IFirestoreManager
{
    /// <summary>
    /// Live bank calls pass through to this manager, so a test can look at the fixture's Firestore
    /// or at the wrapper and see the same entries. The remaining calls are only recorded.
    /// </summary>
    private readonly NullFirestoreManager _inner;
    public readonly List<(string Field, int Value)> Increments = new();
    public readonly List<(string Field, object Value)> Unions = new();
    public readonly List<string> RemovedArrays = new();
    /// <summary>
    /// The answer ContainsFriend gives; a test sets it before acting.
    /// </summary>
    public bool FriendExists;
    public readonly List<string> Calls = new();

    public RecordingCloudCounters(NullFirestoreManager inner) => _inner = inner;

    public IReadOnlyList<LiveBank> LiveBanks => _inner.LiveBanks;

    public void AddLiveBank(LiveBank liveBank) => _inner.AddLiveBank(liveBank);
    public void RemoveLiveBank(LiveBank liveBank) => _inner.RemoveLiveBank(liveBank);
    public void UpdateUserData(string userId, string fieldPath, int value) => Increments.Add((fieldPath, value));
    /// <summary>
    /// Keeps the first element only, so a union of several values would show up as one, and an
    /// empty array would throw.
    /// </summary>
    public void UpdateUserData(string userId, string fieldPath, object[] value) => Unions.Add((fieldPath, value[0]));
    public void RemoveArray(string userId, string fieldPath) => RemovedArrays.Add(fieldPath);
    public void ContainsFriend(string userId, Action<bool> onComplete) => onComplete(FriendExists);
    /// <summary>
    /// The callback runs at once on the same thread, so a test can assert straight after the call
    /// without waiting. DeleteFriend below only records and does not run its callback.
    /// </summary>
    public void AcceptInvite(string referenceUser, Action onComplete) { Calls.Add("AcceptInvite:" + referenceUser); onComplete(); }
    public void AcceptFriendRequest(string userId, Action onComplete) { Calls.Add("AcceptFriendRequest:" + userId); onComplete(); }
    public void DeleteFriend(bool isMyList, string userId, Action onComplete) => Calls.Add($"DeleteFriend:{isMyList}:{userId}");
    public void SyncCurrentUserIfNeeded(User user, bool directSync) => Calls.Add("Sync:" + directSync);
}
