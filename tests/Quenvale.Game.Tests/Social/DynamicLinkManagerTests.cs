/*
 * Checks what happens to an invite link from its arrival to the friend calls made in the cloud.
 * OnDynamicLink refuses a bad link or keeps the inviter's id in referenceUserId; the id is
 * accepted when there is a player and the friends can be reached, otherwise it waits for
 * AcceptPendingReference or a later frame. A recorder takes the place of the cloud and writes the
 * calls to _calls, so the tests can compare which were made and in what order.
 */
using Quenvale.Game.Data.Config;
using Quenvale.Game.Data.Player;
using Quenvale.Game.Data.Player.Services;
using Quenvale.Game.Social;
using Quenvale.Game.Tests.Foundation;

namespace Quenvale.Game.Tests.Social;

/// <summary>Links arriving before and after the player exists, on a recording stand-in of the cloud's friend calls.</summary>
public class DynamicLinkManagerTests : FoundationFixture
{
    /// <summary>
    /// Has the form of a player id, which a link must carry: a reference such as "abc" is refused
    /// as NotAPlayerId.
    /// </summary>
    private const string Inviter = "0f8fad5b-d9cb-469f-a165-70867728950e";

    private readonly List<string> _calls = new();
    private bool _alreadyFriends;

    public DynamicLinkManagerTests()
    {
        UserServices.Reset();
        // An invitee counts only below level 10; the levels used in the tests lie on either side
        // of that limit.
        UserServices.CurrentConfig = () => new Config { Friends = new FriendsConfig { rewardReachLevel = 10 } };
        UserServices.Firestore = new Recorder(this);
    }

    public override void Dispose()
    {
        UserServices.Reset();
        base.Dispose();
    }

    /// <summary>
    /// Keeps the test object and not copies of its fields, so a change to _alreadyFriends takes
    /// effect at the next call. Only the two accept calls are recorded; the other writes do
    /// nothing.
    /// </summary>
    private sealed class Recorder : IFirestoreManager
    {
        private readonly DynamicLinkManagerTests _t;
        public Recorder(DynamicLinkManagerTests t) => _t = t;
        public void AddLiveBank(LiveBank liveBank) { }
        public void RemoveLiveBank(LiveBank liveBank) { }
        public void UpdateUserData(string userId, string fieldPath, int value) { }
        public void UpdateUserData(string userId, string fieldPath, object[] value) { }
        public void RemoveArray(string userId, string fieldPath) { }
        /// <summary>
        /// Answers before it returns, so the tests need no frames to see the outcome of the friend
        /// check.
        /// </summary>
        public void ContainsFriend(string userId, Action<bool> onComplete) => onComplete(_t._alreadyFriends);
        public void AcceptInvite(string referenceUser, Action onComplete) => _t._calls.Add("invite " + referenceUser);
        public void AcceptFriendRequest(string userId, Action onComplete) => _t._calls.Add("friend " + userId);
        public void DeleteFriend(bool isMyList, string userId, Action onComplete) { }
        public void SyncCurrentUserIfNeeded(User user, bool directSync) { }
    }

    private bool _reachable = true;

    /// <summary>
    /// Both properties are lambdas read at call time, so a test can change _reachable after the
    /// manager is made. A null player stands for a link that arrives before the player is loaded.
    /// </summary>
    private DynamicLinkManager Manager(User? player) => new() { Player = () => player, CanReachFriends = () => _reachable };

    private static string Link(string id) => InviteLinks.DeepLink(id);

    [Fact]
    public void A_link_before_the_player_exists_is_accepted_at_start_up_but_never_the_own_id()
    {
        var manager = Manager(null);
        Assert.Equal(InviteLinks.Refusal.None, manager.OnDynamicLink(Link(Inviter)));
        // With no player to give it to, the inviter's id is kept until the start-up asks for it.
        Assert.Equal(Inviter, manager.referenceUserId);

        var player = User.CreateNew("dev");
        player.level = 3;
        manager.AcceptPendingReference(player);
        Assert.Equal(new[] { "invite " + Inviter, "friend " + Inviter }, _calls);
        Assert.Equal(Inviter, player.referenceUserId);
        Assert.Null(manager.referenceUserId);

        // The player's own link at launch: dropped, and the log says so.
        _calls.Clear();
        var other = User.CreateNew("dev2");
        // Without a player there is no id to compare with, so the link is accepted for now; the
        // own id is recognised only in AcceptPendingReference.
        Assert.Equal(InviteLinks.Refusal.None, manager.OnDynamicLink(Link(other.id!)));
        manager.AcceptPendingReference(other);
        Assert.Empty(_calls);
        Assert.Null(manager.referenceUserId);
        Assert.Contains("Invite link ignored (OwnId)", LogSink.Lines.Select(l => l.Message));
    }

    [Fact]
    public void An_inviter_that_cannot_be_reached_yet_waits_and_is_accepted_once_online_and_signed_in()
    {
        _reachable = false;
        var player = User.CreateNew("dev");
        player.level = 3;
        var manager = Manager(player);
        Assert.Equal(InviteLinks.Refusal.None, manager.OnDynamicLink(Link(Inviter)));
        manager.AcceptPendingReference(player); // the start-up asks again: still one wait
        // Frames pass while the friends cannot be reached: nothing may be sent and the id must be
        // kept.
        Quenvale.Engine.GameLoop.RunFrames(3);
        Assert.Empty(_calls);
        Assert.Equal(Inviter, manager.referenceUserId);

        _reachable = true;
        // No new call to the manager is needed, as the wait is checked while frames run.
        Quenvale.Engine.GameLoop.RunFrames(2);
        Assert.Equal(new[] { "invite " + Inviter, "friend " + Inviter }, _calls);
        Assert.Null(manager.referenceUserId);
        // Asked twice but logged once, which shows that the second request did not start another
        // wait.
        Assert.Single(LogSink.Lines, l => l.Message == "Invite link kept until the game is online and signed in");
    }

    /// <summary>
    /// Level 10 is already too high, since the limit itself is not below the limit; an earlier
    /// inviter also rules out the invite. The friend call is made in all three rows.
    /// </summary>
    [Theory]
    [InlineData(3, null, true)]
    [InlineData(10, null, false)]
    [InlineData(3, "someone-else", false)]
    public void A_friend_is_made_always_and_an_invitee_only_below_the_level_and_uninvited(int level, string? invitedBefore, bool invite)
    {
        var player = User.CreateNew("dev");
        player.level = level;
        player.referenceUserId = invitedBefore;
        Manager(player).OnDynamicLink(Link(Inviter));
        Assert.Equal(invite, _calls.Contains("invite " + Inviter));
        Assert.Contains("friend " + Inviter, _calls);
    }

    [Fact]
    public void Friends_already_and_bad_links_change_nothing()
    {
        var player = User.CreateNew("dev");
        _alreadyFriends = true;
        Manager(player).OnDynamicLink(Link(Inviter));
        Assert.Empty(_calls);
        _alreadyFriends = false;
        // Here the player is known, so the own id is refused at once by OnDynamicLink and not
        // later, as in the start-up case.
        Assert.Equal(InviteLinks.Refusal.OwnId, Manager(player).OnDynamicLink(Link(player.id!)));
        Assert.Equal(InviteLinks.Refusal.NotAPlayerId, Manager(player).OnDynamicLink(InviteLinks.WebDomain + "/quenvale-game?ref=abc"));
        Assert.Empty(_calls);
        Assert.Contains(LogSink.Lines, l => l.Message.Contains("Invite link ignored (OwnId)"));
    }
}
