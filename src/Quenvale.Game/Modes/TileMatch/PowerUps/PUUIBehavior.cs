/*
 * Builds and drives a single power-up button. Create makes the widgets, Initialise binds them to a
 * behaviour and its settings, and then Activate or Disable must set the lock state, as a new
 * button starts inactive. Redraw refreshes the badges from the current user's inventory, and runs
 * on that user's inventory event while the button is enabled. A tap goes through OnButtonClicked
 * to PUController.UsePowerUp, and payment follows only if that returns true. The tutorial handlers
 * lend the button one free use through mIsFree, which the tap handler consumes.
 */
using System.Globalization;
using System.Numerics;
using Quenvale.Engine;
using Quenvale.Engine.Preferences;
using Quenvale.Engine.Tutorials;
using Quenvale.Engine.Tween;
using Quenvale.Engine.UI;
using Quenvale.Game.Foundation.Assets;
using Quenvale.Game.Data.Player;
using Quenvale.Game.Foundation.Localization;
using Quenvale.Game.Foundation.Ui;
using Quenvale.Game.Foundation.Ui.Stubs;
using Quenvale.Game.Foundation.Utils;
using Quenvale.Game.Shell;

namespace Quenvale.Game.Modes.TileMatch;

/// <summary>
/// One power-up button: icon, colours and the player's count, locked below the unlock level. A tap pays with an
/// item, a rewarded ad or a tutorial's free use, and only after the power-up took effect; with nothing to pay, it
/// opens the item shop instead.
/// </summary>
public class PUUIBehavior : Behaviour
{
    public const float UnlockDuration = 0.3f;

    public Image? backgroundImage;
    public Image? iconImage;
    public GameObject? amountContainerObject;
    public Text? amountText;
    public GameObject? amountPurchaseObject;
    public GameObject? adIconObject;
    public GameObject? lockObject;
    public GameObject? badgesParentObject;
    public Text? titleText;
    /// <summary>The unlock level shown on the lock.</summary>
    public Text? lockText;
    public readonly SimpleBounce bounce = new();
    public Button? button;

    private PUBehavior? behavior;
    private PUSettings? settings;
    /// <summary>
    /// True while unlocked. SetInteractable and the ad badge depend on it, so it has to be set
    /// before either is refreshed.
    /// </summary>
    private bool isActive;
    /// <summary>
    /// Set when the tutorial stage begins and cleared by the next successful tap. A refused use
    /// keeps it.
    /// </summary>
    private bool mIsFree;
    private TutorialStage? mStage;
    /// <summary>
    /// The user whose inventory event this button listens to, kept so that OnDisable detaches from
    /// that same user even if the current user has changed since.
    /// </summary>
    private User? _subscribed;

    /// <summary>Raised after every successful use; a tutorial stage waits on it.</summary>
    public readonly TutorialEvent onTutorialTapEvent = new();

    public PUBehavior? Behavior => behavior;
    public PUSettings? Settings => settings;
    public bool IsActive => isActive;
    public bool IsFree => mIsFree;

    /// <summary>The preference that remembers a player's free tutorial item of a kind.</summary>
    public static string TutorialGrantKey(User? user, Data.InventoryItemType type) =>
        "TutorialGrant_" + (user?.id ?? "local") + "_" + type;

    /// <summary>Makes a button's widget tree under the bar.</summary>
    public static PUUIBehavior Create(RectTransform parent, Vector2 position, Vector2 size)
    {
        var root = UiStyle.Element("PowerUp", parent, position, size);
        var b = root.gameObject.AddComponent<PUUIBehavior>();
        var rim = root.gameObject.AddComponent<Image>();
        rim.color = new Color(0.36f, 0.27f, 0.6f, 1f);
        rim.cornerRadius = 48f;
        // At size 200 this panel is 184 by 184, leaving the rim visible as a border around it.
        b.backgroundImage = UiStyle.Panel("Background", root, new Vector2(0f, 6f), size - new Vector2(16f, 16f), Color.white, 42f);
        // Switched off here, and on the panels and labels stacked above, so that a tap reaches the
        // rim, which is the Button's target graphic.
        b.backgroundImage.raycastTarget = false;
        var icon = UiStyle.Element("Icon", root, new Vector2(0f, 14f), size * 0.62f);
        b.iconImage = icon.gameObject.AddComponent<Image>();
        b.iconImage.raycastTarget = false;
        b.iconImage.preserveAspect = true;
        // Inside the rim, so a long title ("Rückgängig") shrinks rather than touching the edges; two lines tall, for a
        // title that reaches the pixel floor of a small window before it fits one line ("Ongedaan maken" at 1280x720).
        b.titleText = UiStyle.Label("Title", root, "", UiStyle.FontSmall - 8f, UiStyle.Ink, new Vector2(0f, -size.Y / 2f + 34f), new Vector2(size.X - 36f, 66f), bold: true);
        b.titleText.raycastTarget = false;

        // At size 200 the badge centre lies at (74, 74), so the 76-wide badge spans 36 to 112 and
        // overhangs the button's edge by 12.
        var badges = UiStyle.Element("Badges", root, new Vector2(size.X / 2f - 26f, size.Y / 2f - 26f), new Vector2(76f, 76f));
        b.badgesParentObject = badges.gameObject;
        var count = UiStyle.Panel("Count", badges, Vector2.Zero, new Vector2(76f, 76f), Color.FromBytes(229, 57, 53), 38f);
        count.raycastTarget = false;
        b.amountContainerObject = count.gameObject;
        b.amountText = UiStyle.Label("Amount", count.rectTransform, "0", UiStyle.FontSmall, Color.white, Vector2.Zero, new Vector2(76f, 76f), bold: true);
        b.amountText.raycastTarget = false;
        // Shares the place of the count badge, which works because Redraw shows just one of the
        // two.
        var plus = UiStyle.Panel("Buy", badges, Vector2.Zero, new Vector2(76f, 76f), Color.FromBytes(67, 160, 71), 38f);
        plus.raycastTarget = false;
        b.amountPurchaseObject = plus.gameObject;
        UiStyle.Picture("Plus", plus.rectTransform, GamePictures.PictureOr("ui_plus", "gen:circle?s=32&c=#FFFFFF"), Vector2.Zero, new Vector2(48f, 48f));
        // Relative to the badge parent, so at size 200 the x of -148 from 74 lands at -74, the
        // opposite upper corner. Being a child of the badges, it disappears with them when the
        // button is locked.
        var ad = UiStyle.Panel("Ad", badges, new Vector2(-size.X + 52f, 0f), new Vector2(76f, 60f), Color.FromBytes(255, 179, 0), 20f);
        ad.raycastTarget = false;
        b.adIconObject = ad.gameObject;
        UiStyle.Label("AdText", ad.rectTransform, "AD", UiStyle.FontSmall - 10f, Color.white, Vector2.Zero, new Vector2(76f, 60f), bold: true).raycastTarget = false;

        var lockPanel = UiStyle.Panel("Lock", root, new Vector2(0f, 6f), size - new Vector2(16f, 16f), new Color(0.2f, 0.2f, 0.25f, 0.55f), 42f);
        lockPanel.raycastTarget = false;
        b.lockText = UiStyle.Label("LockText", lockPanel.rectTransform, "", UiStyle.FontSmall, Color.white, new Vector2(0f, 10f), size * 0.9f, bold: true);
        b.lockText.raycastTarget = false;
        b.lockObject = lockPanel.gameObject;

        b.button = root.gameObject.AddComponent<Button>();
        b.button.targetGraphic = rim;
        b.button.onClick.AddListener(b.OnButtonClicked);
        return b;
    }

    /// <summary>
    /// Call this before Activate or Disable: the visuals, the count and the lock text come from the
    /// settings stored here, and the bounce needs its transform before a tap can play it.
    /// </summary>
    public void Initialise(PUBehavior powerUp)
    {
        behavior = powerUp;
        settings = powerUp.Settings;
        ApplyVisuals();
        Redraw();
        bounce.Initialise(transform);
        isActive = false;
    }

    public virtual void ApplyVisuals()
    {
        if (settings is null) return;
        if (iconImage) { iconImage!.sprite = settings.icon; iconImage.color = Color.white; }
        if (backgroundImage) backgroundImage!.color = settings.backgroundColor;
        // Only PUCustomSettings has a title, so any other definition gets an empty label.
        if (titleText) titleText!.text = settings is PUCustomSettings c ? c.title : string.Empty;
    }

    /// <summary>
    /// Does nothing until Initialise has supplied settings. The behaviour is told through OnRedrawn
    /// only after the widgets are up to date.
    /// </summary>
    public void Redraw()
    {
        if (settings is null) return;
        if (adIconObject) adIconObject!.SetActive(settings.watchAdForUse && isActive);
        // Without a user the count is 0, which shows the plus badge in place of the number.
        var count = UiServices.CurrentUser()?.GetInventoryItemCount(settings.type) ?? 0;
        if (amountContainerObject) amountContainerObject!.SetActive(count > 0);
        if (amountPurchaseObject) amountPurchaseObject!.SetActive(count <= 0);
        if (amountText) amountText!.text = count.ToString(CultureInfo.InvariantCulture);
        behavior?.OnRedrawn();
    }

    /// <summary>Unlocks the button for this level and scales it in.</summary>
    public void Activate()
    {
        // Must come before SetInteractable, which would otherwise keep the button untappable, and
        // before Redraw, which needs it for the ad badge.
        isActive = true;
        SetInteractable(true);
        gameObject.SetActive(true);
        transform.localScale = Vector3.Zero;
        transform.ScaleTo(Vector3.One, UnlockDuration).SetEase(TMEase.Type.BackOut);
        if (lockObject) lockObject!.SetActive(false);
        if (badgesParentObject) badgesParentObject!.SetActive(true);
        if (iconImage) iconImage!.SetLocked(false);
        Redraw();
    }

    /// <summary>Locks the button (still shown, grey, not tappable).</summary>
    public void Disable()
    {
        isActive = false;
        SetInteractable(false);
        // Stops a scale-in that is still running, which would otherwise overwrite the full scale
        // set next.
        Tweens.Kill(transform);
        transform.localScale = Vector3.One;
        if (lockObject) lockObject!.SetActive(true);
        // A required level of 12 shows the level word with 12 on the line below. Missing settings
        // or a level of 0 show the general locked text.
        if (lockText) lockText!.text = settings is { requiredLevel: > 0 } s ? ScriptLocalization.GENERAL_LEVEL + "\n" + s.requiredLevel.ToString(CultureInfo.InvariantCulture) : ScriptLocalization.GENERAL_LOCKED;
        if (badgesParentObject) badgesParentObject!.SetActive(false);
        if (iconImage) iconImage!.SetLocked(true);
    }

    /// <summary>
    /// Hides the button altogether, unlike Disable, which leaves it visible with its lock.
    /// </summary>
    public void Deactivate()
    {
        isActive = false;
        gameObject.SetActive(false);
    }

    /// <summary>A locked button stays untappable whatever a tutorial asks.</summary>
    public void SetInteractable(bool value)
    {
        if (button) button!.interactable = value && isActive;
    }

    public void OnButtonClicked()
    {
        if (settings is null || behavior is null) return;
        var user = UiServices.CurrentUser();
        var count = user?.GetInventoryItemCount(settings.type) ?? 0;
        // The shop opens only if all three ways to pay are missing: no item, no free use and no
        // ad. This precedes the busy check, so it also works while the power-up is still running.
        if (count <= 0 && !mIsFree && !settings.watchAdForUse)
        {
            var type = settings.type;
            UIController.ShowPage<Economy.Store.BuyHelpItemPopup>(p => p.Init(type));
            return;
        }
        if (behavior.IsBusy) return;
        // For an ad-paid power-up the ad comes first even if the player owns items, and no item is
        // spent. A tutorial's free use skips the ad.
        if (!mIsFree && settings.watchAdForUse)
        {
            var type = settings.type;
            MainGameController.ShowRewardedAd(Shell.Analytics.LocationType.None, watched =>
            {
                // The ad ends later, so the button may have been destroyed by then. That test
                // comes before UsePowerUp, so a destroyed button triggers no use.
                if (!watched || !this || !PUController.UsePowerUp(type)) return;
                onTutorialTapEvent.Invoke();
                bounce.Bounce();
            });
            return;
        }
        // A refused use ends here, before the event, the bounce and any payment.
        if (!PUController.UsePowerUp(settings.type)) return;
        onTutorialTapEvent.Invoke();
        bounce.Bounce();
        if (mIsFree)
        {
            mIsFree = false;
            return;
        }
        // Reached only when the count was above 0 at the tap, since the free and ad uses have
        // already returned.
        user?.SpendInventoryItem(settings.type, 1, SourceType.Gameplay, Source.None);
    }

    // ---------------------------------------------------------------- tutorials

    public void SetTutorialTapTarget(TutorialStage? focusStage)
    {
        // Points the first arrow, popup and highlight of the stage at this button, skipping
        // whichever kinds the stage lacks.
        if (focusStage is null) return;
        mStage = focusStage;
        if (focusStage.arrowModules.Count > 0) focusStage.arrowModules[0].PointAt(transform);
        if (focusStage.popupModules.Count > 0) focusStage.popupModules[0].PointAt(transform);
        if (focusStage.highlightModules.Count > 0) focusStage.highlightModules[0].PointAt(transform);
        // The trigger finds the event by its field name, and nameof keeps the two in step when the
        // field is renamed.
        focusStage.trigger.SetEventTrigger(this, nameof(onTutorialTapEvent));
        // Removing before adding keeps a single subscription when the same stage is set again, so
        // the handlers do not run twice.
        focusStage.onStageEnter -= OnStageEnter;
        focusStage.onStageEnter += OnStageEnter;
        focusStage.onStageExit -= OnStageExit;
        focusStage.onStageExit += OnStageExit;
    }

    /// <summary>
    /// The power-up's tutorial began: a free use, and the player's one free item of the kind the first time only
    /// (remembered per player), so replaying the unlock level grants nothing more.
    /// </summary>
    public void OnStageEnter(TutorialStage stage)
    {
        _ = stage;
        if (settings is null) return;
        var user = UiServices.CurrentUser();
        var key = TutorialGrantKey(user, settings.type);
        if (user is not null && PlayerPrefs.GetInt(key) == 0)
        {
            // The flag is saved before the item is added, so an interruption in between cannot
            // lead to a second grant.
            PlayerPrefs.SetInt(key, 1);
            PlayerPrefs.Save();
            user.AppendInventoryItem(settings.type, 1, SourceType.Gameplay, Source.None);
        }
        mIsFree = true;
        Redraw();
        var bar = PUController.PowerUpsUIController;
        // Blocks the other buttons and leaves this one to the next line, so during the stage only
        // this power-up can be tapped.
        bar?.SetPanelsInteractable(settings.type, false);
        SetInteractable(true);
    }

    public void OnStageExit(TutorialStage stage)
    {
        _ = stage;
        // None serves as an exclusion that matches no power-up kind, so the whole bar is released.
        // Locked buttons still refuse through SetInteractable.
        PUController.PowerUpsUIController?.SetPanelsInteractable(Data.InventoryItemType.None, true);
    }

    // ---------------------------------------------------------------- inventory redraws

    protected override void OnEnable()
    {
        _subscribed = UiServices.CurrentUser();
        _subscribed?.onInventoryChangedAction.AddListener(Redraw);
    }

    protected override void OnDisable()
    {
        _subscribed?.onInventoryChangedAction.RemoveListener(Redraw);
        _subscribed = null;
    }
}
