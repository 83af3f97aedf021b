using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Quenvale.Game.Data.Player.Services;

namespace Quenvale.Game.Data.Player;

/// <summary>
/// The keychain entry that keeps the player's device identifier across reinstalls. Platforms without a keychain
/// (no <see cref="UserServices.KeyChain"/>) read nothing and store nothing.
/// </summary>
public class KeyChainUser : BaseEntity
{
    public const string PlayerDataKey = "quenvale_player_data";

    public string? playerId;

    public KeyChainUser() { }

    public KeyChainUser(string? playerId) => this.playerId = playerId;

    public bool IsFound() => !string.IsNullOrEmpty(playerId);

    /// <summary>Stores a record with that id where a keychain exists; elsewhere nothing happens.</summary>
    public static void SetCurrentKeyChainUser(string? playerId)
    {
        if (UserServices.KeyChain == null) return;
        new KeyChainUser(playerId).Save();
    }

    public void Save()
    {
        var store = UserServices.KeyChain;
        if (store == null) return;
        try
        {
            store.Set(PlayerDataKey, JsonConvert.SerializeObject(this));
            PlayerLog.Info("PlayerData is saved to Keychain");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            PlayerLog.Error("PlayerData could not be saved to Keychain: " + e.Message);
        }
    }

    /// <summary>
    /// The stored record; null without a keychain, when the entry is missing, empty, not a JSON object, or has no
    /// player id. The identifier itself is never written to the log.
    /// </summary>
    public static KeyChainUser? GetCurrentKeyChainUser()
    {
        var text = UserServices.KeyChain?.Get(PlayerDataKey);
        if (string.IsNullOrEmpty(text)) return null;
        KeyChainUser? user;
        try
        {
            user = JToken.Parse(text) is JObject obj ? obj.ToObject<KeyChainUser>() : null;
        }
        catch (JsonException)
        {
            PlayerLog.Error("PlayerData in Keychain is not readable");
            return null;
        }
        if (user == null || !user.IsFound()) return null;
        PlayerLog.Info("PlayerData is loaded");
        return user;
    }

    public static bool IsUserSaved() => GetCurrentKeyChainUser()?.IsFound() == true;
}
