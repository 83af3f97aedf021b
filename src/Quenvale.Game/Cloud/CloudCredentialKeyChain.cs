using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Quenvale.Engine;
using Quenvale.Game.Cloud.Store;
using Quenvale.Game.Data.Player.Services;
using Quenvale.Game.Foundation.Utils;

namespace Quenvale.Game.Cloud;

/// <summary>
/// The game's cloud credentials, kept in the player's key-chain (one entry: player id to credential) beside the
/// keychain player record, so a reinstall that keeps the key-chain keeps them. Credentials are never logged.
/// Without a key-chain (a platform without one) they last for the run only.
/// </summary>
public sealed class CloudCredentialKeyChain : ICloudKeyChain
{
    public const string EntryName = "quenvale_cloud_credentials";

    private readonly object _gate = new();
    private readonly Dictionary<string, string> _runOnly = new(StringComparer.Ordinal);
    private readonly Func<IKeyChainStore?> _store;
    private readonly Func<string?> _deviceId;

    public CloudCredentialKeyChain(Func<IKeyChainStore?> store, Func<string?> deviceId)
    {
        _store = store;
        _deviceId = deviceId;
    }

    /// <summary>The game's: the desktop key-chain of the data folder and the device id the player is restored by.</summary>
    public static CloudCredentialKeyChain ForGame() => new(() => UserServices.KeyChain, () => GameUtils.GetDeviceIdentifier(false));

    public string? DeviceId => _deviceId();

    public IReadOnlyDictionary<string, string> Credentials()
    {
        lock (_gate)
        {
            var all = new Dictionary<string, string>(_runOnly, StringComparer.Ordinal);
            foreach (var (id, secret) in Stored()) all[id] = secret;
            return all;
        }
    }

    public void Keep(string playerId, string credential)
    {
        lock (_gate)
        {
            var store = _store();
            if (store is null)
            {
                _runOnly[playerId] = credential;
                Log.Warning("Cloud: no key-chain on this platform; the credential of " + playerId + " lasts for this run only");
                return;
            }
            var all = Stored();
            all[playerId] = credential;
            store.Set(EntryName, JsonConvert.SerializeObject(all));
            Log.Info("Cloud: the credential of " + playerId + " is kept in the key-chain");
        }
    }

    private Dictionary<string, string> Stored()
    {
        var map = new Dictionary<string, string>(StringComparer.Ordinal);
        var text = _store()?.Get(EntryName);
        if (string.IsNullOrEmpty(text)) return map;
        try
        {
            if (JToken.Parse(text) is JObject o)
                foreach (var p in o.Properties())
                    if (p.Value.Type == JTokenType.String && !string.IsNullOrEmpty((string?)p.Value)) map[p.Name] = (string)p.Value!;
        }
        catch (JsonException)
        {
            // A damaged entry reads as empty; the next issued credential replaces it.
            Log.Error("Cloud: the credentials in the key-chain are not readable");
        }
        return map;
    }
}
