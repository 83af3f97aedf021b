/*
 * Gives configuration tests a controlled world: a fake player, a fixed time, logging into memory
 * and a data folder of their own. The constructor replaces static state of the engine and the
 * configuration, and Dispose puts it back or clears it, so two such tests must not run at the same
 * time. A typical test calls UseLocalService, perhaps WriteOverride, and then FetchAndLoad.
 * Callbacks arrive only while frames are run, which is the job of PumpUntil and Settle.
 */
using Newtonsoft.Json.Linq;
using Quenvale.Engine;
using Quenvale.Game.Data;
using Quenvale.Game.Data.Config;
using Quenvale.Game.Data.Remote;
using Quenvale.Game.Foundation.Utils;
using Quenvale.Game.Shell;

namespace Quenvale.Game.Tests.Configuration;

/// <summary>A fake player for the configuration's facts.</summary>
public sealed class FakePlayer : IConditionFacts
{
    public string? id { get; set; } = "player-1";
    public string? username { get; set; } = "Tester";
    public string? country { get; set; } = "DE";
    public DeviceType deviceType { get; set; } = DeviceType.ANDROID;
    public int level { get; set; } = 1;
    public double rewardedAdRevenue { get; set; }
    public int rewardedAdCount { get; set; }
    public double interAdRevenue { get; set; }
    public int interAdCount { get; set; }
    public int lastLoginDate { get; set; }
    public int createdDate { get; set; }
    public int walkOfFameIndex { get; set; }
    public int endlessSaleIndex { get; set; }
    public List<int> collected { get; } = new();
    public Dictionary<InventoryItemType, int> items { get; } = new();
    /// <summary>
    /// Hands out a copy, so a caller keeps the indexes as they were even if the test adds more.
    /// </summary>
    public IReadOnlyList<int> GetWalkOfFameCollectedRewardIndexes() => collected.ToArray();
    /// <summary>
    /// An item the test never set counts as zero.
    /// </summary>
    public int GetInventoryItemCount(InventoryItemType type) => items.TryGetValue(type, out var n) ? n : 0;
}

/// <summary>
/// A fresh scene on a manual clock, the shipped content with its key, logging on into memory, a temporary data
/// folder, and the configuration's static state cleared before and after.
/// </summary>
public abstract class ConfigFixture : IDisposable
{
    /// <summary>
    /// A constant, so tests can place dates before and after it and compare results exactly.
    /// </summary>
    public const int Now = 1_710_000_000;
    private readonly ILogSink _previousSink;
    private readonly ProjectSettings.Values _previousSettings;

    /// <summary>
    /// The order matters: the previous sink and settings are noted before they are replaced, and
    /// the content folder has to be found before the key can be read from it.
    /// </summary>
    protected ConfigFixture()
    {
        GameLoop.Reset(new ManualClock());
        _previousSink = Log.Sink;
        Log.Sink = LogSink;
        _previousSettings = ProjectSettings.Current;
        ContentPaths.SetRoot(null);
        ShippedContent = ContentPaths.Root ?? throw new InvalidOperationException("no content folder");
        ShippedKey = JObject.Parse(File.ReadAllText(Path.Combine(ShippedContent, "settings.json")))["ENCRYPTION_SECRET_KEY"]!.ToString();
        // Needs ShippedKey, which the line above has just set.
        SetBuild(isProd: true);
        Directory.CreateDirectory(DataFolder);
        Quenvale.Game.Data.Config.Config.ResetState();
        ConfigBindings.Reset();
        // Set after Reset, which would otherwise undo them. Both are delegates, so a test can
        // change the player's properties or swap the binding later.
        ConfigBindings.Now = () => Now;
        ConfigBindings.Player = () => Player;
        RemoteConfig.Instance = null;
    }

    protected MemoryLogSink LogSink { get; } = new();
    protected FakePlayer Player { get; } = new();
    protected string ShippedContent { get; }
    protected string ShippedKey { get; }
    /// <summary>
    /// The random part keeps overrides and cached configurations of one test out of another's
    /// folder.
    /// </summary>
    protected string DataFolder { get; } = Path.Combine(Path.GetTempPath(), "qv-config-" + Guid.NewGuid().ToString("N"));
    protected string OverridePath => Path.Combine(DataFolder, LocalRemoteConfigService.OverrideFileName);

    /// <summary>
    /// Replaces the whole set of values and not just the one flag, so a test may call it again to
    /// switch the kind of build.
    /// </summary>
    protected void SetBuild(bool isProd) =>
        ProjectSettings.Current = new ProjectSettings.Values
        {
            IsProd = isProd, IsLogEnabled = true, VersionName = "1.2.2", VersionCode = 22, EncryptionSecretKey = ShippedKey,
        };

    /// <summary>The local service over the shipped values and this test's data folder, made the run's service.</summary>
    protected LocalRemoteConfigService UseLocalService()
    {
        var service = new LocalRemoteConfigService(Path.Combine(ShippedContent, "RemoteConfig", "values.json"), DataFolder);
        RemoteConfig.Instance = service;
        Quenvale.Game.Data.Config.Config.Cache = new FileConfigCache(DataFolder);
        return service;
    }

    /// <summary>
    /// Call it before loading. It overwrites the file, so a second call drops the values of the
    /// first.
    /// </summary>
    protected void WriteOverride(object values) => File.WriteAllText(OverridePath, JObject.FromObject(values).ToString());

    /// <summary>Fetches and activates like the application does, then loads; returns when onInit has run.</summary>
    protected Quenvale.Game.Data.Config.Config FetchAndLoad(LocalRemoteConfigService service)
    {
        // None serves as the mark for not answered yet, as the callback reports some other status.
        var fetched = LastFetchStatus.None;
        service.FetchAsync(10000, s => fetched = s);
        PumpUntil(() => fetched != LastFetchStatus.None);
        // After a failed fetch nothing is activated and the flag is left alone, but the
        // configuration is still loaded, so a test can look at what a player would get then.
        if (fetched == LastFetchStatus.Success)
        {
            var activated = false;
            service.ActivateAsync(_ => activated = true);
            PumpUntil(() => activated);
            // Set only once activation has completed, so that the load below finds the new values
            // in place.
            Quenvale.Game.Data.Config.Config.IsRemoteConfigInitialized = () => true;
        }
        var ready = false;
        Quenvale.Game.Data.Config.Config.Deserialize(() => ready = true);
        PumpUntil(() => ready);
        return Quenvale.Game.Data.Config.Config.Current!;
    }

    /// <summary>Steps frames until the condition holds (workers run on real threads).</summary>
    protected static void PumpUntil(Func<bool> condition, int timeoutMs = 10000)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        // The condition is checked before the first frame, so one that already holds returns at
        // once. The short sleep gives the worker threads time between frames, and the limit turns
        // a hang into a failed test.
        while (!condition())
        {
            if (watch.ElapsedMilliseconds > timeoutMs) throw new TimeoutException("condition not reached");
            GameLoop.RunFrames(1);
            Thread.Sleep(2);
        }
    }

    /// <summary>Runs frames for a while so that anything posted has run.</summary>
    protected static void Settle(int ms = 150)
    {
        // Takes the full time on each call, as it has no condition to end it; where there is a
        // result to wait for, PumpUntil is quicker.
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (watch.ElapsedMilliseconds < ms)
        {
            GameLoop.RunFrames(1);
            Thread.Sleep(2);
        }
    }

    /// <summary>
    /// Matches part of a message, case included, among the lines logged since this fixture was
    /// made.
    /// </summary>
    protected bool Logged(string part) => LogSink.Lines.Any(l => l.Message.Contains(part, StringComparison.Ordinal));

    /// <summary>
    /// An override has to call this one, or the static state set up here would leak into the next
    /// test.
    /// </summary>
    public virtual void Dispose()
    {
        Quenvale.Game.Data.Config.Config.ResetState();
        ConfigBindings.Reset();
        RemoteConfig.Instance = null;
        ContentPaths.SetRoot(null);
        GameLoop.Reset(new ManualClock());
        Log.Sink = _previousSink;
        ProjectSettings.Current = _previousSettings;
        // A file still held open must not fail a test that has passed; the folder is then left in
        // the temporary directory.
        try { Directory.Delete(DataFolder, true); } catch (IOException) { }
        GC.SuppressFinalize(this);
    }
}
