using Quenvale.Engine;
using Quenvale.Game.Cloud.Store;
using Quenvale.Game.Data.Player;
using Quenvale.Game.Foundation.Utils;

namespace Quenvale.Game.Cloud;

// The lives bank listener and the local copy written 0.2 s after the latest change.
public partial class FirestoreManager
{
    public const float LiveBankCacheDelaySeconds = 0.2f;

    public IListenerRegistration? liveBankListener;
    private ScheduledStep? _pendingLiveBankCache;

    /// <summary>Runs on the main thread after the banked lives changed (the Lives tab refreshes).</summary>
    public event Action? LiveBanksChanged;

    /// <summary>A copy of the waiting lives, taken under their lock.</summary>
    public List<LiveBank> LiveBanksCopy()
    {
        lock (LiveBankLock) return liveBanks.ToList();
    }

    /// <summary>Writes the current list into the local database.</summary>
    public void SetLiveBankList()
    {
        _pendingLiveBankCache = null;
        List<LiveBank> copy;
        lock (LiveBankLock) copy = liveBanks.ToList();
        host.CacheLiveBanks(copy);
    }

    private void RestartLiveBankCacheWait()
    {
        _pendingLiveBankCache?.Cancel();
        _pendingLiveBankCache = After(LiveBankCacheDelaySeconds, SetLiveBankList);
        LiveBanksChanged?.Invoke();
    }

    /// <summary>Listens to the player's waiting lives.</summary>
    public void ListenLiveBank()
    {
        var me = host.CurrentUser?.id ?? BoundPlayerId;
        if (string.IsNullOrEmpty(me)) return;
        StopLiveBankListener();
        var query = new CloudQuery(LIVE_BANK_COLLECTION_NAME).WhereEqualTo("isDeleted", false).WhereEqualTo("userId", me);
        liveBankListener = db.ListenQuery(query, HandleLiveBank, error =>
        {
            // Offline the listener cannot start: until it does, the lives banked here are the local copy's.
            if (!host.IsOnline) LoadLocalLiveBanksOnce();
            RestartListenerAfterFailure(error, "ListenLiveBank: {0}", ListenLiveBank);
        });
    }

    private bool _localLiveBanksLoaded;

    private void LoadLocalLiveBanksOnce()
    {
        if (_localLiveBanksLoaded) return;
        _localLiveBanksLoaded = true;
        LoadLocalLiveBanks();
    }

    /// <summary>
    /// Adds the local copy's entries not listed yet (by id). The copy is the device's: entries addressed to another
    /// player (one signed in here before) are not this player's lives.
    /// </summary>
    private void LoadLocalLiveBanks()
    {
        var player = BoundPlayerId ?? host.CurrentUser?.id;
        host.LoadCachedLiveBanks(cached =>
        {
            // A copy that arrives after the player changed is the old player's.
            if ((BoundPlayerId ?? host.CurrentUser?.id) != player) return;
            lock (LiveBankLock)
            {
                foreach (var entry in cached)
                    if ((string.IsNullOrEmpty(entry.userId) || entry.userId == player) && liveBanks.All(b => b.id != entry.id)) liveBanks.Add(entry);
            }
            LiveBanksChanged?.Invoke();
        });
    }

    private void HandleLiveBank(QuerySnapshot snapshot)
    {
        if (snapshot.Changes.Count == 0)
        {
            LoadLocalLiveBanks();
            return;
        }
        var changed = false;
        lock (LiveBankLock)
        {
            foreach (var change in snapshot.Changes)
            {
                if (change.Document.ToObject<LiveBank>() is not { } entry) continue;
                if (change.Type == DocumentChangeType.Added && liveBanks.All(b => b.id != entry.id))
                {
                    liveBanks.Add(entry);
                    changed = true;
                }
                else if (change.Type == DocumentChangeType.Removed)
                {
                    var at = liveBanks.FindIndex(b => b.id == entry.id);
                    if (at < 0) continue;
                    liveBanks.RemoveAt(at);
                    changed = true;
                }
            }
        }
        if (changed) RestartLiveBankCacheWait();
    }

    public void StopLiveBankListener()
    {
        liveBankListener?.Dispose();
        liveBankListener = null;
    }
}
