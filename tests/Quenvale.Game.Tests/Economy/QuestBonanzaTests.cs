/*
 * Exercises the quest ladder's sums on bare configs, and the popup that shows them through a local
 * purchase store. The constructor points the purchase manager and the popup's static hooks at one
 * user, one config and two switches, so a test sets user fields, opens the popup, presses buttons
 * and reads the result back from the user. Progress, collected count and pass ownership all sit on
 * that user. The hooks are static and would outlast a test, so Dispose replaces them.
 */
using Quenvale.Engine;
using Quenvale.Engine.Preferences;
using Quenvale.Game.Data.Config;
using Quenvale.Game.Data.Player;
using Quenvale.Game.Economy.Purchasing;
using Quenvale.Game.EventsUi;
using Quenvale.Game.Foundation.Localization;
using Quenvale.Game.Foundation.Ui;
using Quenvale.Game.Shell;
using Quenvale.Game.Tests.Ui;

namespace Quenvale.Game.Tests.Economy;

/// <summary>The quest bonanza ladder, its rows, its pass bought only through the store and its collect step.</summary>
public sealed class QuestBonanzaTests : UiFixture
{
    /// <summary>
    /// The manager and the popup both reach this instance through closures, so a purchase or a
    /// collect step shows up here directly.
    /// </summary>
    private readonly User user = User.CreateNew("quester");
    private readonly LocalPurchaseStore store = new(null);
    private readonly Config config;
    /// <summary>
    /// The store's reply to its confirmation. The callback reads the field when it runs, so a test
    /// can change it between two purchases.
    /// </summary>
    private bool answer = true;
    private bool online = true;

    public QuestBonanzaTests()
    {
        // Counts 3, 5 and 10 end the quests at progress 3, 8 and 18; the popup tests below take
        // their numbers from this ladder.
        config = new Config
        {
            QuestBonanza = Ladder(3, 5, 10),
            StoreItems = [new StoreItemConfig
            {
                // The pass carries no reward items, so a purchase is seen in the user's
                // isQuestBonanzaPurchased flag and not in a balance.
                id = QuestBonanzaConfig.PassStoreItemId, rewardItems = [],
                price = new PriceConfig { type = PriceType.Hard, price = 4.99f, productId = QuestBonanzaConfig.PassStoreItemId },
            }],
        };
        Initialise();
        Config.SetCurrentForTests(config);
        App.snackbars = null;
        store.confirm = (_, reply) => reply(answer);
        IAPManager.StoreFactory = () => store;
        var manager = IAPManager.GetInstance();
        manager.IsPurchasingActivated = () => true;
        manager.CurrentConfig = () => config;
        manager.Player = () => user;
        manager.PurchaseLogs = () => [];
        manager.AddPurchaseLog = _ => { };
        // The manager is reached through a static accessor and can carry state between tests, so
        // it is released before initialising, with the store factory and hooks already in place.
        manager.Release();
        manager.InitializePurchasing();
        Frames(3);
        QuestBonanzaPopup.Player = () => user;
        QuestBonanzaPopup.IsOnline = () => online;
        QuestBonanzaPopup.Purchases = () => manager;
        // Preferences are keyed by user id and can outlast a test, so the key is cleared at both
        // ends; a leftover pass or collected count would change what the rows show.
        PlayerPrefs.DeleteKey("QUEST_BONANZA_" + user.id);
    }

    public override void Dispose()
    {
        // These replacements no longer capture this test's user, switches or manager.
        QuestBonanzaPopup.Player = () => MainGameController.User;
        QuestBonanzaPopup.IsOnline = () => false;
        QuestBonanzaPopup.Purchases = () => IAPManager.instance;
        IAPManager.StoreFactory = () => new LocalPurchaseStore(null);
        PlayerPrefs.DeleteKey("QUEST_BONANZA_" + user.id);
        Config.SetCurrentForTests(null);
        App.snackbars = null;
        base.Dispose();
    }

    /// <summary>
    /// Each count is that quest's own length, not a running total. Rewards grow with position:
    /// three counts give 100, 200 and 300 tokens.
    /// </summary>
    private static QuestBonanzaConfig Ladder(params int[] counts) => new()
    {
        quests = counts.Select((c, i) => new QuestBonanzaQuest
        {
            questType = QuestBonanzaQuestType.PassLevels, questIndex = i, count = c, reward = new Reward(ItemType.Token, 100 * (i + 1)),
        }).ToList(),
    };

    /// <summary>
    /// Set the user's progress, index and pass before calling this. Two frames are stepped so that
    /// the page exists when it is fetched.
    /// </summary>
    private QuestBonanzaPopup Open()
    {
        QuestBonanzaPopup.Open();
        Frames(2);
        return UIController.GetPage<QuestBonanzaPopup>()!;
    }

    /// <summary>
    /// Null when no message was shown. The last entry is taken, so after two presses the later
    /// message is the one compared.
    /// </summary>
    private string? Toast => App.snackbars?.LastOrDefault()?.mMessage;

    /// <summary>
    /// Progress 9 is 3 + 5 + 1: quests 0 and 1 are done and the third stands at 1. At 18 the ladder
    /// is used up, so the position returns to quest 0 and 20 leaves 2 within it.
    /// </summary>
    [Theory]
    // progress, claimable quests 0..2, the quest the progress is in and the progress within it
    [InlineData(0, false, false, false, 0, 0)]
    [InlineData(2, false, false, false, 0, 2)]
    [InlineData(3, true, false, false, 1, 0)]
    [InlineData(9, true, true, false, 2, 1)]
    [InlineData(18, true, true, true, 0, 0)]
    [InlineData(20, true, true, true, 0, 2)]
    public void The_ladder_sums_the_counts_in_list_order(int progress, bool first, bool second, bool third, int current, int within)
    {
        var ladder = Ladder(3, 5, 10);
        Assert.Equal([first, second, third], new[] { 0, 1, 2 }.Select(i => ladder.IsQuestClaimable(i, progress)));
        Assert.Equal((current, within), ladder.GetCurrentProgress(progress));
        // From 18 on there is no current quest, although GetCurrentProgress still reports index 0.
        // Below that, the first quest not yet claimable is the current one.
        Assert.Equal(progress >= 18 ? null : ladder.quests![first ? second ? 2 : 1 : 0], ladder.GetCurrentQuest(progress));
        // An index outside the three quests is simply not claimable, however high the progress.
        Assert.False(ladder.IsQuestClaimable(7, 100));
    }

    [Fact]
    public void The_rows_start_at_the_collected_count_and_show_the_levels_won_towards_each_quest()
    {
        Assert.Equal([0, 1, 2], Ladder(3, 5, 10).GetAvailableQuests(0).Select(q => q.questIndex));
        user.questBonanzaProgress = 9;
        var popup = Open();
        var rows = popup.VisibleRows().ToList();
        Assert.Equal(3, rows.Count);
        Assert.Equal(ScriptLocalization.QUEST_BONANZA_WIN_LEVELS.Replace(LocalParam.PARAM, "3"), rows[0].txtQuestDesc!.text);
        Assert.True(rows[0].goClaimableLayout!.activeSelf && rows[1].goClaimableLayout!.activeSelf);
        Assert.False(rows[2].goClaimableLayout!.activeSelf);
        // Of the 9 levels won, 3 + 5 belong to the earlier quests, which leaves 1 of 10.
        Assert.Equal("1/10", rows[2].txtSlider!.text);
        // Locked until the pass is bought.
        Assert.All(rows, r => Assert.True(r.goImgLock!.activeSelf));

        popup.CloseButton();
        // The index counts collected quests, so 1 drops quest 0 from the list. It is saved as well
        // as set, so the user and the stored state agree when the popup reopens.
        user.questBonanzaIndex = 1;
        QuestBonanzaState.Save(user);
        popup = Open();
        Assert.Equal([1, 2], popup.quests.Select(q => q.questIndex));
    }

    [Fact]
    public void A_done_quest_before_the_pass_is_bought_says_so_and_grants_nothing()
    {
        user.questBonanzaProgress = 9;
        var popup = Open();
        var coins = user.coins;
        var rows = popup.VisibleRows().ToList();
        rows[0].btnThis!.onClick.Invoke();
        Assert.Equal(ScriptLocalization.QUEST_BONANZA_PURCHASE_TO_COLLECT, Toast);
        rows[2].btnThis!.onClick.Invoke();
        Assert.Equal(ScriptLocalization.QUEST_BONANZA_PASS_LEVELS, Toast);
        // Leaves a second's worth of frames in which a delayed grant would show up before the
        // balance is compared.
        Frames(60);
        Assert.Equal(coins, user.coins);
        Assert.Equal(0, user.questBonanzaIndex);
    }

    [Fact]
    public void The_pass_is_bought_only_through_the_store_and_outlives_the_run()
    {
        var popup = Open();
        online = false;
        popup.btnPurchase!.onClick.Invoke();
        Assert.Equal(ScriptLocalization.TEAMS_NO_CONNECTION, Toast);
        Assert.False(user.isQuestBonanzaPurchased);

        online = true;
        answer = false;   // the player cancels the store's confirmation
        popup.btnPurchase.onClick.Invoke();
        Frames(30);
        Assert.False(user.isQuestBonanzaPurchased);
        // After a cancelled purchase the button must be visible and pressable again, since the
        // next step buys through it.
        Assert.True(popup.goPurchaseButton!.activeSelf);
        Assert.True(popup.btnPurchase.interactable);

        answer = true;
        popup.btnPurchase.onClick.Invoke();
        Frames(30);
        Assert.True(user.isQuestBonanzaPurchased);
        Assert.False(popup.goPurchaseButton.activeSelf);

        // A new run of the same player still has the pass.
        var again = new User { id = user.id };
        // This user shares only the id, so the pass it ends up with can only have come from the
        // saved state.
        QuestBonanzaState.Load(again);
        Assert.True(again.isQuestBonanzaPurchased);
    }

    [Fact]
    public void A_done_quest_is_collected_once_in_list_order()
    {
        user.questBonanzaProgress = 9;
        user.isQuestBonanzaPurchased = true;
        var popup = Open();
        var coins = user.coins;
        var rows = popup.VisibleRows().ToList();
        Assert.False(rows[0].goImgLock!.activeSelf);

        // The second quest is done too, but the first comes first.
        rows[1].btnThis!.onClick.Invoke();
        Assert.Equal(0, user.questBonanzaIndex);

        // The grant does not wait for the animation: index and coins have moved before a frame is
        // stepped. The second press falls within the same collection and must add nothing.
        rows[0].btnThis!.onClick.Invoke();
        rows[0].btnThis!.onClick.Invoke();   // a second tap while the reward flies
        Assert.Equal(1, user.questBonanzaIndex);
        Assert.Equal(coins + 100, user.coins);
        GameLoop.RunSeconds(3f);
        Assert.False(popup.isCollecting);
        Assert.Equal([1, 2], popup.quests.Select(q => q.questIndex));

        // The rows are fetched again because the collected quest has left the list. The second
        // quest pays 200, which makes 300 in all.
        popup.VisibleRows().First().btnThis!.onClick.Invoke();
        GameLoop.RunSeconds(3f);
        Assert.Equal(2, user.questBonanzaIndex);
        Assert.Equal(coins + 300, user.coins);
    }
}
