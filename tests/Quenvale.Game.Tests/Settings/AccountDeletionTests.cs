/*
 * Walks through account deletion by invoking the popups' buttons directly. Stage one leads to a
 * typed confirmation, which stamps the request time on the player and opens stage two. A stamped
 * player meets stage three at the next start, where the choice is to cancel or to quit. The
 * fixture supplies the player, the connection state and a count of quits.
 */
using Quenvale.Game.Foundation.Localization;
using Quenvale.Game.Foundation.Ui;
using Quenvale.Game.Foundation.Ui.Popups;
using Quenvale.Game.Shell.Settings;

namespace Quenvale.Game.Tests.Settings;

public sealed class AccountDeletionTests : SettingsFixture
{
    public AccountDeletionTests() => AccountDeletionPopup.RegisterDoor();

    [Fact]
    public void The_typed_confirmation_stamps_the_request_and_opens_the_stage_whose_only_ways_out_quit()
    {
        var first = Open<AccountDeletionPopup>(p => p.Init(1));
        first.redButton!.onClick.Invoke();
        Frames(2);
        Assert.False(IsShown<AccountDeletionPopup>());
        var confirm = UIController.GetPage<AreYouSurePopup>()!;
        // Typed in lower case to show that the confirmation does not depend on case.
        confirm.input!.text = confirm.deletionParameter.ToLowerInvariant();
        // Moves the clock on after the popups opened, so the stamp can match only the moment of
        // confirming.
        WallClock.Advance(TimeSpan.FromSeconds(30));
        var now = Quenvale.Game.Foundation.Dates.DateUtils.GetEpocNowTimeInSeconds();

        confirm.redButton!.onClick.Invoke();
        Frames(2);

        Assert.Equal(now, Player.accountDeletionRequestTime);
        Assert.False(IsShown<AreYouSurePopup>());
        var second = UIController.GetPage<AccountDeletionPopup>()!;
        Assert.Equal(2, second.layoutNumber);
        Assert.True(second.goConfirmButton!.activeSelf);
        Assert.False(second.goButtons!.activeSelf);
        second.continueButton!.onClick.Invoke();
        second.closeButton!.onClick.Invoke();
        Assert.Equal(2, Quits);
        // Each button asked to quit once, but neither closed the popup, so the player cannot get
        // back into the game from here.
        Assert.True(IsShown<AccountDeletionPopup>());
    }

    [Fact]
    public void Without_a_request_the_home_panel_goes_on_at_once_and_no_popup_opens()
    {
        // Null means that the callback has not run, which keeps a start on hold distinct from an
        // answer of false.
        bool? pending = null;
        AccountDeletionPopup.OpenIfNeededRunAction(p => pending = p);
        Assert.False(pending);
        Frames(2);
        Assert.Null(UIController.GetPage<AccountDeletionPopup>());
    }

    [Fact]
    public void A_pending_request_stops_the_start_at_stage_three_where_cancel_needs_the_connection()
    {
        // Any stored time marks a pending request; 0, checked after the cancel below, means none.
        Player.accountDeletionRequestTime = 1_700_000_000;
        bool? pending = null;
        AccountDeletionPopup.OpenIfNeededRunAction(p => pending = p);
        Frames(2);
        var third = UIController.GetPage<AccountDeletionPopup>()!;
        Assert.Equal(3, third.layoutNumber);
        Assert.Null(pending);
        Assert.Equal(ScriptLocalization.ACCOUNT_DELETION_QUIT_GAME, third.txtRedButton!.text);

        IsOnline = false;
        third.greenButton!.onClick.Invoke();
        Frames();
        Assert.Equal(ScriptLocalization.NEED_CONNECTION, LastToast());
        // The offline attempt leaves the request in place and the start still on hold, so the same
        // button can be tried again.
        Assert.Equal(1_700_000_000, Player.accountDeletionRequestTime);
        Assert.Null(pending);

        IsOnline = true;
        third.greenButton.onClick.Invoke();
        Frames();
        Assert.Equal(0, Player.accountDeletionRequestTime);
        // The callback gets true when a request was pending and has been cancelled, and false when
        // there was none.
        Assert.True(pending);
        Assert.Equal(ScriptLocalization.ACCOUNT_DELETION_CANCELLED, LastToast());
        Assert.Equal(0, Quits);

        // The next start shows nothing.
        bool? next = null;
        AccountDeletionPopup.OpenIfNeededRunAction(p => next = p);
        Assert.False(next);
    }

    [Fact]
    public void Quit_and_close_of_stage_three_quit_the_game()
    {
        var third = Open<AccountDeletionPopup>(p => p.Init(3));
        third.redButton!.onClick.Invoke();
        third.closeButton!.onClick.Invoke();
        Assert.Equal(2, Quits);
    }
}
