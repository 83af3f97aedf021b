/*
 * Tests when the booster announcement is queued, what it shows, and how it hands over to the next
 * popup. The constructor installs an empty preference store, a config with the unlock levels and a
 * queue; tests then set the user's level, fill the queue through QueueIfUnlocked and start it. Two
 * conditions decide the outcome: the level must equal a booster's unlock level, and that booster
 * must not be marked as shown in the preferences. Frames and seconds are advanced by hand, so
 * every check happens at a chosen point of the popup's life.
 */
using Quenvale.Engine;
using Quenvale.Engine.Preferences;
using Quenvale.Game.Data;
using Quenvale.Game.Data.Player;
using Quenvale.Game.Data.Preferences;
using Quenvale.Game.Foundation.Localization;
using Quenvale.Game.Foundation.Ui;
using Quenvale.Game.Foundation.Ui.Stubs;
using Quenvale.Game.Shell;
using Quenvale.Game.Tests.Ui;

namespace Quenvale.Game.Tests.LevelFlow;

/// <summary>The booster announcement of the home tab's queue, on the fake clock with a fresh preference store.</summary>
public sealed class BoosterUnlockedTests : UiFixture
{
    private readonly User user = User.CreateNew("booster");
    private readonly PopupQueueManager queue;
    private readonly List<string> opened = new();

    public BoosterUnlockedTests()
    {
        PlayerPrefs.Use(new PreferenceStore());
        Initialise();
        UiServices.CurrentUser = () => user;
        // The shipped unlock levels, which the booster buttons read too.
        Quenvale.Game.Data.Player.Services.UserServices.CurrentConfig = () => new Quenvale.Game.Data.Config.Config
        {
            MinLevels = new Quenvale.Game.Data.Config.MinLevelsConfig
            {
                hintMinLevel = 4, revertMinLevel = 6, shuffleMinLevel = 8, freezeMinLevel = 12, extraSlotMinLevel = 11,
            },
        };
        // Created after the UI, user and config are in place, since the popups it opens read them.
        queue = PopupQueueManager.Create();
        // The next queue kind after the announcement, to see the queue go on.
        PopupQueueOpeners.Register(PopupQueueType.DailyReward, _ =>
        {
            opened.Add("daily");
            UIController.ShowPage<AlphaTestPopup>(p => p.onHide = queue.ShowNextPopup);
        });
    }

    public override void Dispose()
    {
        Quenvale.Game.Data.Player.Services.UserServices.Reset();
        PlayerPrefs.Use(null);
        base.Dispose();
    }

    /// <summary>
    /// A page that exists but is not displayed counts as null, so a closed popup and one never
    /// opened look the same to the tests.
    /// </summary>
    private static BoosterUnlockedPopup? Shown() =>
        UIController.GetPage<BoosterUnlockedPopup>() is { IsPageDisplayed: true } p ? p : null;

    /// <summary>
    /// Follows the home tab's order: the queue is filled first and started after. The three frames
    /// let the opened page become displayed.
    /// </summary>
    private void QueueAndRun()
    {
        BoosterUnlockedPopup.QueueIfUnlocked(queue);
        queue.StartQueue();
        Frames(3);
    }

    [Theory]
    [InlineData(1, null, false)]
    [InlineData(3, null, false)] // the hint's button still reads "Level 4"
    [InlineData(4, null, true)]
    [InlineData(5, null, false)] // already past the hint's level when the queue fills: never announced
    [InlineData(6, null, true)]
    [InlineData(6, InventoryItemType.Revert, false)]
    [InlineData(6, InventoryItemType.Hint, true)] // another booster's mark does not count
    [InlineData(8, null, true)]
    [InlineData(9, null, false)]
    [InlineData(12, null, true)]
    [InlineData(11, null, false)] // the extra slot is known to the popup but never queued
    [InlineData(13, null, false)]
    public void Check_answers_only_at_unlock_levels_not_yet_announced(int level, InventoryItemType? shown, bool expected)
    {
        user.level = level;
        // A null row leaves the store empty; otherwise one booster is marked, which blocks the
        // answer only when it is the one unlocked at this level. At level 6 a Revert mark gives
        // false and a Hint mark gives true.
        if (shown is { } s) PreferenceHelper.SetBoosterUnlockShowed(s);
        Assert.Equal(expected, BoosterUnlockedPopup.CheckForUnlockedBoosters());
    }

    [Theory]
    [InlineData(4, InventoryItemType.Hint, "BOOSTER_UNLOCKED_HINT_DESC")]
    [InlineData(6, InventoryItemType.Revert, "BOOSTER_UNLOCKED_REVERT_DESC")]
    [InlineData(8, InventoryItemType.Shuffle, "BOOSTER_UNLOCKED_SHUFFLE_DESC")]
    [InlineData(12, InventoryItemType.Freeze, "BOOSTER_UNLOCKED_FREEZE_DESC")]
    public void Shown_once_at_its_level_names_the_booster_and_grants_nothing(int level, InventoryItemType type, string term)
    {
        user.level = level;
        user.coins = 300;
        // Taken before the popup opens, so that the comparison after closing covers both showing
        // and closing it.
        var stock = user.GetInventoryItemCount(type);
        QueueAndRun();

        var popup = Shown()!;
        Assert.Equal(type, popup.inventoryItemType);
        Assert.Equal(LocalizationManager.GetTranslation(term), popup.txtItemDesc!.text);
        Assert.Same(popup.SpriteOf(type), popup.helpItemImage!.sprite);
        // The mark is already set while the popup is open, before any button is pressed.
        Assert.True(PreferenceHelper.IsBoosterUnlockShowed(type));

        popup.CloseButton();
        // Leaves time for the picture's flight to finish, as the popup counts as open until then.
        GameLoop.RunSeconds(2f);
        Assert.Null(Shown());
        Assert.Equal(300, user.coins);
        Assert.Equal(stock, user.GetInventoryItemCount(type));

        // The home tab shows again on the same level: nothing is queued a second time.
        QueueAndRun();
        Assert.Null(Shown());
        // The queue's list may be null when nothing was added, which counts as not queued just
        // like a list without the announcement.
        Assert.Null(queue.popupQueue?.Find(i => i.type == PopupQueueType.BoosterUnlocked));
    }

    [Fact]
    public void Button_flies_the_picture_then_closes_and_the_queue_goes_on()
    {
        user.level = 8;
        BoosterUnlockedPopup.QueueIfUnlocked(queue);
        queue.AddItem(new PopupQueueItem(PopupQueueType.DailyReward, 0));
        queue.StartQueue();
        Frames(3);
        var popup = Shown()!;
        Assert.Empty(opened);

        popup.CloseButton();
        // A second press during the flight must change nothing: the daily popup is expected to
        // open exactly once at the end.
        popup.CloseButton();
        // The popup's own object goes at once; only the flying picture stays, and the popup still counts as open.
        Assert.False(popup.gameObject.activeSelf);
        var fly = popup.flyingImage!;
        Assert.True(fly.gameObject.activeInHierarchy);
        Assert.Same(popup.helpItemImage!.sprite, fly.sprite);
        // Halfway through the flight the popup is still counted as active, and that holds the
        // daily reward back.
        GameLoop.RunSeconds(BoosterUnlockedPopup.FlyDuration / 2f);
        Assert.Equal(1, UIController.activePopups);
        Assert.Empty(opened);

        // Together with the half already run this passes the end of the flight with half a second
        // to spare.
        GameLoop.RunSeconds(BoosterUnlockedPopup.FlyDuration + 0.5f);
        Assert.Null(Shown());
        // Relies on the engine object's conversion to bool, which turns false once the picture has
        // been destroyed, although the reference itself is not null.
        Assert.False(fly);
        Assert.Equal(["daily"], opened);
    }

    [Fact]
    public void Interrupted_before_the_button_it_is_still_not_shown_again()
    {
        user.level = 12;
        QueueAndRun();
        Assert.NotNull(Shown());
        // Closes the popup from outside, without its button, to show that the mark does not depend
        // on the button being pressed.
        UIController.CloseAllPopups();
        Frames(2);

        Assert.False(BoosterUnlockedPopup.CheckForUnlockedBoosters());
        QueueAndRun();
        Assert.Null(Shown());
    }

    [Fact]
    public void Opened_at_another_level_it_announces_nothing_and_marks_nothing()
    {
        // Level 5 lies between the hint's 4 and the revert's 6, so no booster matches; opening the
        // page directly bypasses the queue's own check.
        user.level = 5;
        UIController.ShowPage<BoosterUnlockedPopup>();
        Frames(2);

        var popup = Shown()!;
        Assert.Equal(InventoryItemType.None, popup.inventoryItemType);
        // With no booster to announce, the picture is the hint sprite while the type stays None.
        Assert.Same(popup.hint, popup.helpItemImage!.sprite);
        foreach (var type in new[] { InventoryItemType.Hint, InventoryItemType.Revert, InventoryItemType.Shuffle, InventoryItemType.Freeze })
            Assert.False(PreferenceHelper.IsBoosterUnlockShowed(type));
    }
}
