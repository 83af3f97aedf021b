using Quenvale.Game.Cloud.Store;
using Quenvale.Game.Data.Player;
using Quenvale.Game.Foundation.Utils;
using Quenvale.Game.Shell;

namespace Quenvale.Game.Cloud;

// Social accounts: linking the player of this device to a social account, moving to the player another device
// linked to it, and unlinking.
public partial class FirestoreManager
{
    /// <summary>The device's key-chain of cloud credentials (the game's; tests give theirs).</summary>
    public ICloudKeyChain? keyChain { get; set; }

    /// <summary>The social sign-in that vouches for an account id (the local accounts of this build).</summary>
    public Func<LocalAccountProvider?> socialAccounts { get; set; } = () => LoginManager.GetOrCreate().Provider;

    /// <summary>
    /// Makes the account <paramref name="facebookId"/> the player's: links it to the current player when no player
    /// has it, or moves this device to the player that has it. <paramref name="completion"/> says whether the game
    /// must restart. An id the sign-in does not report as signed in is refused (<paramref name="onRefused"/>).
    /// </summary>
    public void LoginFromFacebookId(string facebookId, Action<bool> completion, Action? onRefused = null) =>
        LoginFromSocialId("facebookId", facebookId, "LoginFromFacebookId Error:{0}", completion, onRefused);

    /// <summary>The same as <see cref="LoginFromFacebookId"/> for an Apple ID (iOS only).</summary>
    public void LoginFromAppleId(string appleId, Action<bool> completion, Action? onRefused = null) =>
        LoginFromSocialId("appleId", appleId, "LoginFromAppleId Error:{0}", completion, onRefused);

    private void LoginFromSocialId(string field, string accountId, string label, Action<bool> completion, Action? onRefused)
    {
        var provider = socialAccounts();
        if (string.IsNullOrEmpty(accountId) || provider?.SignedInAccountId != accountId)
        {
            // Naming an id is no proof: only the account the sign-in reports may be linked or switched to.
            L.E(string.Format(label, "the account is not the one signed in"), true);
            onRefused?.Invoke();
            return;
        }
        // The account holds the credential of the player it is linked to: with it the cloud lets this device find that player.
        if (provider.TryGetLinkedPlayer(accountId, out var linkedId, out var credential) && keyChain is { } chain
            && (!chain.Credentials().TryGetValue(linkedId, out var held) || held != credential))
        {
            chain.Keep(linkedId, credential);
            SignIn(() => QuerySocial(field, accountId, label, completion, provider, 0));
            return;
        }
        QuerySocial(field, accountId, label, completion, provider, 0);
    }

    private void QuerySocial(string field, string accountId, string label, Action<bool> completion, LocalAccountProvider provider, int permissionRepeats)
    {
        var query = new CloudQuery(USERS_COLLECTION_NAME).WhereEqualTo(field, accountId).Limit(1);
        db.Query(query, ReadSource.Server, result =>
        {
            if (result.Error is { } error)
            {
                HandleFailure(error, label, permissionRepeats, n => QuerySocial(field, accountId, label, completion, provider, n));
                return;
            }
            var current = host.CurrentUser;
            var found = FirstPlayer(result.Value!);
            if (found is not null && found.id != current?.id)
            {
                ReplacePlayer(found, () => completion(true));
                return;
            }
            if (current is null)
            {
                L.E(string.Format(label, "no player of the run"), true);
                return;
            }
            if (found is not null)
            {
                host.UpdateDataForLogin(current, found);
                host.SaveUser(current, true);
                completion(false);
                return;
            }
            current.deviceId = string.Empty;
            if (field == "appleId") current.appleId = accountId;
            else current.facebookId = accountId;
            current.isDataChanged = true;
            host.SaveUser(current, true);
            if (current.id is { } id && keyChain?.Credentials().TryGetValue(id, out var secret) == true)
                provider.KeepLinkedPlayer(accountId, id, secret!);
            else L.E(string.Format(label, "the player has no cloud credential yet; the account cannot bring it to another device"), true);
            completion(false);
        });
    }

    /// <summary>
    /// Unlinks the social account: the device goes back to the cloud player that carries its device id, else to a
    /// new player. Always asks for a restart.
    /// </summary>
    public void LogoutFromSocialAccount(Action<bool> completion) => LogoutFromSocialAccount(completion, 0);

    private void LogoutFromSocialAccount(Action<bool> completion, int permissionRepeats)
    {
        var deviceId = host.GetDeviceIdentifier();
        db.Query(ByDeviceId(deviceId), ReadSource.Server, result =>
        {
            if (result.Error is { } error)
            {
                HandleFailure(error, "LogoutFromSocialAccount Error:{0}", permissionRepeats, n => LogoutFromSocialAccount(completion, n));
                return;
            }
            MainGameController.IsStartFirstLevel = false;
            socialAccounts()?.SignOut();
            var current = host.CurrentUser;
            var found = FirstPlayer(result.Value!);
            if (found is not null && current is not null && found.id == current.id)
            {
                L.E("Found user: " + found.id + " currentUser: " + current.id);
                host.UpdateDataForLogin(current, found);
                host.SaveUser(current, true);
                completion(true);
                L.E("Update User and Restart");
                return;
            }
            if (found is not null)
            {
                L.E("Found user: " + found.id + " currentUser: " + current?.id);
                ReplacePlayer(found, () =>
                {
                    L.E("Clear User and Restart");
                    completion(true);
                });
                return;
            }
            ReplacePlayer(NewPlayer(deviceId), () =>
            {
                completion(true);
                L.E("Create User and Restart");
            });
        });
    }

    /// <summary>Wipes the local data and preferences, then makes <paramref name="player"/> the player of the run, saved with a sync.</summary>
    private void ReplacePlayer(User player, Action then)
    {
        host.WipeLocalDatabase(() =>
        {
            host.DeleteAllPreferences();
            host.SetCurrentUser(player);
            BindPlayer(player.id);
            host.SaveUser(player, true);
            then();
        });
    }
}
