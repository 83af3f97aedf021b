using Quenvale.Engine;
using Quenvale.Game.Cloud.Store;
using Quenvale.Game.Data.Config;
using Quenvale.Game.Foundation.Dates;

namespace Quenvale.Game.Cloud.Jobs;

/// <summary>
/// The game's job runner: built with the store, on the game's clock, on a thread of its own (a run reads and writes
/// every team and group, which took 26-44 ms of a frame once a minute on the main thread).
/// </summary>
public static class CloudJobs
{
    private static CloudJobsLoop? _loop;

    public static CloudJobRunner? Current { get; private set; }

    static CloudJobs()
    {
        GameLoop.Resetting += Stop;
    }

    /// <summary>
    /// The runner with the game's jobs over the store's server client; <paramref name="clock"/> is UTC. The client's
    /// callbacks go to <paramref name="dispatch"/> (the store's own when null), where the runner must be ticked too.
    /// </summary>
    public static CloudJobRunner Create(LocalCloudStore store, Func<DateTime> clock, Func<string[]>? nicknames = null,
        Action<Action>? dispatch = null) =>
        new CloudJobRunner(store.CreateServerClient("jobs", dispatch), clock)
            .Add(new SimulatedPlayersJob(Settings, nicknames ?? Nicknames))
            .Add(new MonthlyWinnersJob(Settings, nicknames ?? Nicknames, TeamNames))
            .Add(new TeamsJob(Nicknames, TeamNames, () => Data.Config.Config.Current?.NickNames?.chatLines ?? Array.Empty<string>(),
                () => Data.Config.Config.Current?.TeamEvent, Settings))
            .Add(new RankGroupsJob(RankGroupFamily.Bullseye, () => Data.Config.Config.Current?.Bullseye,
                () => Data.Config.Config.Current?.BullseyeJob ?? new GroupJobConfig(), nicknames ?? Nicknames))
            .Add(new RankGroupsJob(RankGroupFamily.StarChampion, () => Data.Config.Config.Current?.StarChampion,
                () => Data.Config.Config.Current?.StarChampionJob ?? new GroupJobConfig(), nicknames ?? Nicknames))
            .Add(new RaceGroupsJob(() => Data.Config.Config.Current?.RaceEvent, () => Data.Config.Config.Current?.RaceJob ?? new RaceJobConfig(), nicknames ?? Nicknames))
            .Add(new DiscoGroupsJob(() => Data.Config.Config.Current?.Disco, () => Data.Config.Config.Current?.DiscoJob ?? new DiscoJobConfig(), nicknames ?? Nicknames))
            .Add(new InviteRewardJob(() => Data.Config.Config.Current?.Friends?.rewardReachLevel is > 0 and var l ? l : 10));

    /// <summary>Starts the game's runner on its own thread (once a scene), ticked once a second.</summary>
    public static CloudJobRunner StartForGame(LocalCloudStore store)
    {
        if (Current is { } running) return running;
        var loop = new CloudJobsLoop("cloud-jobs");
        Current = Create(store, DateUtils.GetNetworkUtcTime, dispatch: loop.Post);
        loop.Jobs = Current;
        _loop = loop;
        return Current;
    }

    // A new scene (a test's, the host's restart) stops the old scene's jobs, as destroying their driver did.
    private static void Stop()
    {
        _loop?.Dispose();
        _loop = null;
        Current = null;
    }

    private static SimulatedPlayersConfig Settings() => Data.Config.Config.Current?.SimulatedPlayers ?? new SimulatedPlayersConfig();

    private static string[] TeamNames() => Data.Config.Config.Current?.NickNames?.teamNames ?? Array.Empty<string>();

    private static string[] Nicknames() => Data.Config.Config.Current?.NickNames?.nicknames ?? Array.Empty<string>();
}
