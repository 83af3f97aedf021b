/*
 * Serves two different questions with one popup: BuildLayout makes a deletion layout and an offer
 * layout in the same area of the panel, and the two Init overloads choose which one shows and fill
 * its texts. Init needs the widgets, so the layout must be built before it is called. The stored
 * type then decides what the red and green buttons do. For deletion, red stays locked until the
 * typed word matches; for a limited offer, FixedUpdate refreshes a countdown that closes the popup
 * when time has run out.
 */
using System.Numerics;
using Quenvale.Engine;
using Quenvale.Engine.Rendering;
using Quenvale.Engine.UI;
using Quenvale.Game.Data.Config;
using Quenvale.Game.Foundation.Dates;
using Quenvale.Game.Foundation.Localization;
using Quenvale.Game.Foundation.Ui.Overlays;
using Quenvale.Game.Foundation.Ui.Stubs;
using Quenvale.Game.Foundation.Utils;

namespace Quenvale.Game.Foundation.Ui.Popups;

/// <summary>A two-button confirmation: typing the delete word to delete the account, or walking away from an offer.</summary>
public sealed class AreYouSurePopup : UIPopup
{
    public static readonly Vector2 PanelSize = new(920, 940);

    /// <summary>
    /// Holds the game time of the last countdown refresh, not a duration; FixedUpdate subtracts it
    /// from Time.time.
    /// </summary>
    private float mElapsedTime;

    public GameObject? goCloseButton { get; private set; }
    public Button? redButton { get; private set; }
    public Button? greenButton { get; private set; }
    public Button? closeButton { get; private set; }
    public Text? txtRedButton { get; private set; }
    public Text? txtGreenButton { get; private set; }
    public GameObject? goDeletionLayout { get; private set; }
    public InputField? input { get; private set; }
    public Text? descText { get; private set; }
    public Text? inputPlaceholder { get; private set; }
    /// <summary>
    /// The localized word that the player has to type; OnValueChanged compares the input with it.
    /// </summary>
    public string deletionParameter { get; private set; } = "";
    public GameObject? goOfferLayout { get; private set; }
    public VerticalLayoutGroup? layoutGroup { get; private set; }
    public Text? txtOffer1 { get; private set; }
    public Text? txtOffer2 { get; private set; }
    public Text? txtTitle { get; private set; }
    /// <summary>
    /// True just for a limited offer whose countdown is still running; it gates the work in
    /// FixedUpdate.
    /// </summary>
    public bool isRemainingTimeActive { get; private set; }
    /// <summary>
    /// End of the offer in epoch seconds, the same scale as DateUtils.GetEpocNowTimeInSeconds.
    /// </summary>
    public int endTime { get; private set; }
    public AreYouSurePopupType mType { get; private set; }
    public Action? onRedButtonClicked { get; private set; }
    public Action? onGreenButtonClicked { get; private set; }

    protected override void BuildLayout()
    {
        var panel = UiStyle.PopupFrame(this, ScriptLocalization.GENERAL_ARE_YOU_SURE, PanelSize, out var title);
        txtTitle = title;
        closeButton = UiStyle.CloseButton(panel, PanelSize, ClosePopup);
        goCloseButton = closeButton.gameObject;

        // Account deletion: what to type, and the field to type it in.
        var deletion = UiStyle.Element("DeletionLayout", panel, new Vector2(0, 80), new Vector2(800, 460));
        goDeletionLayout = deletion.gameObject;
        descText = UiStyle.Label("Description", deletion, "", UiStyle.FontBody, UiStyle.Ink, new Vector2(0, 110), new Vector2(780, 220));
        var field = UiStyle.Panel("Input", deletion, new Vector2(0, -110), new Vector2(700, 120), Color.white, UiStyle.RadiusSmall);
        UiStyle.Panel("InputRim", field.rectTransform, new Vector2(0, -56), new Vector2(700, 8), UiStyle.PaperShade, 4).raycastTarget = false;
        inputPlaceholder = UiStyle.Label("Placeholder", field.rectTransform, "", UiStyle.FontBody, UiStyle.InkSoft, Vector2.Zero, new Vector2(660, 100));
        var typed = UiStyle.Label("Text", field.rectTransform, "", UiStyle.FontBody, UiStyle.Ink, Vector2.Zero, new Vector2(660, 100));
        input = field.gameObject.AddComponent<InputField>();
        input.textComponent = typed;
        input.placeholder = inputPlaceholder;
        // The delete word of every language has to fit within this limit, or it could not be typed
        // in full.
        input.characterLimit = 32;
        input.onValueChanged.AddListener(OnValueChanged);

        // Offers: what the player would miss.
        var offer = UiStyle.Element("OfferLayout", panel, new Vector2(0, 80), new Vector2(800, 440));
        goOfferLayout = offer.gameObject;
        layoutGroup = offer.gameObject.AddComponent<VerticalLayoutGroup>();
        layoutGroup.spacing = 24;
        layoutGroup.childAlignment = TextAnchor.MiddleCenter;
        layoutGroup.childForceExpandHeight = false;
        txtOffer1 = UiStyle.Label("Offer1", offer, "", UiStyle.FontTitle - 6, UiStyle.Header, Vector2.Zero, new Vector2(780, 190), bold: true);
        txtOffer2 = UiStyle.Label("Offer2", offer, "", UiStyle.FontBody, UiStyle.Ink, Vector2.Zero, new Vector2(780, 150));
        // Passes each label's built height to the layout group: 190 + 24 spacing + 150 = 364,
        // which fits the 440 high offer layout.
        foreach (var t in new[] { txtOffer1, txtOffer2 })
            t.gameObject.AddComponent<LayoutElement>().preferredHeight = t.rectTransform.sizeDelta.Y;

        redButton = UiStyle.Button("RedButton", panel, "", ColorType.Red, new Vector2(-210, -330), new Vector2(380, 140), RedButton);
        greenButton = UiStyle.Button("GreenButton", panel, "", ColorType.Green, new Vector2(210, -330), new Vector2(380, 140), GreenButton);
        txtRedButton = UiStyle.LabelOf(redButton);
        txtGreenButton = UiStyle.LabelOf(greenButton);
        goOfferLayout.SetActive(false);
    }

    /// <summary>Prepares the account-deletion layout (other types only store the type).</summary>
    public void Init(AreYouSurePopupType type)
    {
        mType = type;
        if (type != AreYouSurePopupType.AccountDeletion) return;
        isRemainingTimeActive = false;
        goDeletionLayout!.SetActive(true);
        goOfferLayout!.SetActive(false);
        goCloseButton!.SetActive(true);
        txtTitle!.text = ScriptLocalization.ACCOUNT_DELETION_TITLE;
        // Locked from the start, since nothing has been typed yet; OnValueChanged opens it on a
        // match.
        SetRedLocked(true);
        txtRedButton!.text = ScriptLocalization.GENERAL_DELETE;
        txtGreenButton!.text = ScriptLocalization.GENERAL_CANCEL;
        // Must be set before the two texts below, which insert it in place of the parameter mark.
        deletionParameter = ScriptLocalization.ACCOUNT_DELETION_DELETE_PARAMETER;
        descText!.text = ScriptLocalization.ACCOUNT_DELETION_DELETE.Replace(LocalParam.PARAM, deletionParameter);
        inputPlaceholder!.text = ScriptLocalization.ACCOUNT_DELETION_PLACEHOLDER.Replace(LocalParam.PARAM, deletionParameter);
        // Clears the text of an earlier use without raising onValueChanged; the lock was already
        // set above.
        input!.SetTextWithoutNotify("");
    }

    /// <summary>Prepares the offer layout; <paramref name="onContinue"/> runs after closing, <paramref name="onBuy"/> before.</summary>
    public void Init(AreYouSurePopupType type, OfferConfig? offer, Action? onContinue, Action? onBuy)
    {
        onRedButtonClicked = onContinue;
        onGreenButtonClicked = onBuy;
        mType = type;
        isRemainingTimeActive = false;
        // Resets what a one-time offer may have left behind, because the same popup object can be
        // prepared again for another type.
        layoutGroup!.reverseArrangement = false;
        txtOffer2!.text = "";
        var sale = ScriptLocalization.Store.OFFER_MISS_SALE.Replace(LocalParam.PARAM, PercentText.Format(offer?.discount ?? 0), StringComparison.Ordinal);
        if (type == AreYouSurePopupType.LimitedOffer)
        {
            txtOffer1!.text = sale;
            isRemainingTimeActive = true;
            // A missing offer gives 0, which counts as long ended, so the first countdown step
            // closes the popup.
            endTime = offer?.GetEndTime() ?? 0;
            // Makes the elapsed time infinite, so the next FixedUpdate refreshes at once. For a
            // running offer the call below overwrites it with the current time; for an ended one
            // it stays and brings on the closing step.
            mElapsedTime = float.NegativeInfinity;
            // The text is filled now; an offer that has already ended is closed by the first countdown step, once
            // the popup is on screen (hiding it from inside Init would be undone by the show that follows).
            RefreshCountdown(canHide: false);
        }
        else if (type == AreYouSurePopupType.OneTimeOffer)
        {
            // Reverses the order of the two labels, so the description comes before the sale text.
            layoutGroup.reverseArrangement = true;
            txtOffer1!.text = sale;
            txtOffer2.text = ScriptLocalization.Store.OFFER_ONE_TIME_DESC;
        }
        txtTitle!.text = ScriptLocalization.GENERAL_ARE_YOU_SURE;
        goDeletionLayout!.SetActive(false);
        goOfferLayout!.SetActive(true);
        goCloseButton!.SetActive(false);
        // Undoes the lock that an earlier deletion Init may have left on the red button.
        SetRedLocked(false);
        txtRedButton!.text = ScriptLocalization.GENERAL_CANCEL;
        txtGreenButton!.text = ScriptLocalization.GENERAL_PRODUCT_PURCHASE_TITLE;
    }

    protected override void FixedUpdate()
    {
        if (isRemainingTimeActive && Time.time - mElapsedTime >= 1f) RefreshCountdown();
    }

    private void RefreshCountdown(bool canHide = true)
    {
        // With an end time of 1000, second 1000 gives 0 and still shows a text, while second 1001
        // gives -1 and closes the popup.
        var remaining = endTime - DateUtils.GetEpocNowTimeInSeconds();
        if (remaining < 0)
        {
            if (!canHide) return;
            // Switched off before hiding, so later FixedUpdate calls during the hide do not ask
            // for it again.
            isRemainingTimeActive = false;
            HideSelf();
            return;
        }
        mElapsedTime = Time.time;
        txtOffer2!.text = ScriptLocalization.Store.OFFER_REMAINING_TIME.Replace(LocalParam.PARAM,
            DateUtils.GetTimeString(remaining, isSecondEnabled: true, isLong: false, isTwoDigits: false));
    }

    public void OnValueChanged(string text)
    {
        // Letter case does not matter: for the word DELETE, "delete" unlocks the button and
        // "delet" locks it again.
        var matches = text == deletionParameter || text.ToLowerLocalized() == deletionParameter.ToLowerLocalized();
        SetRedLocked(!matches);
    }

    private void SetRedLocked(bool locked)
    {
        redButton!.gameObject.SetLockedRecursive(locked);
        redButton.interactable = !locked;
    }

    /// <summary>
    /// For offers the continue callback is handed to HideSelf, so it runs once the popup has
    /// closed; GreenButton calls its own callback first and hides afterwards.
    /// </summary>
    public void RedButton()
    {
        if (mType == AreYouSurePopupType.AccountDeletion)
        {
            DeleteAccount();
            return;
        }
        var after = onRedButtonClicked;
        HideSelf(after);
    }

    /// <summary>
    /// Green is the harmless choice for account deletion and just closes, but it is the purchase
    /// for offers.
    /// </summary>
    public void GreenButton()
    {
        if (mType == AreYouSurePopupType.AccountDeletion)
        {
            ClosePopup();
            return;
        }
        onGreenButtonClicked?.Invoke();
        HideSelf();
    }

    public void ClosePopup() => HideSelf();

    public void DeleteAccount()
    {
        // Without a connection nothing is recorded and the popup stays open, so the player can
        // press the button again later.
        if (!UiServices.IsOnline())
        {
            Snackbar.Show(ScriptLocalization.NEED_CONNECTION, Snackbar.DURATION_SHORT);
            return;
        }
        UiServices.CurrentUser()?.SetAccountDeletionRequestTime();
        // The hide is passed on as a callback, so this popup stays until the receiver calls it;
        // with no receiver set, it hides itself below.
        if (UiServices.ShowAccountDeletionReceived is { } show) show(() => HideSelf());
        else
        {
            L.E("AreYouSurePopup: the account deletion popup is not available", true);
            HideSelf();
        }
    }
}
