using System.Security.Cryptography;
using Newtonsoft.Json;
using Quenvale.Engine;
using Quenvale.Engine.Preferences;
using Quenvale.Game.Data.Player.Services;

namespace Quenvale.Game.Cloud;

/// <summary>
/// The social sign-in of this build: named local accounts the player picks or creates. Like a social service it
/// outlives the game's own data (a wipe of the game keeps it) and answers which account is signed in. Each account
/// keeps the cloud credential of the player linked to it, so signing in on another device proves that player to the
/// cloud; an account id alone proves nothing. Kept in an owner-only key-chain folder of its own.
/// </summary>
public sealed class LocalAccountProvider
{
    public const string EntryName = "local_accounts";
    public const int MaxNameLength = 24;

    private sealed class Entry
    {
        public string id = "";
        public string name = "";
        public string? playerId;
        public string? credential;
    }

    private readonly object _gate = new();
    private readonly IKeyChainStore _store;

    public LocalAccountProvider(IKeyChainStore store) => _store = store;

    /// <summary>The game's: a folder beside the data folder's key-chain.</summary>
    public static LocalAccountProvider ForGame() => new(new FileKeyChainStore(Path.Combine(DataPaths.Root, "accounts")));

    /// <summary>Accounts kept for this run only (the screen gallery's samples).</summary>
    public static LocalAccountProvider InMemory() => new(new RunOnlyStore());

    private sealed class RunOnlyStore : IKeyChainStore
    {
        private readonly Dictionary<string, string> _entries = new(StringComparer.Ordinal);
        public string? Get(string entryName) => _entries.GetValueOrDefault(entryName);
        public void Set(string entryName, string value) => _entries[entryName] = value;
    }

    /// <summary>The account signed in now (the last one picked), or null.</summary>
    public string? SignedInAccountId { get; private set; }

    public IReadOnlyList<LocalAccount> Accounts()
    {
        lock (_gate) return Read().Select(e => new LocalAccount(e.id, e.name, e.playerId is not null)).ToList();
    }

    /// <summary>Makes a new account with that name (trimmed, at most 24 characters); null for an empty name.</summary>
    public LocalAccount? Create(string name)
    {
        name = (name ?? "").Trim();
        if (name.Length == 0) return null;
        if (name.Length > MaxNameLength) name = name[..MaxNameLength];
        lock (_gate)
        {
            var all = Read();
            var entry = new Entry { id = "local-" + Convert.ToHexString(RandomNumberGenerator.GetBytes(12)).ToLowerInvariant(), name = name };
            all.Add(entry);
            Write(all);
            Log.Info("Local accounts: account created");
            return new LocalAccount(entry.id, entry.name, false);
        }
    }

    /// <summary>Signs in with an existing account; the answer a social service gives the game.</summary>
    public FacebookLoginResult SignIn(string accountId)
    {
        lock (_gate)
        {
            if (Read().All(e => e.id != accountId)) return new FacebookLoginResult(false, null, Error: "no such account");
            SignedInAccountId = accountId;
            return new FacebookLoginResult(true, accountId);
        }
    }

    public void SignOut() => SignedInAccountId = null;

    /// <summary>The player linked to the signed-in account <paramref name="accountId"/> and its credential, if any.</summary>
    public bool TryGetLinkedPlayer(string accountId, out string playerId, out string credential)
    {
        playerId = credential = "";
        lock (_gate)
        {
            if (SignedInAccountId != accountId) return false;
            var e = Read().FirstOrDefault(x => x.id == accountId);
            if (e?.playerId is null || e.credential is null) return false;
            playerId = e.playerId;
            credential = e.credential;
            return true;
        }
    }

    /// <summary>Keeps the linked player's credential with the signed-in account (only that account).</summary>
    public bool KeepLinkedPlayer(string accountId, string playerId, string credential)
    {
        lock (_gate)
        {
            if (SignedInAccountId != accountId) return false;
            var all = Read();
            var e = all.FirstOrDefault(x => x.id == accountId);
            if (e is null) return false;
            e.playerId = playerId;
            e.credential = credential;
            Write(all);
            return true;
        }
    }

    private List<Entry> Read()
    {
        var text = _store.Get(EntryName);
        if (string.IsNullOrEmpty(text)) return new List<Entry>();
        try
        {
            return JsonConvert.DeserializeObject<List<Entry>>(text)?.Where(e => !string.IsNullOrEmpty(e.id)).ToList() ?? new List<Entry>();
        }
        catch (JsonException)
        {
            Log.Error("Local accounts: the stored accounts are not readable; none are offered");
            return new List<Entry>();
        }
    }

    private void Write(List<Entry> all)
    {
        try { _store.Set(EntryName, JsonConvert.SerializeObject(all)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("Local accounts: could not be written: " + e.Message);
        }
    }
}
