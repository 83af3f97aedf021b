/*
 * Measures play time against a real-time clock while a session is active, and keeps it in
 * PlayerPrefs with the session count and the last minute and day marks. Begin must run first: it
 * stores the first-run date, opens a session and lets Update and the pause callback take effect.
 * StartSession loads the stored values into the fields, Update adds the elapsed time, and
 * EndSession, on pause or destruction, writes the total and the end time back. CheckMinutes and
 * CheckDays compare the running values with the stored marks and log a newly reached one.
 */
using System.Globalization;
using Quenvale.Engine;
using Quenvale.Engine.Preferences;
using Quenvale.Game.Foundation.Dates;
using Quenvale.Game.Foundation.Utils;

namespace Quenvale.Game.Shell.Analytics;

/// <summary>
/// The device's session count and total play time, kept in the plain preferences (so they survive an account
/// change): a pause of 5 minutes or more starts a new session; minute marks up to 60 and day marks are recorded.
/// </summary>
public sealed class AnalyticsTimerService : Behaviour
{
    public const string FirstRunDateKey = "AnalyticsTimerService.firstRunDate";
    public const string TotalTimeKey = "AnalyticsTimerService.totalTime";
    public const string LastReportedMinutesKey = "AnalyticsTimerService.lastReportedMinutes";
    public const string NumSessionsKey = "AnalyticsTimerService.numSessions";
    public const string LastReportedDayKey = "AnalyticsTimerService.lastReportedDay";
    public const string LastSessionTimeKey = "AnalyticsTimerService.lastSessionTimeStorage";

    public const int SecondsPerMinute = 60;
    public const int NewSessionMinutes = 5;
    public const int MaxReportedMinutes = 60;

    private static AnalyticsTimerService? _instance;

    private double totalTime;
    private float prevTime;
    private int sessionCount;
    private long lastSessionTime;
    private bool isSessionActive;
    private bool isInitialized;
    private int interval;

    public static AnalyticsTimerService? Instance => _instance is { } m && m ? m : null;

    /// <summary>The current time as ticks of the network-corrected local clock.</summary>
    public static Func<long> NowTicks { get; set; } = () => DateUtils.GetNetworkTime().Ticks;

    /// <summary>The engine's real time since start-up.</summary>
    public static Func<float> RealTime { get; set; } = () => Time.realtimeSinceStartup;

    static AnalyticsTimerService()
    {
        GameLoop.Resetting += () =>
        {
            _instance = null;
            NowTicks = () => DateUtils.GetNetworkTime().Ticks;
            RealTime = () => Time.realtimeSinceStartup;
        };
    }

    public static AnalyticsTimerService Create() =>
        Instance ?? new GameObject("AnalyticsTimerService").AddComponent<AnalyticsTimerService>();

    protected override void Awake()
    {
        if (Instance is { } other && !ReferenceEquals(other, this))
        {
            Destroy(gameObject);
            return;
        }
        _instance = this;
        interval = 1440;
        sessionCount = PlayerPrefs.GetInt(NumSessionsKey, 0);
    }

    protected override void OnDestroy()
    {
        // A duplicate turned away in Awake leaves here, so it neither clears the live instance nor
        // writes over its stored time.
        if (!ReferenceEquals(_instance, this)) return;
        _instance = null;
        EndSession();
    }

    public bool IsInitialized => isInitialized;

    public void Begin()
    {
        // 0 stands for "no date yet", so later runs keep the first date, from which CheckDays
        // counts.
        if (ReadLong(FirstRunDateKey) == 0) WriteLong(FirstRunDateKey, NowTicks());
        isInitialized = true;
        StartSession();
        CheckMinutes();
    }

    public double GetPlayTime() => totalTime;

    public int GetSessionCount() => sessionCount;

    /// <summary>The host reports the app going to the background (true) or coming back (false).</summary>
    public void OnApplicationPause(bool paused)
    {
        if (!isInitialized) return;
        if (paused) EndSession();
        else StartSession();
    }

    public static void CheatReset()
    {
        foreach (var key in new[] { FirstRunDateKey, TotalTimeKey, LastReportedMinutesKey, NumSessionsKey, LastReportedDayKey, LastSessionTimeKey })
            PlayerPrefs.DeleteKey(key);
        PlayerPrefs.Save();
    }

    protected override void Update()
    {
        if (!isSessionActive || !isInitialized) return;
        var now = RealTime();
        // StartSession sets prevTime afresh, so time in the background is not added: pausing at
        // 100 s and returning at 400 s adds nothing for the 300 s between.
        totalTime += now - prevTime;
        prevTime = now;
        CheckMinutes();
    }

    private void StartSession()
    {
        if (isSessionActive) return;
        prevTime = RealTime();
        // The minute mark is saved when reached but the total only in EndSession, so the larger
        // one wins after a run that ended without it: a total of 130 s and a mark of 4 resume at
        // 240 s.
        totalTime = Math.Max(ReadDouble(TotalTimeKey), PlayerPrefs.GetInt(LastReportedMinutesKey, 0) * (double)SecondsPerMinute);
        lastSessionTime = ReadLong(LastSessionTimeKey);
        // Whole minutes since the last EndSession, rounded down: 4 min 59 s gives 4 and continues
        // the old session. With nothing stored the count starts from tick 0, so the first run has
        // a huge gap and becomes session 1.
        var gapMinutes = (NowTicks() - lastSessionTime) / TimeSpan.TicksPerMinute;
        if (gapMinutes >= NewSessionMinutes)
        {
            PlayerPrefs.SetInt(NumSessionsKey, PlayerPrefs.GetInt(NumSessionsKey, 0) + 1);
            PlayerPrefs.Save();
        }
        sessionCount = PlayerPrefs.GetInt(NumSessionsKey, 0);
        CheckDays();
        isSessionActive = true;
    }

    private void EndSession()
    {
        if (!isSessionActive) return;
        WriteDouble(TotalTimeKey, totalTime);
        WriteLong(LastSessionTimeKey, NowTicks());
        isSessionActive = false;
    }

    private void CheckMinutes()
    {
        var m = (int)(totalTime / SecondsPerMinute);
        // 125 s gives minute 2. If several minutes pass between two checks, just the latest is
        // recorded. Above 60 the stored mark no longer moves.
        if (m == PlayerPrefs.GetInt(LastReportedMinutesKey, 0) || m > MaxReportedMinutes) return;
        PlayerPrefs.SetInt(LastReportedMinutesKey, m);
        PlayerPrefs.Save();
        L.E(string.Format(CultureInfo.InvariantCulture, "<color=yellow>ReportMinutes</color> OnMinutePassed minutes = {0} sessionsNum = {1}",
            m, PlayerPrefs.GetInt(NumSessionsKey, 0)));
    }

    private void CheckDays()
    {
        var first = ReadLong(FirstRunDateKey);
        if (first == 0) return;
        // 47 hours are 2820 minutes, which gives day 1; day 0 equals the default mark and is not
        // logged. This runs from StartSession, so a day that passes during a session is recorded
        // when the next one starts.
        var d = (int)((NowTicks() - first) / TimeSpan.TicksPerMinute / interval);
        if (PlayerPrefs.GetInt(LastReportedDayKey, 0) >= d) return;
        PlayerPrefs.SetInt(LastReportedDayKey, d);
        PlayerPrefs.Save();
        L.E(string.Format(CultureInfo.InvariantCulture, "<color=yellow>ReportDays</color> OnDayPassed daysSpent = {0} totalTimeStorage = {1}", d, (int)(totalTime / 60)) +
            string.Format(CultureInfo.InvariantCulture, " sessionsNum = {0}", PlayerPrefs.GetInt(NumSessionsKey, 0)));
    }

    private static long ReadLong(string key)
    {
        var text = PlayerPrefs.GetString(key, string.Empty);
        if (string.IsNullOrEmpty(text)) return 0;
        var bytes = new byte[8];
        // Text that is not Base64 or does not decode to exactly 8 bytes reads as 0, just like a
        // missing key; ReadDouble then yields 0.0.
        return Convert.TryFromBase64String(text, bytes, out var n) && n == 8 ? BitConverter.ToInt64(bytes, 0) : 0;
    }

    private static double ReadDouble(string key) => BitConverter.Int64BitsToDouble(ReadLong(key));

    private static void WriteLong(string key, long value)
    {
        var bytes = BitConverter.GetBytes(value);
        if (!BitConverter.IsLittleEndian) Array.Reverse(bytes);
        PlayerPrefs.SetString(key, Convert.ToBase64String(bytes));
        PlayerPrefs.Save();
    }

    private static void WriteDouble(string key, double value) => WriteLong(key, BitConverter.DoubleToInt64Bits(value));
}
