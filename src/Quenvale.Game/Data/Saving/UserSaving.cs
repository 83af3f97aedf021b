using Quenvale.Game.Data.Player;
using Quenvale.Game.Data.Player.Services;
using Quenvale.Game.Foundation.Network;
using Quenvale.Game.Foundation.Utils;

namespace Quenvale.Game.Data.Saving;

/// <summary>
/// The saving machinery of the run: the serial writer of the player's row, the cloud merge with its wait, and the
/// doors they use (connectivity, the geolocation lookup, the cloud side). <see cref="Install"/> makes the player's
/// saves go through it.
/// </summary>
public static class UserSaving
{
    static UserSaving()
    {
        // A wipe drops the snapshots still queued and waits for the one being written.
        GameUtils.RealmWiping += () => Writer.DiscardPending();
        GameUtils.RealmWriteQueueBusy = () => Writer.IsBusy;
        // A normal exit lets the last save reach the file.
        AppDomain.CurrentDomain.ProcessExit += (_, _) => Writer.Flush(TimeSpan.FromSeconds(3));
    }

    /// <summary>Whether the game is online (the connectivity monitor).</summary>
    public static Func<bool> IsOnline = DefaultIsOnline;

    /// <summary>The IP-geolocation lookup; its completion runs once on the main thread.</summary>
    public static Action<Action<GeoLocation?>> LookUpLocation = GameUtils.FetchUserCurrentLocationInfo;

    /// <summary>The device's region, the country of a player the geolocation lookup cannot place.</summary>
    public static Func<string?> DeviceRegion = () => GameUtils.DeviceRegion();

    private static bool _deviceRegionLogged;

    /// <summary>
    /// The device's region in place of a geolocation answer, said in the log once a run (a player whose country
    /// stays unknown asks again at every save).
    /// </summary>
    public static string? CountryFromDevice()
    {
        var region = DeviceRegion();
        if (!_deviceRegionLogged)
            Quenvale.Engine.Log.Info(region is null
                ? "Country unknown: no geolocation answer, and the device names no region"
                : "Country from the device's region: " + region + " (no geolocation answer)");
        _deviceRegionLogged = true;
        return region;
    }

    /// <summary>The cloud side of the merge; the cloud backend puts its own here.</summary>
    public static IUserCloudSync Cloud = new NullUserCloudSync();

    public static UserSaveWriter Writer { get; private set; } = new();

    public static UserSyncScheduler SyncScheduler { get; private set; } = new(() => Cloud);

    /// <summary>Routes the player's saves to the local database and the cloud merge, and friend removals to the cached list.</summary>
    public static void Install()
    {
        UserServices.Persistence = new LocalUserPersistence();
        UserServices.DeleteCachedFriend = GameUtils.DeleteFriend;
    }

    /// <summary>A fresh writer and scheduler with the default doors (tests, a fresh run). Waits for nothing.</summary>
    public static void Reset(UserSaveWriter? writer = null)
    {
        SyncScheduler.Cancel();
        IsOnline = DefaultIsOnline;
        LookUpLocation = GameUtils.FetchUserCurrentLocationInfo;
        DeviceRegion = () => GameUtils.DeviceRegion();
        _deviceRegionLogged = false;
        Cloud = new NullUserCloudSync();
        Writer = writer ?? new UserSaveWriter();
        SyncScheduler = new UserSyncScheduler(() => Cloud);
    }

    private static bool DefaultIsOnline() => InternetReachabilityManager.sInstance?.IsOnline ?? false;
}
