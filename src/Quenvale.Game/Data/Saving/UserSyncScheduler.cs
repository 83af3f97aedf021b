using Newtonsoft.Json;
using Quenvale.Engine;
using Quenvale.Game.Data.Player;
using Quenvale.Game.Foundation.Utils;

namespace Quenvale.Game.Data.Saving;

/// <summary>
/// The merge of the player's fields into the cloud document: at once, or 0.5 s after the last of a burst of
/// saves (each save restarts the wait). Runs on the main thread. A change made while a merge is on its way keeps
/// the player marked changed, so it is sent too.
/// </summary>
public sealed class UserSyncScheduler
{
    public const float DebounceSeconds = 0.5f;

    private readonly Func<IUserCloudSync> _cloud;
    private ScheduledStep? _pending;

    public UserSyncScheduler(Func<IUserCloudSync> cloud)
    {
        _cloud = cloud ?? throw new ArgumentNullException(nameof(cloud));
    }

    /// <summary>The player the merges are for: the one of the last sync request.</summary>
    public User? CurrentUser { get; private set; }

    public bool IsMergePending => _pending is { IsDone: false, IsCancelled: false };

    /// <summary>Keeps the player as the current one and, when it is marked changed, merges it now or after the wait.</summary>
    public void SyncCurrentUserIfNeeded(User user, bool directSync)
    {
        ArgumentNullException.ThrowIfNull(user);
        CurrentUser = user;
        if (!user.isDataChanged) return;
        Cancel();
        if (directSync)
        {
            Merge();
            return;
        }
        _pending = Scheduler.After(DebounceSeconds, Merge, realtime: true);
    }

    /// <summary>Drops a waiting merge (a soft restart, tests).</summary>
    public void Cancel()
    {
        _pending?.Cancel();
        _pending = null;
    }

    private void Merge()
    {
        _pending = null;
        var user = CurrentUser;
        if (user == null || user.isOfflineCreatedUser || string.IsNullOrEmpty(user.id)) return;
        var sent = CopyOf(user.GetUserFields());
        var sentJson = JsonConvert.SerializeObject(sent);
        var userId = user.id;
        _cloud().MergeUserFields(userId, sent, (ok, error) => GameUtils.MainThreadAction(() =>
        {
            if (!ok)
            {
                L.E("UpdateUserDataState: Error - " + error, true);
                return;
            }
            if (!ReferenceEquals(CurrentUser, user)) return;
            if (JsonConvert.SerializeObject(CopyOf(user.GetUserFields())) != sentJson)
            {
                // Changed while the merge was on its way: stay marked and send again.
                SyncCurrentUserIfNeeded(user, false);
                return;
            }
            user.isDataChanged = false;
            user.Save(false, false);
        }));
    }

    // The merge is written from another thread while the main thread goes on changing the lists.
    private static Dictionary<string, object?> CopyOf(Dictionary<string, object?> fields)
    {
        var copy = new Dictionary<string, object?>(fields.Count);
        foreach (var (name, value) in fields)
        {
            copy[name] = value switch
            {
                List<InventoryItem> items => items.Where(i => i != null).Select(i => new InventoryItem(i.type, i.count)).ToList(),
                List<PuzzleCalendarLog> logs => logs.Where(l => l != null).Select(l => new PuzzleCalendarLog
                {
                    id = l.id, day = l.day, month = l.month, year = l.year, playCount = l.playCount, state = l.state,
                }).ToList(),
                PuzzleCalendarToday day => new PuzzleCalendarToday { date = day.date, state = day.state },
                _ => value,
            };
        }
        return copy;
    }
}
