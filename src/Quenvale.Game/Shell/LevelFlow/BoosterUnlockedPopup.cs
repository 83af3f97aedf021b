using System.Numerics;
using Quenvale.Engine;
using Quenvale.Engine.Assets;
using Quenvale.Engine.Tween;
using Quenvale.Engine.UI;
using Quenvale.Game.Data;
using Quenvale.Game.Data.Preferences;
using Quenvale.Game.Foundation.Assets;
using Quenvale.Game.Foundation.Localization;
using Quenvale.Game.Foundation.Ui;
using ColorType = Quenvale.Game.Foundation.Ui.ColorType;

namespace Quenvale.Game.Shell;

/// <summary>
/// Announces a booster when the player reaches the level that unlocks it: its name, picture and what it does.
/// Opened from the home tab's popup queue, once per booster per installation; it grants nothing. The button
/// flies the picture to the header and closes. The unlock levels are the configuration's, the same the booster
/// buttons read, so a booster is never announced while its button is still locked.
/// </summary>
public sealed class BoosterUnlockedPopup : LevelFlowPopup
{
    public static readonly Vector2 PanelSize = new(880, 980);
    public const float FlyDuration = 0.6f;

    /// <summary>One announcement: the booster and its description term.</summary>
    public readonly record struct Announcement(InventoryItemType type, string descriptionTerm);

    /// <summary>The announcement of each booster. The extra slot (tile levels only) is known, but the check never queues it.</summary>
    public static readonly IReadOnlyDictionary<InventoryItemType, Announcement> Announcements = new Dictionary<InventoryItemType, Announcement>
    {
        [InventoryItemType.Hint] = new(InventoryItemType.Hint, "BOOSTER_UNLOCKED_HINT_DESC"),
        [InventoryItemType.Revert] = new(InventoryItemType.Revert, "BOOSTER_UNLOCKED_REVERT_DESC"),
        [InventoryItemType.Shuffle] = new(InventoryItemType.Shuffle, "BOOSTER_UNLOCKED_SHUFFLE_DESC"),
        [InventoryItemType.Freeze] = new(InventoryItemType.Freeze, "BOOSTER_UNLOCKED_FREEZE_DESC"),
        [InventoryItemType.ExtraSlot] = new(InventoryItemType.ExtraSlot, "BOOSTER_UNLOCKED_EXTRA_SLOT_DESC"),
    };

    /// <summary>The boosters the check announces, in this order when two share an unlock level.</summary>
    public static readonly InventoryItemType[] AnnouncedBoosters =
        [InventoryItemType.Hint, InventoryItemType.Revert, InventoryItemType.Shuffle, InventoryItemType.Freeze];

    /// <summary>
    /// The booster that unlocks at <paramref name="level"/> by the configuration's minimum levels (what the booster
    /// buttons read); none without a configuration or at any other level.
    /// </summary>
    public static InventoryItemType BoosterUnlockedAt(int level)
    {
        var min = Data.Player.Services.UserServices.CurrentConfig()?.MinLevels;
        if (min is null) return InventoryItemType.None;
        foreach (var type in AnnouncedBoosters)
            if (min.GetMinLevel(type) == level) return type;
        return InventoryItemType.None;
    }

    private static BoosterUnlockedPopup? _instance;

    public static BoosterUnlockedPopup? instance => _instance is { } p && p ? p : null;

    public Sprite hint { get; set; } = BoosterSprite(Announcements[InventoryItemType.Hint]);
    public Sprite revert { get; set; } = BoosterSprite(Announcements[InventoryItemType.Revert]);
    public Sprite shuffle { get; set; } = BoosterSprite(Announcements[InventoryItemType.Shuffle]);
    public Sprite freeze { get; set; } = BoosterSprite(Announcements[InventoryItemType.Freeze]);
    public Sprite extraSlot { get; set; } = BoosterSprite(Announcements[InventoryItemType.ExtraSlot]);

    public Text? txtItemName { get; private set; }
    public Text? txtItemDesc { get; private set; }
    public Button? btnGet { get; private set; }
    public Image? helpItemImage { get; private set; }
    public InventoryItemType inventoryItemType { get; private set; } = InventoryItemType.None;

    /// <summary>The picture flying to the header after the button, until it lands.</summary>
    public Image? flyingImage { get; private set; }

    private bool _closing;

    static BoosterUnlockedPopup()
    {
        GameLoop.Resetting += () => _instance = null;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(_instance, this)) _instance = null;
        base.OnDestroy();
    }

    protected override void BuildLayout()
    {
        _instance = this;
        var p = Frame(LocalizationManager.GetTranslation("BOOSTER_UNLOCKED_TITLE"), PanelSize);
        var glow = Icon("Glow", p, "circle", "#FFF1C2", new Vector2(0, 200), 300);
        glow.color = new Color(1f, 1f, 1f, 0.9f);
        helpItemImage = Icon("HelpItem", p, "circle", "#F2A93B", new Vector2(0, 200), 240);
        helpItemImage.sprite = hint;
        txtItemName = UiStyle.Label("ItemName", p, "", UiStyle.FontTitle, UiStyle.Header, new Vector2(0, 10), new Vector2(760, 90), bold: true);
        txtItemDesc = UiStyle.Label("ItemDesc", p, "", UiStyle.FontBody, UiStyle.Ink, new Vector2(0, -110), new Vector2(740, 150));
        btnGet = UiStyle.Button("GetButton", p, ScriptLocalization.GENERAL_OK, ColorType.Green, new Vector2(0, -320),
            new Vector2(480, 150), CloseButton);
    }

    /// <summary>Whether the player's level is an unlock level whose booster has not been announced yet.</summary>
    public static bool CheckForUnlockedBoosters()
    {
        var user = MainGameController.User;
        if (user is null) return false;
        var type = BoosterUnlockedAt(user.level);
        return type != InventoryItemType.None && !PreferenceHelper.IsBoosterUnlockShowed(type);
    }

    /// <summary>The queue's opener: shows the popup, whose close asks the queue for its next popup.</summary>
    public static void Open() =>
        UIController.ShowPage<BoosterUnlockedPopup>(p => p.onHide = () => PopupQueueManager.sInstance?.ShowNextPopup());

    /// <summary>Registers the opener and queues the popup when the player's level unlocks a booster not yet announced.</summary>
    public static void QueueIfUnlocked(PopupQueueManager? queue)
    {
        PopupQueueOpeners.Register(PopupQueueType.BoosterUnlocked, _ => Open());
        if (queue is not null && queue && CheckForUnlockedBoosters())
            queue.AddItem(new PopupQueueItem(PopupQueueType.BoosterUnlocked, 0));
    }

    public override void Initialise()
    {
        base.Initialise();
        _closing = false;
        var level = MainGameController.User?.level ?? 0;
        if (Announcements.TryGetValue(BoosterUnlockedAt(level), out var a))
        {
            inventoryItemType = a.type;
            if (txtItemDesc is not null) txtItemDesc.text = LocalizationManager.GetTranslation(a.descriptionTerm);
        }
        else inventoryItemType = InventoryItemType.None;
        if (txtItemName is not null) txtItemName.text = inventoryItemType == InventoryItemType.None ? "" : DisplayName(inventoryItemType);
        if (helpItemImage is not null) helpItemImage.sprite = SpriteOf(inventoryItemType);
        // Marked at once: a popup interrupted before its button is not shown again.
        PreferenceHelper.SetBoosterUnlockShowed(inventoryItemType);
    }

    public Sprite SpriteOf(InventoryItemType type) => type switch
    {
        InventoryItemType.Revert => revert,
        InventoryItemType.Shuffle => shuffle,
        InventoryItemType.Freeze => freeze,
        InventoryItemType.ExtraSlot => extraSlot,
        _ => hint,
    };

    /// <summary>The button: the picture flies to the header, the popup vanishes at once and closes when it lands.</summary>
    public void CloseButton()
    {
        if (_closing) return;
        _closing = true;
        var fly = StartFlight();
        // Only the flying picture stays on screen.
        gameObject.SetActive(false);
        if (fly is null)
        {
            HideSelf(onHide);
            return;
        }
        var rt = fly.rectTransform;
        rt.AnchorMoveTo(HeaderTarget(rt), FlyDuration).SetEasing(TMEase.Type.CubicIn);
        rt.ScaleTo(new Vector3(0.4f), FlyDuration).SetEasing(TMEase.Type.CubicIn).OnComplete(() =>
        {
            if (fly) Destroy(fly.gameObject);
            flyingImage = null;
            HideSelf(onHide);
        });
    }

    /// <summary>A copy of the picture on the page root, where the popup is, so it outlives the popup's own object.</summary>
    private Image? StartFlight()
    {
        var root = UIController.instance?.parent as RectTransform;
        if (helpItemImage is null || root is null || !root) return null;
        var from = Centre(helpItemImage.rectTransform) - Centre(root);
        var rt = UiStyle.Element("FlyingBooster", root, from, helpItemImage.rectTransform.sizeDelta);
        rt.SetAsLastSibling();
        var image = rt.gameObject.AddComponent<Image>();
        image.sprite = helpItemImage.sprite;
        image.preserveAspect = true;
        image.raycastTarget = false;
        flyingImage = image;
        return image;
    }

    /// <summary>The header's inventory spot: the top centre of the screen, where the home header sits.</summary>
    private static Vector2 HeaderTarget(RectTransform fly)
    {
        var root = fly.parent as RectTransform;
        var height = root?.rect.height ?? UIController.ReferenceHeight;
        return new Vector2(0, height / 2f - 110f);
    }

    private static Vector2 Centre(RectTransform rt)
    {
        var c = rt.GetCanvasCorners();
        return (c[0] + c[2]) / 2f;
    }

    /// <summary>The translated name of a booster.</summary>
    internal static string DisplayName(InventoryItemType type) => type switch
    {
        InventoryItemType.Hint => ScriptLocalization.ITEM_HINT,
        InventoryItemType.Revert => ScriptLocalization.ITEM_REVERT,
        InventoryItemType.Shuffle => ScriptLocalization.ITEM_SHUFFLE,
        InventoryItemType.Freeze => ScriptLocalization.ITEM_FREEZE,
        InventoryItemType.ExtraSlot => ScriptLocalization.ITEM_EXTRA_SLOT,
        InventoryItemType.Magnet => ScriptLocalization.ITEM_MAGNET,
        InventoryItemType.ExtraTime => ScriptLocalization.ITEM_EXTRA_TIME,
        _ => type.ToString(),
    };

    /// <summary>The generated picture of a booster, or null for kinds without an announcement.</summary>
    public static Sprite? BoosterIcon(InventoryItemType type) =>
        Announcements.TryGetValue(type, out var a) ? BoosterSprite(a) : null;

    // The same picture as the booster's button in the game.
    private static Sprite BoosterSprite(Announcement a) => GamePictures.ForItem(a.type);

    /// <summary>Opens this popup with sample data (the host's --show): the shuffle announcement.</summary>
    public static void ShowGalleryDemo()
    {
        var player = LevelFlowGallery.SamplePlayer();
        player.level = Data.Player.Services.UserServices.CurrentConfig()?.MinLevels?.GetMinLevel(InventoryItemType.Shuffle) ?? 0;
        UIController.ShowPage<BoosterUnlockedPopup>();
    }
}
