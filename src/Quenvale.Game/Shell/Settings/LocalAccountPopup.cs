/*
 * Lets the player choose an account and returns the sign-in result through a callback. Pick shows
 * the popup and Init stores the provider and callback, then fills the list. An account button, the
 * create button and the close button all end in Answer, which hides the popup and then reports the
 * result. Init has to come first, since without a provider the account and create handlers do
 * nothing.
 */
using System.Numerics;
using Quenvale.Engine;
using Quenvale.Engine.UI;
using Quenvale.Game.Cloud;
using Quenvale.Game.Foundation.Localization;
using Quenvale.Game.Foundation.Ui;
using Quenvale.Game.Foundation.Ui.Widgets;
using Color = Quenvale.Engine.Color;
using ColorType = Quenvale.Game.Foundation.Ui.ColorType;

namespace Quenvale.Game.Shell.Settings;

/// <summary>The social sign-in's own screen: pick one of the local accounts, or create one by name.</summary>
public sealed class LocalAccountPopup : UIPopup
{
    public static readonly Vector2 PanelSize = new(920, 1420);
    /// <summary>
    /// Five rows fill the 600 high list: centres run from 240 down to -240 in steps of 120, and
    /// with buttons 108 high the outer edges reach 294 of the 300 available each way. A larger
    /// number needs a new layout.
    /// </summary>
    public const int ShownAccounts = 5;

    public RectTransform? list { get; private set; }
    public InputField? inputName { get; private set; }
    public Button? btnCreate { get; private set; }
    public List<Button> accountButtons { get; } = new();

    private LocalAccountProvider? _provider;
    /// <summary>
    /// The caller waiting for a result; null before Init and again once Answer has taken it.
    /// </summary>
    private Action<FacebookLoginResult>? _answer;

    /// <summary>The login manager's picker: opens this popup over the settings.</summary>
    public static void Pick(LocalAccountProvider provider, Action<FacebookLoginResult> answer) =>
        UIController.ShowPage<LocalAccountPopup>(p => p.Init(provider, answer));

    protected override void BuildLayout()
    {
        var p = UiStyle.PopupFrame(this, ScriptLocalization.ACCOUNT_PICKER_TITLE, PanelSize, out _);
        // Closing counts as an answer too, so the waiting login learns that the player cancelled.
        UiStyle.CloseButton(p, PanelSize, () => Answer(FacebookLoginResult.Cancel()));
        UiStyle.Label("Desc", p, ScriptLocalization.ACCOUNT_PICKER_DESC, UiStyle.FontBody, UiStyle.Ink, new Vector2(0, 520), new Vector2(800, 130));
        list = UiStyle.Element("Accounts", p, new Vector2(0, 140), new Vector2(760, 600));
        var field = UiStyle.Panel("Input", p, new Vector2(-130, -400), new Vector2(500, 120), Color.white, UiStyle.RadiusSmall);
        var hint = UiStyle.Label("Placeholder", field.rectTransform, ScriptLocalization.ACCOUNT_PICKER_NAME_HINT, UiStyle.FontBody, UiStyle.InkSoft,
            Vector2.Zero, new Vector2(470, 100));
        var typed = UiStyle.Label("Text", field.rectTransform, "", UiStyle.FontBody, UiStyle.Ink, Vector2.Zero, new Vector2(470, 100), bold: true);
        inputName = field.gameObject.AddComponent<InputField>();
        inputName.textComponent = typed;
        inputName.placeholder = hint;
        inputName.characterLimit = LocalAccountProvider.MaxNameLength;
        inputName.onValidateInput = InputValidator.OnValidateInput;
        btnCreate = UiStyle.Button("CreateButton", p, ScriptLocalization.ACCOUNT_PICKER_CREATE, ColorType.Green, new Vector2(250, -400),
            new Vector2(260, 120), CreateButton);
    }

    public void Init(LocalAccountProvider provider, Action<FacebookLoginResult> answer)
    {
        _provider = provider;
        _answer = answer;
        // Empties a name left from an earlier show without raising the field's change
        // notification.
        inputName?.SetTextWithoutNotify("");
        FillList();
    }

    private void FillList()
    {
        // Buttons from an earlier Init are destroyed first, or they would remain beneath the new
        // ones.
        foreach (var b in accountButtons) if (b) EngineObject.Destroy(b.gameObject);
        accountButtons.Clear();
        // Keeps the end of the provider's list in its own order: of seven accounts, the third to
        // the seventh are shown.
        var accounts = _provider?.Accounts().TakeLast(ShownAccounts).ToList() ?? new List<LocalAccount>();
        for (var i = 0; i < accounts.Count; i++)
        {
            // Declared inside the loop so that each button's click handler captures its own
            // account.
            var account = accounts[i];
            var button = UiStyle.Button("Account" + i, list!, account.Name, account.IsLinked ? ColorType.Blue : ColorType.Purple,
                new Vector2(0, 240 - i * 120), new Vector2(700, 108), () => PickAccount(account.Id));
            accountButtons.Add(button);
        }
    }

    public void PickAccount(string accountId)
    {
        if (_provider is null) return;
        Answer(_provider.SignIn(accountId));
    }

    public void CreateButton()
    {
        // When Create returns null for the typed name, the popup stays open and no answer is
        // given, so another name can be tried.
        if (_provider?.Create(inputName?.text ?? "") is not { } made) return;
        Answer(_provider.SignIn(made.Id));
    }

    private void Answer(FacebookLoginResult result)
    {
        // The callback is taken and cleared before hiding, so a second tap during the hide finds
        // null and the caller is answered once per Init. It runs from HideSelf's callback, not
        // straight from the tap.
        var answer = _answer;
        _answer = null;
        HideSelf(() => answer?.Invoke(result));
    }

    /// <summary>Opens this popup with sample accounts (the host's --show).</summary>
    public static void ShowGalleryDemo()
    {
        // Sample accounts of this run only: the gallery leaves the data folder's accounts alone.
        var provider = LocalAccountProvider.InMemory();
        provider.Create("Robin");
        provider.Create("Sam");
        // The demo has no login waiting, so the result is dropped.
        Pick(provider, _ => { });
    }
}
