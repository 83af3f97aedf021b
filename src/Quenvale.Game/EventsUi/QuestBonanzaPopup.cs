using System.Numerics;
using Quenvale.Engine;
using Quenvale.Engine.UI;
using Quenvale.Game.Data.Config;
using Quenvale.Game.Data.Player;
using Quenvale.Game.Economy;
using Quenvale.Game.Economy.Purchasing;
using Quenvale.Game.Foundation.Audio;
using Quenvale.Game.Foundation.Dates;
using Quenvale.Game.Foundation.Localization;
using Quenvale.Game.Foundation.Network;
using Quenvale.Game.Foundation.Ui;
using Quenvale.Game.Foundation.Ui.Overlays;
using Quenvale.Game.Foundation.Ui.Popups;
using Quenvale.Game.Shell;
using Color = Quenvale.Engine.Color;
using ColorType = Quenvale.Game.Foundation.Ui.ColorType;

namespace Quenvale.Game.EventsUi;

/// <summary>
/// The quest bonanza pass: its quests from the next one to collect on, each filled by won levels; a done quest is
/// collected with a tap once the pass is bought. The pass is bought through the purchase store, never granted here
/// without the store's confirmed purchase. Only the testers' options open it.
/// </summary>
public sealed class QuestBonanzaPopup : UIPopup, IQuestItemClickListener
{
    public static readonly Vector2 PanelSize = new(940, 1600);
    public const float CellSize = 155f;
    public const float CollectDelay = 0.5f;

    /// <summary>The player of the run; the game's unless a test sets another.</summary>
    public static Func<User?> Player { get; set; } = () => MainGameController.User;

    public static Func<bool> IsOnline { get; set; } = () => InternetReachabilityManager.GetInstance()?.IsOnline ?? false;

    /// <summary>The purchase manager; the game's unless a test sets another.</summary>
    public static Func<IAPManager?> Purchases { get; set; } = () => IAPManager.instance;

    public Button? btnClose { get; private set; }
    public Button? btnPurchase { get; private set; }
    public GameObject? goPurchaseButton { get; private set; }
    public RecyclingListView? scroller { get; private set; }
    public Text? txtTime { get; private set; }
    public Text? txtInfo { get; private set; }
    public Text? txtPrice { get; private set; }
    public QuestBonanzaConfig? EventConfig { get; private set; }
    public List<QuestBonanzaQuest> quests { get; } = new();
    public bool isCollecting { get; private set; }
    private float mElapsedTime;

    protected override void BuildLayout()
    {
        var p = UiStyle.PopupFrame(this, ScriptLocalization.QUEST_BONANZA_TITLE, PanelSize, out _);
        btnClose = UiStyle.CloseButton(p, PanelSize, CloseButton);
        var top = PanelSize.Y / 2;
        txtInfo = UiStyle.Label("Info", p, ScriptLocalization.QUEST_BONANZA_INFO, UiStyle.FontSmall, UiStyle.Ink, new Vector2(0, top - 210),
            new Vector2(820, 130));
        txtTime = UiStyle.Label("Time", p, "", UiStyle.FontSmall, UiStyle.InkSoft, new Vector2(0, top - 300), new Vector2(820, 50), bold: true);

        var area = UiStyle.Element("List", p, new Vector2(0, -70), new Vector2(QuestBonanzaItemLayout.Width + 20, 1040));
        scroller = area.gameObject.AddComponent<RecyclingListView>();
        scroller.paddingTop = 6;
        scroller.paddingBottom = 6;
        scroller.Setup(0, CellSize - 12, parent => QuestBonanzaItemLayout.Create(parent).gameObject, BindRow);
        scroller.spacing = 12;

        btnPurchase = UiStyle.Button("PurchaseButton", p, ScriptLocalization.QUEST_BONANZA_BUY_PASS, ColorType.Green, new Vector2(0, -top + 115),
            new Vector2(520, 150), Purchase);
        goPurchaseButton = btnPurchase.gameObject;
        var label = UiStyle.LabelOf(btnPurchase);
        label.rectTransform.anchoredPosition = new Vector2(0, 22);
        label.rectTransform.sizeDelta = new Vector2(480, 70);
        txtPrice = UiStyle.Label("Price", btnPurchase.transform, "", UiStyle.FontSmall, Color.white, new Vector2(0, -34), new Vector2(480, 50), bold: true);
    }

    /// <summary>Opens the pass; its hide goes on with the popup queue.</summary>
    public static void Open()
    {
        if (Player() is { } user) QuestBonanzaState.Load(user);
        UIController.ShowPage<QuestBonanzaPopup>(p => p.onHide = () => PopupQueueManager.sInstance?.ShowNextPopup());
    }

    public override void Initialise()
    {
        base.Initialise();
        isCollecting = false;
        goPurchaseButton?.SetActive(!(Player()?.isQuestBonanzaPurchased ?? false));
        if (btnPurchase is not null) btnPurchase.interactable = true;
        EventConfig = Config.Current?.QuestBonanza ?? QuestBonanzaConfig.BuiltIn();
        if (txtPrice is not null) txtPrice.text = PassItem()?.price?.GetHardPriceString() ?? "";
        ReloadData();
        UpdateTime();
    }

    public override void PlayShowAnimation(Action? callback)
    {
        base.PlayShowAnimation(callback);
        ReloadData();
    }

    public override void PlayHideAnimation(Action? callback) => HideThen(callback, onHide);

    public void CloseButton() => HideSelf();

    /// <summary>The quests from the number of collected rewards on.</summary>
    public void ReloadData()
    {
        quests.Clear();
        if (EventConfig is { } config) quests.AddRange(config.GetAvailableQuests(Player()?.questBonanzaIndex ?? 0));
        if (scroller is null) return;
        scroller.itemCount = quests.Count;
        scroller.Refresh();
    }

    private void BindRow(GameObject row, int index)
    {
        if (index >= quests.Count || EventConfig is null || row.GetComponent<QuestBonanzaItemLayout>() is not { } cell) return;
        var user = Player();
        cell.FillContent(quests[index], this, EventConfig, user?.questBonanzaProgress ?? 0, user?.isQuestBonanzaPurchased ?? false);
    }

    /// <summary>The rows shown now (the list recycles them).</summary>
    public IEnumerable<QuestBonanzaItemLayout> VisibleRows() =>
        scroller?.visibleRows.OrderBy(r => r.Key).Select(r => r.Value.GetComponent<QuestBonanzaItemLayout>()!).Where(r => r is not null)
        ?? Enumerable.Empty<QuestBonanzaItemLayout>();

    /// <summary>Buys the pass through the store; the pass is the player's only once the store confirms the purchase.</summary>
    public void Purchase()
    {
        if (!IsOnline())
        {
            Snackbar.Show(ScriptLocalization.TEAMS_NO_CONNECTION, Snackbar.DURATION_SHORT);
            return;
        }
        var item = PassItem();
        if (item is null || Purchases() is not { IsInitialized: true } store)
        {
            Log.Error("QuestBonanza: the pass cannot be bought (" + (item is null ? "no store item " + PassItemId : "the store is not ready") + ")");
            UIController.ShowPage<ResultPopup>(r => r.Init(ResultType.Iap, false, null));
            return;
        }
        if (btnPurchase is not null) btnPurchase.interactable = false;
        store.Purchase(item, response =>
        {
            // A paid pass is the player's even when the popup has closed meanwhile.
            if (response.Success && Player() is { } user)
            {
                user.OnQuestBonanzaPurchased();
                QuestBonanzaState.Save(user);
                Log.Info("QuestBonanza: the pass is bought");
            }
            if (!this) return;
            if (btnPurchase is not null) btnPurchase.interactable = !response.Success;
            if (!response.Success) return;
            goPurchaseButton?.SetActive(false);
            ReloadData();
        });
    }

    private string PassItemId => EventConfig?.passStoreItemId ?? QuestBonanzaConfig.PassStoreItemId;

    private StoreItemConfig? PassItem() => Config.Current?.StoreItems?.FirstOrDefault(i => i?.id == PassItemId);

    /// <summary>A row was tapped: a done quest is collected once the pass is bought.</summary>
    public void OnLayoutClicked(QuestBonanzaItemLayout layout, int questIndex)
    {
        if (questIndex == -1 || isCollecting || EventConfig is not { } config || Player() is not { } user) return;
        if (!config.IsQuestClaimable(questIndex, user.questBonanzaProgress))
        {
            var quest = config.GetQuest(questIndex);
            Snackbar.Show(quest?.questType == QuestBonanzaQuestType.PassLevels ? ScriptLocalization.QUEST_BONANZA_PASS_LEVELS : "", Snackbar.DURATION_SHORT);
            return;
        }
        if (!user.isQuestBonanzaPurchased)
        {
            Snackbar.Show(ScriptLocalization.QUEST_BONANZA_PURCHASE_TO_COLLECT, Snackbar.DURATION_SHORT);
            return;
        }
        if (config.GetQuest(questIndex) is not { reward: { } reward }) return;
        // Only the first quest not yet collected can be: the count of collected rewards is the next quest's number.
        if (questIndex != user.questBonanzaIndex) return;
        isCollecting = true;
        user.OnQuestBonanzaRewardClaimed();
        QuestBonanzaState.Save(user);
        user.GiveChestRewardNotUpdateUI([reward], Source.None);
        var path = layout.rewardLayout?.GetAnimationPath();
        AudioManager.sInstance?.PlaySound(AudioManager.Sounds.collectSuccess);
        Scheduler.After(CollectDelay, () =>
        {
            if (!this) return;
            gameObject.SetActive(false);
            void Back()
            {
                if (!this) return;
                gameObject.SetActive(true);
                isCollecting = false;
                ReloadData();
            }
            if (path is null) Back();
            else HeaderAnimationManager.Instance.Animate(path, 0, Back);
        }, this);
    }

    protected override void FixedUpdate()
    {
        mElapsedTime += Time.fixedDeltaTime;
        if (mElapsedTime < 1f) return;
        mElapsedTime = 0f;
        UpdateTime();
    }

    // The time left of the pass's window; nothing for a pass without one.
    private void UpdateTime()
    {
        if (txtTime is null) return;
        var end = EventConfig?.GetEventRangeEpoch().end ?? 0;
        var left = end - DateUtils.GetEpocNowTimeInSeconds();
        txtTime.text = left > 0 ? DateUtils.GetTimeString(left, true, false, false).Trim() : "";
    }

    /// <summary>Opens the pass with a player half way up its ladder (the host's --show).</summary>
    public static void ShowGalleryDemo()
    {
        var (user, _) = EventsGallery.Sample();
        user.questBonanzaProgress = 9;
        user.questBonanzaIndex = 1;
        UIController.ShowPage<QuestBonanzaPopup>();
    }
}
