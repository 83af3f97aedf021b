/*
 * Builds a panel with an icon, a title, a description and an OK button, and fills it for the
 * result being reported. BuildLayout makes the controls and has to run before Init, which writes
 * to them without null checks. Both buttons lead to CloseButton, which runs the onHide action if
 * one is set and otherwise just hides the popup. Init clears that action and may set a new one for
 * a purchase, and PlayShowAnimation may replace it, so the last writer decides what closing does.
 */
using System.Numerics;
using Quenvale.Engine;
using Quenvale.Engine.Assets;
using Quenvale.Engine.Rendering;
using Quenvale.Engine.UI;
using Quenvale.Game.Data.Config;
using Quenvale.Game.Foundation.Localization;
using Quenvale.Game.Foundation.Ui.Stubs;

namespace Quenvale.Game.Foundation.Ui.Popups;

/// <summary>The outcome of a social sign-in, of a missing connection or of a purchase.</summary>
public sealed class ResultPopup : UIPopup
{
    public static readonly Vector2 PanelSize = new(880, 900);
    public const string SuccessColor = "#C2ED3C";
    public const string FailColor = "#F66A37";
    public const float DescOutline = 2f;

    public Button? continueButton { get; private set; }
    public Button? closeButton { get; private set; }
    public Image? imgIcon { get; private set; }
    public Text? txtTitle { get; private set; }
    public Text? txtDesc { get; private set; }

    public Sprite successful { get; set; } = GeneratedSprites.Get("gen:check?s=160&c=#4CBE5A");
    public Sprite failed { get; set; } = GeneratedSprites.Get("gen:cross?s=160&c=#E8564A");
    public Sprite facebook { get; set; } = Assets.GamePictures.PictureOr("key", "gen:circle?s=160&c=#3B5BDB");
    public Sprite apple { get; set; } = Assets.GamePictures.PictureOr("ui_apple", "gen:circle?s=160&c=#222222");
    public Sprite noConnection { get; set; } = Assets.GamePictures.PictureOr("ui_offline", "gen:circle?s=160&c=#8A94A6");

    /// <summary>The type shown last (for the gallery and tests).</summary>
    public ResultType shownType { get; private set; }

    protected override void BuildLayout()
    {
        var panel = UiStyle.PopupFrame(this, "", PanelSize, out var title);
        txtTitle = title;
        closeButton = UiStyle.CloseButton(panel, PanelSize, CloseButton);
        // The corner radius of 125 is half of the 250 side, which turns the square into a circle;
        // change both together.
        var halo = UiStyle.Panel("IconHalo", panel, new Vector2(0, 150), new Vector2(250, 250), Color.white, 125);
        halo.raycastTarget = false;
        imgIcon = UiStyle.Element("Icon", halo.rectTransform, Vector2.Zero, new Vector2(180, 180)).gameObject.AddComponent<Image>();
        imgIcon.preserveAspect = true;
        imgIcon.raycastTarget = false;
        txtDesc = UiStyle.Label("Description", panel, "", UiStyle.FontBody, UiStyle.Ink, new Vector2(0, -90), new Vector2(760, 190));
        // The result word is light green or orange on cream paper: a dark rim lets it read; the ink text barely changes.
        txtDesc.outlineColor = UiStyle.Ink;
        txtDesc.outlineWidth = DescOutline;
        continueButton = UiStyle.Button("ContinueButton", panel, ScriptLocalization.GENERAL_OK, ColorType.Green,
            new Vector2(0, -320), new Vector2(420, 140), CloseButton);
    }

    /// <summary>
    /// Starts from the wording and icon of a sign-in, then lets the type override them. The rewards
    /// are read only for a successful Iap result and may be null otherwise.
    /// </summary>
    public void Init(ResultType resultType, bool isSuccess, StoreRewardItemConfig[]? rewards)
    {
        shownType = resultType;
        // An action left from an earlier result must not run when this one closes. This has to
        // come before the switch, where the Iap case may set a new one.
        onHide = null;
        UiStyle.LabelOf(continueButton!).text = ScriptLocalization.GENERAL_OK;
        var icon = isSuccess ? successful : failed;
        var title = isSuccess ? ScriptLocalization.GENERAL_SUCCESS : ScriptLocalization.GENERAL_FAIL;
        // Fills the result word and its colour here and leaves NAME to the sign-in cases: a failed
        // Google login puts GENERAL_FAIL in PARAM, #F66A37 in COLOR and "Google" in NAME.
        // NoConnection and Iap throw this text away and use their own.
        var desc = ScriptLocalization.LOGIN_RESULT
            .Replace(LocalParam.PARAM, isSuccess ? ScriptLocalization.GENERAL_SUCCESS : ScriptLocalization.GENERAL_FAIL)
            .Replace(LocalParam.COLOR, isSuccess ? SuccessColor : FailColor);
        switch (resultType)
        {
            case ResultType.FacebookLogin:
                icon = facebook;
                // The sign-in is the game's own local account.
                desc = desc.Replace(LocalParam.NAME, ScriptLocalization.SETTINGS_ACCOUNT_NAME);
                break;
            case ResultType.AppleLogin:
                icon = apple;
                desc = desc.Replace(LocalParam.NAME, "Apple");
                break;
            case ResultType.GoogleLogin:
                // Sets no icon, so the check or cross picked from isSuccess stays.
                desc = desc.Replace(LocalParam.NAME, "Google");
                break;
            case ResultType.NoConnection:
                icon = noConnection;
                title = isSuccess ? "" : ScriptLocalization.NO_CONNECTION_TITLE;
                desc = isSuccess ? "" : ScriptLocalization.NEED_CONNECTION;
                break;
            case ResultType.Iap:
                title = isSuccess ? ScriptLocalization.GENERAL_SUCCESS : ScriptLocalization.PURCHASE_FAILED_TITLE;
                desc = isSuccess ? ScriptLocalization.PURCHASE_SUCCESS_DESC : ScriptLocalization.PURCHASE_FAILED_DESC;
                SetIapHide(isSuccess, rewards);
                break;
        }
        imgIcon!.sprite = icon;
        txtTitle!.text = title;
        txtDesc!.text = desc;
    }

    /// <summary>
    /// Chooses what closing a purchase result does. Success on the store tab plays the rewards
    /// there; otherwise the outcome depends on ShortStorePopup, and without that page onHide stays
    /// null and closing simply hides this popup.
    /// </summary>
    private void SetIapHide(bool isSuccess, StoreRewardItemConfig[]? rewards)
    {
        var main = UiServices.MainScreen;
        if (isSuccess && main.IsStorePageActive)
        {
            onHide = () =>
            {
                main.FillIapAnimationLayout(rewards, null);
                HideSelf();
            };
            return;
        }
        if (UIController.GetPageByName("ShortStorePopup") is not { } shortStore) return;
        if (isSuccess)
        {
            onHide = () =>
            {
                HideSelf();
                // The short store's own onHide is looked up at closing time, not now, and takes
                // precedence over hiding the page by type.
                if (shortStore is UIPopup { onHide: { } own }) own();
                else UIController.HidePage(shortStore.GetType());
            };
        }
        else
        {
            // Takes the short store off the screen while the failure is shown; the action below
            // brings it back so the player can try again.
            shortStore.gameObject.SetActive(false);
            onHide = () =>
            {
                HideSelf();
                // The page may have been destroyed while this popup was open, so it is tested
                // again before use.
                if (shortStore) shortStore.gameObject.SetActive(true);
            };
        }
    }

    public override void PlayShowAnimation(Action? callback)
    {
        base.PlayShowAnimation(callback);
        // With a settings page found, closing goes back to it, and HideSelf is handed to ShowPage
        // as its callback. This replaces the onHide already set.
        if (UIController.GetPageByName("SettingsPopup") is { } settings)
            onHide = () => UIController.ShowPage(settings, () => HideSelf());
    }

    /// <summary>
    /// An onHide action takes over closing completely, so it must see to HideSelf itself.
    /// </summary>
    public void CloseButton()
    {
        if (onHide is { } hide) hide();
        else HideSelf();
    }
}
