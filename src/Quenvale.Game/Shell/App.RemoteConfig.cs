using System.Globalization;
using Quenvale.Engine;
using Quenvale.Game.Data.Config;
using Quenvale.Game.Data.Remote;
using Quenvale.Game.Foundation.Dates;
using Quenvale.Game.Foundation.Network;
using Quenvale.Game.Foundation.Utils;
using Quenvale.Game.Shell.Analytics;

namespace Quenvale.Game.Shell;

// The fetch and activation of the remote configuration and the readiness flags the start-up waits for.
public partial class App
{
    public const int FetchTimeoutMilliseconds = 10_000;

    private volatile bool _isFirebaseCheckDependenciesCompleted;
    private volatile bool _isConfigInitialized;
    private volatile bool _isRemoteConfigInitialized;
    private volatile bool _isFetching;

    /// <summary>The cloud services' dependency check has succeeded.</summary>
    public bool isFirebaseCheckDependenciesCompleted
    {
        get => _isFirebaseCheckDependenciesCompleted;
        set => _isFirebaseCheckDependenciesCompleted = value;
    }

    /// <summary>A configuration (remote, cached or built-in) is ready to use; the splash waits for it.</summary>
    public bool isConfigInitialized
    {
        get => _isConfigInitialized;
        set => _isConfigInitialized = value;
    }

    /// <summary>Fetched remote values have been activated at least once in this run.</summary>
    public bool isRemoteConfigInitialized
    {
        get => _isRemoteConfigInitialized;
        set => _isRemoteConfigInitialized = value;
    }

    /// <summary>A fetch is running; further requests are ignored.</summary>
    public bool isFetching
    {
        get => _isFetching;
        set => _isFetching = value;
    }

    /// <summary>When the splash began to wait for the configuration (epoch seconds).</summary>
    public int firebaseStartTime { get; set; }

    partial void OnPrepareApp()
    {
        Config.IsRemoteConfigInitialized = () => instance?.isRemoteConfigInitialized ?? false;
    }

    /// <summary>Fetches and activates the remote values unless a fetch runs; every outcome leaves a configuration ready.</summary>
    public void RemoteConfigFetchDataAsync()
    {
        L.E(string.Format(CultureInfo.InvariantCulture, "RemoteConfigFetchDataAsync {0}", isFetching));
        if (isFetching) return;
        isFetching = true;
        if (isConfigInitialized) isConfigInitialized = false;
        else ReadConfiguration();

        var service = RemoteConfig.Instance;
        if (service is null)
        {
            isFetching = false;
            ReadConfiguration();
            return;
        }
        try
        {
            service.FetchAsync(FetchTimeoutMilliseconds, status => OnFetched(service, status));
        }
        catch (Exception e)
        {
            L.E(string.Format(CultureInfo.InvariantCulture, "FetchAsync error: {0}", e.Message), true);
            isFetching = false;
            ReadConfiguration();
        }
    }

    private void OnFetched(IRemoteConfigService service, LastFetchStatus status)
    {
        isFetching = false;
        switch (status)
        {
            case LastFetchStatus.Success:
                try
                {
                    service.ActivateAsync(_ =>
                    {
                        isRemoteConfigInitialized = true;
                        ReadConfiguration();
                        L.E("Remote data loaded and ready.");
                    });
                }
                catch (Exception e)
                {
                    L.E(string.Format(CultureInfo.InvariantCulture, "ActivateAsync error: {0}", e.Message), true);
                    isRemoteConfigInitialized = true;
                    ReadConfiguration();
                }
                break;
            case LastFetchStatus.Pending:
                L.E("Latest Fetch call still pending.");
                ReadConfiguration();
                break;
            default:
                L.E("Fetch failed for unknown reason");
                ReadConfiguration();
                break;
        }
    }

    /// <summary>Reads the configuration from what is at hand on the main thread and marks it ready, even when the read fails.</summary>
    private void ReadConfiguration()
    {
        GameUtils.MainThreadAction(() =>
        {
            try
            {
                Config.Deserialize(() => isConfigInitialized = true);
            }
            catch (Exception e)
            {
                Log.Exception(e, "The configuration could not be read");
                isConfigInitialized = Config.Current is not null;
            }
        });
    }

    /// <summary>Waits until a configuration is ready (one frame end at least), logs the wait, then runs the step.</summary>
    public void StartWaitFirebaseRemoteConfigInitialize(Action step)
    {
        firebaseStartTime = DateUtils.GetEpocNowTimeInSeconds();
        EventLogManager.Send(new EventLog(EventLogType.FirebaseRemoteConfigStart));
        WaitFirebaseRemoteConfigInitialize(step);
    }

    public void WaitFirebaseRemoteConfigInitialize(Action step)
    {
        WaitForProcessFinished(() => InternetReachabilityManager.GetInstance() is not null, () =>
            WaitForEndOfFrame(() =>
                WaitForProcessFinished(() => isConfigInitialized, () =>
                {
                    EventLogManager.Send(new EventLog(EventLogType.FirebaseRemoteConfigEnd)
                    {
                        Duration = DateUtils.GetEpocNowTimeInSeconds() - firebaseStartTime,
                    });
                    step();
                }), 1));
    }
}
