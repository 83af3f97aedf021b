/*
 * Opens the invite popup against a local cloud store and checks how an arrival is counted and paid
 * for. Arrival prepares a record in the store and the matching reference in the FirestoreManager;
 * showing the popup then raises the player's invite count, grants a reached step, moves the reward
 * index on and marks the record as deleted. The constructor connects player, configuration and
 * online state through static hooks before the UI is initialised, and Dispose clears them.
 */
using Quenvale.Engine;
using Quenvale.Engine.Preferences;
using Quenvale.Game.Cloud;
using Quenvale.Game.Cloud.Store;
using Quenvale.Game.Data.Config;
using Quenvale.Game.Data.Player;
using Quenvale.Game.Data.Player.Services;
using Quenvale.Game.Foundation.Ui;
using Quenvale.Game.Foundation.Ui.Stubs;
using Quenvale.Game.Social;
using Quenvale.Game.Tests.Cloud;
using Quenvale.Game.Tests.Ui;

namespace Quenvale.Game.Tests.Social;

/// <summary>The invite popup counting an arrival the cloud holds and stepping along the reward ladder.</summary>
public sealed class InviteFriendsPopupTests : UiFixture
{
    private readonly User _user = User.CreateNew("inviter");
    private readonly LocalCloudStore _store = new();
    private readonly FirestoreManager _cloud;

    private static string Invites => FirestoreManager.INVITED_USERS_COLLECTION_NAME;

    public InviteFriendsPopupTests()
    {
        // An empty preference store, so that no popup time saved elsewhere can affect the periodic
        // offer.
        PlayerPrefs.Use(new PreferenceStore());
        // Required counts are totals, not differences: step 1 is reached at 1 invite and pays 100,
        // step 2 at 3 invites and pays 200.
        var config = new Config
        {
            Friends = new FriendsConfig
            {
                showLevel = 10, rewardReachLevel = 20, showInfoPeriod = 3600,
                invitationRewards = new[]
                {
                    new FriendInviteReward { rewardIndex = 1, reqFriendCount = 1, giftBoxType = (GiftBoxType)1, rewards = new[] { new Reward(ItemType.Token, 100) } },
                    new FriendInviteReward { rewardIndex = 2, reqFriendCount = 3, giftBoxType = (GiftBoxType)2, rewards = new[] { new Reward(ItemType.Token, 200) } },
                },
            },
        };
        UserServices.CurrentConfig = () => config;
        UiServices.CurrentUser = () => _user;
        _user.friendInviteRewardIndex = 1;
        InviteFriendsPopup.PlayerSource = () => _user;
        InviteFriendsPopup.OnlineSource = () => true;
        _cloud = FirestoreManager.Create(_store.CreateServerClient(), new TestCloudHost { Current = _user });
        Initialise();
    }

    public override void Dispose()
    {
        InviteFriendsPopup.PlayerSource = null;
        InviteFriendsPopup.OnlineSource = null;
        UserServices.Reset();
        PlayerPrefs.Use(null);
        _store.Dispose();
        base.Dispose();
    }

    /// <summary>
    /// Sets both sides of an arrival, the stored record and the reference the client holds, as the
    /// popup has to use up both.
    /// </summary>
    private void Arrival(string invitee)
    {
        _store.ServerSet(Invites, invitee, Newtonsoft.Json.Linq.JObject.FromObject(new
        {
            referenceUserId = _user.id, invitedUserId = invitee, canClaimReward = true, isDeleted = false,
        }));
        _cloud.invitedUserReference = new InvitedUserReference(_user.id!, invitee) { canClaimReward = true };
    }

    private InviteFriendsPopup Show()
    {
        UIController.ShowPage<InviteFriendsPopup>();
        Frames(2);
        return UIController.GetPage<InviteFriendsPopup>()!;
    }

    /// <summary>
    /// A granted step may have opened the gift popup as well, so both are hidden if displayed. The
    /// 60 frames give the closing one second to finish.
    /// </summary>
    private void CloseAll()
    {
        foreach (var page in new UIPage?[] { UIController.GetPage<InviteFriendsPopup>(), UIController.GetPage<Quenvale.Game.Economy.OpenGiftPopup>() })
            if (page is { IsPageDisplayed: true }) UIController.HidePage(page.GetType(), null);
        GameLoop.RunFrames(60, 1f / 60f);
    }

    [Fact]
    public void A_counted_arrival_that_reaches_a_step_grants_it_once_and_moves_the_ladder_on()
    {
        var coins = _user.coins;
        Arrival("b");
        var popup = Show();

        Assert.Equal(1, _user.invitedUsersCount);
        Assert.Equal(2, _user.friendInviteRewardIndex);
        Assert.Equal(coins + 100, _user.coins);
        // Cleared once counted, so the same arrival cannot be counted again at the next opening.
        Assert.Null(_cloud.invitedUserReference);
        // The slider starts one short and moves to the count.
        Assert.Equal(0f, popup.slider.value);
        // 150 frames at 1/60 make 2.5 seconds, enough for the slider to finish its move.
        GameLoop.RunFrames(150, 1f / 60f);
        Assert.Equal(1f, popup.slider.value);
        // The delete reaches the store from outside the frame loop, so the test polls up to 50
        // times with a short sleep and leaves the verdict to the assertion below.
        for (var i = 0; i < 50 && !(bool)_store.ServerGet(Invites, "b")!["isDeleted"]!; i++) { Thread.Sleep(5); Frames(); }
        Assert.True((bool)_store.ServerGet(Invites, "b")!["isDeleted"]!);

        // Opening again without an arrival grants nothing more: the next step needs three invites.
        CloseAll();
        Show();
        Assert.Equal((1, 2, coins + 100), (_user.invitedUsersCount, _user.friendInviteRewardIndex, _user.coins));
        // The text counts from the previous step: step 2 runs from 1 to 3 invites, so with 1
        // invite it reads 1 - 1 = 0 of 3 - 1 = 2.
        Assert.Equal("0/2", UIController.GetPage<InviteFriendsPopup>()!.txtSlider.text);
    }

    [Theory]
    // on a step its own box; with the ladder done the last step's box, not a missing picture
    [InlineData(1, 0, "red")]
    [InlineData(2, 1, "yellow")]
    [InlineData(3, 3, "yellow")]
    public void The_gift_shows_the_box_of_the_step(int rewardIndex, int invited, string box)
    {
        // The value 3 lies past the two configured steps, which is how a finished ladder looks.
        _user.friendInviteRewardIndex = rewardIndex;
        _user.invitedUsersCount = invited;
        var popup = Show();
        Assert.Same(Quenvale.Game.Foundation.Assets.GamePictures.Get(Quenvale.Game.Foundation.Assets.GamePictures.GiftBottomPrefix + box), popup.imgReward.sprite);
        Assert.Same(Quenvale.Game.Foundation.Assets.GamePictures.Get(Quenvale.Game.Foundation.Assets.GamePictures.GiftTopPrefix + box), popup.imgRewardLid.sprite);
    }

    [Fact]
    public void An_arrival_short_of_the_step_only_counts()
    {
        _user.friendInviteRewardIndex = 2;
        _user.invitedUsersCount = 1;
        var coins = _user.coins;
        Arrival("c");
        Show();
        // The count goes from 1 to 2, still below the 3 that step 2 needs, so neither index nor
        // coins move. The slider text then reads 2 - 1 = 1 of 2.
        Assert.Equal((2, 2, coins), (_user.invitedUsersCount, _user.friendInviteRewardIndex, _user.coins));
        GameLoop.RunFrames(150, 1f / 60f);
        Assert.Equal("1/2", UIController.GetPage<InviteFriendsPopup>()!.txtSlider.text);
    }

    [Fact]
    public void The_periodic_offer_waits_its_period_and_a_counted_invite_does_not_reset_it()
    {
        // Above the showLevel of 10, so only the period decides whether the offer is due.
        _user.level = 12;
        Assert.True(InviteFriendsPopup.InviteFriendsPopupShowEnabled());
        InviteFriendsPopup.Open();
        Frames(2);
        // Opening the popup started the 3600-second period, and only two frames have passed since.
        Assert.False(InviteFriendsPopup.InviteFriendsPopupShowEnabled());
        _user.level = 5;
        Assert.False(InviteFriendsPopup.IsInviteFriendsPopupCanOpen());
        Arrival("d");
        // A waiting arrival opens the popup even at level 5, which is below showLevel and was
        // refused just before.
        Assert.True(InviteFriendsPopup.IsInviteFriendsPopupCanOpen());
    }
}
