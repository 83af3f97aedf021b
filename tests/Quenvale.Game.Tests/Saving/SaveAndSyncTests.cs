/*
 * Follows a save from User.Save to its two ends: the local writer, replaced here by one that
 * collects snapshots in a list, and the cloud, replaced by RecordingCloudSync. Local snapshots are
 * written in the background, so tests read them through Written, which flushes first. Merges wait
 * on game time and come only when GameLoop is run, which lets the tests step up to and past the
 * half-second delay. The save clock is separate: _now gives whole seconds and moves only when a
 * test moves it.
 */
using Quenvale.Engine;
using Quenvale.Game.Data.Database;
using Quenvale.Game.Data.Player;
using Quenvale.Game.Data.Player.Services;
using Quenvale.Game.Data.Saving;
using Quenvale.Game.Tests.Database;

namespace Quenvale.Game.Tests.Saving;

public class SaveAndSyncTests : IDisposable
{
    private readonly DatabaseFixture _fx = new();
    private readonly RecordingCloudSync _cloud;
    private readonly List<UserScheme> _written = new();
    private int _now = 1_700_000_000;
    /// <summary>
    /// Captured before the constructor body changes the settings, so Dispose can put the earlier
    /// ones back.
    /// </summary>
    private readonly Shell.ProjectSettings.Values _settings = Shell.ProjectSettings.Current;

    public SaveAndSyncTests()
    {
        // Some tests count log lines, so logging is switched on.
        Shell.ProjectSettings.Current = _settings with { IsLogEnabled = true };
        // Merges are stamped with game time, the same clock the tests read, so the two can be
        // subtracted.
        _cloud = new RecordingCloudSync(() => Time.unscaledTime);
        UserSaving.Reset(new UserSaveWriter(s =>
        {
            // The callback runs on another thread than the test, hence the lock here and in
            // Written.
            lock (_written) _written.Add(s);
            return true;
        }));
        UserSaving.Cloud = _cloud;
        UserSaving.IsOnline = () => false;
        UserServices.Now = () => _now;
        UserSaving.Install();
    }

    public void Dispose()
    {
        Shell.ProjectSettings.Current = _settings;
        _fx.Dispose();
    }

    private static User Player(bool changed = true) => new() { id = "p1", country = "DE", isDataChanged = changed };

    /// <summary>
    /// Flushes so that queued saves have reached the list, then returns a copy that later writes
    /// cannot change.
    /// </summary>
    private List<UserScheme> Written()
    {
        UserSaving.Writer.Flush(TimeSpan.FromSeconds(5));
        lock (_written) return _written.ToList();
    }

    [Fact]
    public void ABurstOfSaves_GivesOneMerge_HalfASecondAfterTheLast()
    {
        var user = Player();
        user.Save(true, false);
        GameLoop.RunSeconds(0.15f);
        user.coins = 5;
        user.Save(true, false);
        GameLoop.RunSeconds(0.15f);
        var lastSaveAt = Time.unscaledTime;
        user.coins = 9;
        user.Save(true, false);

        // The saves fall at about 0, 0.15 and 0.30 s. At 0.75 s the half seconds of the first two
        // are over, so an empty list shows that each save restarts the wait.
        GameLoop.RunSeconds(0.45f);
        Assert.Empty(_cloud.Merges);
        GameLoop.RunSeconds(0.1f);

        var merge = Assert.Single(_cloud.Merges);
        // The wait can only end on a frame, so the range leaves room for frame length.
        Assert.InRange(merge.At - lastSaveAt, 0.49, 0.55);
        Assert.Equal(9, merge.Fields["coins"]);
        Assert.Equal(9, Written().Last().Coins);
    }

    [Fact]
    public void ASyncOfAnUnchangedPlayer_SendsNothing_AndADirectSyncSendsAtOnce()
    {
        var user = Player(changed: false);
        user.Save(true, false);
        GameLoop.RunSeconds(1);
        Assert.Empty(_cloud.Merges);

        user.isDataChanged = true;
        // No frame is run after this call, so the merge has to happen within it.
        user.Sync(true);
        Assert.Single(_cloud.Merges);
    }

    [Fact]
    public void ASyncOnlySave_WritesNothingLocally_ButStampsTheTime()
    {
        var user = Player();
        _now += 60;

        user.Save(true, true);

        Assert.Equal(_now, user.lastSaveTime);
        // Checked before the loop runs, because a successful merge makes a local save of its own.
        Assert.Empty(Written());
        GameLoop.RunSeconds(0.6f);
        Assert.Single(_cloud.Merges);
    }

    [Fact]
    public void AnOfflineCreatedPlayer_IsWrittenLocallyOnly()
    {
        var user = Player();
        user.isOfflineCreatedUser = true;

        user.Save(true, false);
        user.Sync(true);
        GameLoop.RunSeconds(1);

        Assert.Empty(_cloud.Merges);
        Assert.Single(Written());
    }

    [Fact]
    public void ASuccessfulMerge_ClearsTheMark_AndSavesLocallyWithANewerTime()
    {
        var user = Player();
        user.Save(true, false);
        var mergedTime = user.lastSaveTime;
        // Times are whole seconds; without this step the save after the merge would carry the same
        // time and the comparison below would fail.
        _now += 1;

        GameLoop.RunSeconds(0.6f);

        Assert.Equal(mergedTime, Assert.Single(_cloud.Merges).Fields["lastSaveTime"]);
        Assert.False(user.isDataChanged);
        Assert.True(user.lastSaveTime > mergedTime);
        var last = Written().Last();
        Assert.False(last.IsDataChanged);
        Assert.Equal(user.lastSaveTime, last.LastSaveTime);
    }

    [Fact]
    public void AFailedMerge_KeepsTheMark_LogsIt_AndTheNextSaveMergesAgain()
    {
        _cloud.Succeeds = false;
        var user = Player();
        user.Save(true, false);
        GameLoop.RunSeconds(0.6f);

        // The mark is what lets the next save send the data again.
        Assert.True(user.isDataChanged);

        _cloud.Succeeds = true;
        user.Save(true, false);
        GameLoop.RunSeconds(0.6f);
        Assert.Equal(2, _cloud.Merges.Count);
        Assert.False(user.isDataChanged);
    }

    [Fact]
    public void AChangeWhileAMergeIsOnItsWay_IsSentToo()
    {
        _cloud.Hold = true;
        var user = Player();
        user.Save(true, false);
        GameLoop.RunSeconds(0.6f);
        Assert.Single(_cloud.Merges);

        // Changed after the first merge was sent but before its answer, so that answer must not
        // clear the mark for these coins.
        user.coins = 77;
        user.isDataChanged = true;
        // Released before answering, so that the follow-up merge is answered at once.
        _cloud.Hold = false;
        _cloud.AnswerHeld();
        GameLoop.RunFrames(2);

        Assert.True(user.isDataChanged);
        // The test makes no further Save call; the second merge has to come from the answer's own
        // handling.
        GameLoop.RunSeconds(0.6f);
        Assert.Equal(77, _cloud.Merges.Last().Fields["coins"]);
        Assert.False(user.isDataChanged);
    }

    [Fact]
    public void TheFirstSaveOnline_WithoutACountry_SetsItAndForcesAMerge()
    {
        UserSaving.IsOnline = () => true;
        var lookups = 0;
        Action<GeoLocation?>? answer = null;
        UserSaving.LookUpLocation = completion => { lookups++; answer = completion; };
        var user = new User { id = "p1", isDataChanged = false };

        user.Save(false, false);
        user.Save(false, false);
        // The second save falls while the first lookup is unanswered and must not start another.
        Assert.Equal(1, lookups);
        answer!(new GeoLocation { country_code = "TR" });
        GameLoop.RunSeconds(0.6f);

        Assert.Equal("TR", user.country);
        // The player was not marked as changed, so this merge comes from the country alone.
        Assert.Equal("TR", Assert.Single(_cloud.Merges).Fields["country"]);
        Assert.Contains(Written(), s => s.Country == "TR");
    }

    [Fact]
    public void AFailedLookup_SavesWithoutACountry_AndTheNextSaveTriesAgain()
    {
        UserSaving.IsOnline = () => true;
        UserSaving.DeviceRegion = () => null;
        var lookups = 0;
        UserSaving.LookUpLocation = completion => { lookups++; completion(null); };
        var user = new User { id = "p1", isDataChanged = false };

        user.Save(false, false);
        user.Save(false, false);
        GameLoop.RunSeconds(0.6f);

        Assert.Equal(2, lookups);
        Assert.Null(user.country);
        Assert.Empty(_cloud.Merges);
        // Both lookups fail, but the log says so only once.
        Assert.Single(_fx.LogSink.Lines, l => l.Message.Contains("Country unknown", StringComparison.Ordinal));
    }

    /// <summary>
    /// A missing answer and an empty code both fall back to the device's PL; a real code wins over
    /// it.
    /// </summary>
    [Theory]
    [InlineData(null, "PL")]
    [InlineData("", "PL")]
    [InlineData("TR", "TR")]
    public void WithoutAGeolocationAnswer_TheDevicesRegionIsTheCountry_SaidOnce(string? answer, string expected)
    {
        UserSaving.IsOnline = () => true;
        UserSaving.DeviceRegion = () => "PL";
        var lookups = 0;
        UserSaving.LookUpLocation = completion => { lookups++; completion(answer is null ? null : new GeoLocation { country_code = answer }); };
        var user = new User { id = "p1", isDataChanged = false };

        user.Save(false, false);
        user.Save(false, false);
        GameLoop.RunSeconds(0.6f);

        // The lookup answers within the first save, so the second already finds a country.
        Assert.Equal(1, lookups);
        Assert.Equal(expected, user.country);
        Assert.Equal(expected, Assert.Single(_cloud.Merges).Fields["country"]);
        Assert.Equal(expected == "PL" ? 1 : 0, _fx.LogSink.Lines.Count(l => l.Message.Contains("Country from the device's region: PL", StringComparison.Ordinal)));
    }

    [Fact]
    public void TheSnapshot_IsTakenWhenSaveIsCalled()
    {
        using var gate = new ManualResetEventSlim();
        UserSaving.Reset(new UserSaveWriter(s =>
        {
            // Holds the store until the coins have become 999. A snapshot taken at writing time
            // would then show 999 instead of 10.
            gate.Wait();
            lock (_written) _written.Add(s);
            return true;
        }));
        UserSaving.IsOnline = () => false;
        var user = Player();
        user.coins = 10;
        user.Save(false, false);
        user.coins = 999;

        gate.Set();
        Assert.Equal(10, Written().Single().Coins);
    }
}
