using Quenvale.Engine;
using Quenvale.Game.Data.Player;
using Quenvale.Game.Foundation.Utils;

namespace Quenvale.Game.Social;

/// <summary>
/// Invite links: makes the player's link to share and takes in a received one (the host's --open-link, or a link
/// pasted into the invite popup). An inviter received before the player exists waits in
/// <see cref="referenceUserId"/> until start-up has loaded the player.
/// </summary>
public sealed class DynamicLinkManager
{
    public const string InvalidDomainMarker = "THIS_IS_AN_INVALID_DOMAIN";

    private static DynamicLinkManager? _instance;

    public static DynamicLinkManager instance => _instance ??= new DynamicLinkManager();

    static DynamicLinkManager()
    {
        GameLoop.Resetting += () => _instance = null;
    }

    /// <summary>An inviter id received before the player record existed.</summary>
    public string? referenceUserId { get; set; }

    /// <summary>The short-link domain prefix; the marker means none is set and no link is made.</summary>
    public string kDomainUriPrefix { get; set; } = InviteLinks.DefaultDomainUriPrefix;

    /// <summary>Links that arrived before the listener was registered (the host's --open-link at launch).</summary>
    private readonly List<string> _early = new();
    private bool _listening;

    /// <summary>The player of the run, and what accepting an inviter does; the game's own unless a test sets them.</summary>
    public Func<User?> Player { get; set; } = () => Foundation.Ui.Stubs.UiServices.CurrentUser() ?? Shell.App.user;

    /// <summary>
    /// Whether the friend calls of an accepted inviter can be made: online and signed in as the player. Until then
    /// the inviter waits in <see cref="referenceUserId"/>.
    /// </summary>
    public Func<bool> CanReachFriends { get; set; } = () => Cloud.FirestoreManager.GetInstance() is { IsSignedInAsPlayer: true };

    private ScheduledStep? _waitForCloud;

    /// <summary>Starts taking links (once the cloud services are up); links that came earlier are handled now.</summary>
    public void RegisterDynamicLinkListener()
    {
        _listening = true;
        var early = _early.ToArray();
        _early.Clear();
        foreach (var link in early) OnDynamicLink(link);
    }

    /// <summary>Hands a link to the listener, or keeps it until the listener runs.</summary>
    public static void Receive(string link)
    {
        if (instance._listening) instance.OnDynamicLink(link);
        else instance._early.Add(link);
    }

    /// <summary>Handles one received link; answers what became of it.</summary>
    public InviteLinks.Refusal OnDynamicLink(string link)
    {
        L.E("Received dynamic link " + link);
        var player = Player();
        var (id, refusal) = InviteLinks.ReadInviter(link, player?.id);
        if (id is null)
        {
            Log.Warning("Invite link ignored (" + refusal + ")");
            return refusal;
        }
        L.E("User Referral Accepted, ID : " + id);
        referenceUserId = id;
        if (player is not null) AcceptPendingReference(player);
        return InviteLinks.Refusal.None;
    }

    /// <summary>
    /// Accepts the inviter that is waiting (one that arrived before the player existed, or while the cloud could
    /// not be reached), never the player's own id. Offline or not signed in yet, it keeps waiting and is accepted
    /// once the game is online and signed in as this player.
    /// </summary>
    public void AcceptPendingReference(User player)
    {
        var id = referenceUserId;
        if (string.IsNullOrEmpty(id)) return;
        if (string.Equals(id, player.id, StringComparison.OrdinalIgnoreCase))
        {
            referenceUserId = null;
            Log.Warning("Invite link ignored (" + InviteLinks.Refusal.OwnId + ")");
            return;
        }
        if (!SafeCanReachFriends())
        {
            if (_waitForCloud is { IsDone: false }) return;
            Log.Info("Invite link kept until the game is online and signed in");
            _waitForCloud = Scheduler.When(SafeCanReachFriends, () =>
            {
                _waitForCloud = null;
                if (Player() is { } now) AcceptPendingReference(now);
            });
            return;
        }
        referenceUserId = null;
        player.AcceptFriendRequest(id);
    }

    private bool SafeCanReachFriends()
    {
        try { return CanReachFriends(); }
        catch (Exception e)
        {
            Log.Exception(e, "Invite link: the cloud's state could not be read");
            return false;
        }
    }

    /// <summary>The link to share for <paramref name="referralId"/>; null (no link made) while no domain prefix is set.</summary>
    public string? CreateInviteLink(string referralId, string description)
    {
        if (kDomainUriPrefix == InvalidDomainMarker || string.IsNullOrEmpty(kDomainUriPrefix)) return null;
        var link = InviteLinks.ShareLink(kDomainUriPrefix, referralId, description, Shell.ProjectSettings.IOS_APP_ID);
        L.E("Generated short link " + link);
        return link;
    }
}
