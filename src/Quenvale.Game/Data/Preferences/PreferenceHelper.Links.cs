using Quenvale.Game.Data.Config;
using Quenvale.Game.Foundation.Network;

namespace Quenvale.Game.Data.Preferences;

// What the preferences take from the configuration, the connectivity monitor and the player of the run, and the
// cached team boards they add an offline team score to.
public static partial class PreferenceHelper
{
    static partial void ReadFriendsShowInfoPeriod(ref int period)
    {
        if (Config.Config.Current?.Friends is { } friends) period = friends.showInfoPeriod;
    }

    static partial void ReadAdsPeriod(ref int period)
    {
        if (Config.Config.Current?.InterstitialAd is { } interstitial) period = interstitial.GetAdsPeriod();
    }

    static partial void ReadIsOffline(ref bool isOffline)
    {
        isOffline = InternetReachabilityManager.GetInstance() is { } monitor && !monitor.IsOnline;
    }

    // Without it the race's last shown score was never found, so the race board counted as changed at every check.
    static partial void ReadCurrentPlayerId(ref string? playerId)
    {
        playerId = Shell.App.user?.id;
    }

    static partial void AppendLocalLeaderboardTeamScore(int count)
    {
        Foundation.Utils.GameUtils.AppendCachedTeamScore(Shell.App.user?.teamId, count);
    }
}
