using System.Numerics;
using Quenvale.Engine;
using Quenvale.Engine.UI;
using Quenvale.Game.Data.Config;
using Quenvale.Game.Foundation.Assets;
using Quenvale.Game.Foundation.Localization;
using Quenvale.Game.Foundation.Ui;
using Quenvale.Game.Foundation.Utils;
using Color = Quenvale.Engine.Color;
using ColorType = Quenvale.Game.Foundation.Ui.ColorType;

namespace Quenvale.Game.Economy.Offers;

/// <summary>One step of the endless sale: two rewards and a buy button, locked behind a padlock until it is next.</summary>
public sealed class EndlessSaleItem : Behaviour
{
    public static readonly Vector2 Size = new(800, 150);

    public Image? backgroundImage { get; private set; }
    public Text? hardPriceText { get; private set; }
    public List<(GameObject go, Image icon, Text amount)> bundleItems { get; } = new();
    public Button? purchaseButton { get; private set; }
    public GameObject? goLockObject { get; private set; }
    public GameObject? goConfirmImg { get; private set; }
    public StoreItemConfig? mSlot { get; private set; }
    public bool isLocked { get; private set; }

    private Action<StoreItemConfig>? mListener;

    public static EndlessSaleItem Create(Transform parent, Vector2 position)
    {
        var root = UiStyle.Element("Step", parent, position, Size);
        var item = root.gameObject.AddComponent<EndlessSaleItem>();
        item.Build(root);
        return item;
    }

    private void Build(RectTransform root)
    {
        backgroundImage = UiStyle.Panel("Bg", root, Vector2.Zero, Size, Color.white, 36);
        backgroundImage.raycastTarget = false;
        for (var i = 0; i < 2; i++)
        {
            var cell = UiStyle.Element("Reward" + i, root, new Vector2(-300 + i * 200, 0), new Vector2(190, 140));
            var icon = UiStyle.Picture("Icon", cell, GamePictures.Get("Pictures/coin"), new Vector2(-45, 0), new Vector2(96, 96));
            icon.raycastTarget = false;
            var amount = UiStyle.Label("Amount", cell, "", UiStyle.FontSmall, UiStyle.Ink, new Vector2(50, 0), new Vector2(110, 80), bold: true);
            bundleItems.Add((cell.gameObject, icon, amount));
        }
        purchaseButton = UiStyle.Button("BuyButton", root, "", ColorType.Green, new Vector2(205, 0), new Vector2(360, 120), OnBuy);
        hardPriceText = UiStyle.LabelOf(purchaseButton);
        var tick = UiStyle.Picture("Confirm", root, Engine.Assets.GeneratedSprites.Get("gen:check?s=128&c=#4CBE5A"), new Vector2(230, 0), new Vector2(110, 110));
        tick.raycastTarget = false;
        goConfirmImg = tick.gameObject;
        goConfirmImg.SetActive(false);
        var padlock = UiStyle.Picture("Lock", root, Engine.Assets.GeneratedSprites.Get("gen:lock?s=128&c=#6C5A9A"), new Vector2(360, 40), new Vector2(90, 90));
        padlock.raycastTarget = false;
        goLockObject = padlock.gameObject;
    }

    public void FillContent(StoreItemConfig? slot, Action<StoreItemConfig> listener)
    {
        mSlot = slot;
        mListener = listener;
        if (slot is null) return;
        var rewards = slot.rewardItems ?? [];
        for (var i = 0; i < bundleItems.Count; i++)
        {
            var (go, icon, amount) = bundleItems[i];
            go.SetActive(i < rewards.Length && rewards[i] is not null);
            if (i < rewards.Length && rewards[i] is { } r) r.PlaceRewardSpriteWithDurationIfNeeded(icon, amount, true, false, true);
        }
        if (hardPriceText is not null)
            hardPriceText.text = slot.IsFree() ? ScriptLocalization.GENERAL_FREE
                : slot.price?.type == PriceType.Ads ? ScriptLocalization.GENERAL_WATCH_AD
                : slot.price?.GetHardPriceString() ?? string.Empty;
    }

    public void LockModeActive()
    {
        isLocked = true;
        if (purchaseButton is not null) purchaseButton.interactable = false;
        goConfirmImg?.SetActive(false);
        goLockObject?.SetActive(true);
        purchaseButton?.gameObject.SetActive(true);
        purchaseButton?.gameObject.SetLockedRecursive(true);
        if (backgroundImage is not null) backgroundImage.color = new Color(0.86f, 0.84f, 0.9f, 1f);
    }

    public void UnlockModeActive()
    {
        isLocked = false;
        if (purchaseButton is not null) purchaseButton.interactable = true;
        purchaseButton?.gameObject.SetLockedRecursive(false);
        purchaseButton?.gameObject.SetActive(true);
        goLockObject?.SetActive(false);
        goConfirmImg?.SetActive(false);
        if (backgroundImage is not null) backgroundImage.color = Color.FromBytes(255, 236, 170);
    }

    public void SetBuyEnabled(bool enabled)
    {
        if (purchaseButton is not null && !isLocked) purchaseButton.interactable = enabled;
    }

    /// <summary>The bought look: the tick where the button was.</summary>
    public void ShowBought()
    {
        purchaseButton?.gameObject.SetActive(false);
        goConfirmImg?.SetActive(true);
    }

    private void OnBuy()
    {
        if (mSlot is null || isLocked) return;
        if (purchaseButton is not null) purchaseButton.interactable = false;
        mListener?.Invoke(mSlot);
    }
}
