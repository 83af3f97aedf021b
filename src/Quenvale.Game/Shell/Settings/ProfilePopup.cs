using System.Numerics;
using Quenvale.Engine;
using Quenvale.Engine.UI;
using Quenvale.Game.Data.Player;
using Quenvale.Game.Foundation.Localization;
using Quenvale.Game.Foundation.Ui;
using Quenvale.Game.Foundation.Ui.Overlays;
using Quenvale.Game.Foundation.Ui.Widgets;
using Quenvale.Game.Shell.Analytics;
using Color = Quenvale.Engine.Color;
using ColorType = Quenvale.Game.Foundation.Ui.ColorType;

namespace Quenvale.Game.Shell.Settings;

/// <summary>The player's name and avatar; a name change costs nothing.</summary>
public sealed class ProfilePopup : UIPopup
{
    public static readonly Vector2 PanelSize = new(940, 1480);
    public const int MinNameLength = 3;
    public static readonly Color Selected = Color.FromBytes(255, 197, 61);
    public static readonly Color NotSelected = Color.white;

    public Button? btnConfirm { get; private set; }
    public Button? btnClose { get; private set; }
    public GameObject? goClose { get; private set; }
    public GameObject? goFreeLayout { get; private set; }
    public List<Image> avatarBgs { get; } = new();
    public InputField? inputUsername { get; private set; }
    /// <summary>What a name needs, under the field; after a refused Confirm, why it was refused.</summary>
    public Text? txtNameRule { get; private set; }
    public string? selectedAvatar { get; private set; }
    public bool fromSettings { get; private set; }

    protected override void BuildLayout()
    {
        var p = UiStyle.PopupFrame(this, ScriptLocalization.PROFILE_POPUP_TITLE, PanelSize, out _);
        btnClose = UiStyle.CloseButton(p, PanelSize, CloseButton);
        goClose = btnClose.gameObject;

        UiStyle.Label("NameTitle", p, ScriptLocalization.GENERAL_NAME_TITLE, UiStyle.FontBody, UiStyle.Ink, new Vector2(0, 530), new Vector2(780, 70), bold: true);
        var field = UiStyle.Panel("Input", p, new Vector2(0, 430), new Vector2(760, 120), Color.white, UiStyle.RadiusSmall);
        var hint = UiStyle.Label("Placeholder", field.rectTransform, ScriptLocalization.PROFILE_ENTER_NAME, UiStyle.FontBody, UiStyle.InkSoft, Vector2.Zero,
            new Vector2(720, 100));
        var typed = UiStyle.Label("Text", field.rectTransform, "", UiStyle.FontBody, UiStyle.Ink, Vector2.Zero, new Vector2(720, 100), bold: true);
        inputUsername = field.gameObject.AddComponent<InputField>();
        inputUsername.textComponent = typed;
        inputUsername.placeholder = hint;
        inputUsername.characterLimit = 16;
        inputUsername.onValidateInput = InputValidator.OnValidateInput;
        txtNameRule = UiStyle.Label("NameRule", p, ScriptLocalization.PROFILE_NAME_RULE, UiStyle.FontSmall, UiStyle.InkSoft, new Vector2(0, 340),
            new Vector2(800, 52));

        UiStyle.Label("AvatarTitle", p, ScriptLocalization.PROFILE_CHOOSE_AVATAR, UiStyle.FontBody, UiStyle.Ink, new Vector2(0, 282), new Vector2(780, 60),
            bold: true);
        const int columns = 4;
        const float cell = 190f;
        for (var i = 0; i < Avatars.Pictures.Length; i++)
        {
            var index = i;
            var at = new Vector2((i % columns - (columns - 1) / 2f) * cell, 170 - i / columns * cell);
            var bg = UiStyle.Panel("Avatar" + (i + 1), p, at, new Vector2(170, 170), NotSelected, 85);
            var button = bg.gameObject.AddComponent<Button>();
            button.targetGraphic = bg;
            button.onClick.AddListener(() => OnAvatarSelected(index));
            UiStyle.Picture("Picture", bg.rectTransform, Avatars.PictureOf(i), Vector2.Zero, new Vector2(120, 120));
            avatarBgs.Add(bg);
        }

        btnConfirm = UiStyle.Button("ConfirmButton", p, ScriptLocalization.GENERAL_CONFIRM, ColorType.Green, new Vector2(0, -560), new Vector2(520, 140),
            ConfirmButton);
        var free = UiStyle.Panel("FreeLayout", btnConfirm.transform, new Vector2(230, 60), new Vector2(150, 64), UiStyle.ButtonColors(ColorType.Yellow).fill, 32);
        free.raycastTarget = false;
        UiStyle.OutlinedLabel("Text", free.rectTransform, ScriptLocalization.GENERAL_FREE, UiStyle.FontSmall, UiStyle.ButtonColors(ColorType.Yellow).rim,
            Vector2.Zero, new Vector2(140, 60));
        goFreeLayout = free.gameObject;
    }

    /// <summary>
    /// From the settings the field starts with the current name; from the teams tab it starts empty. Either way the
    /// popup can be closed: a player who does not want to name themselves yet is not held here.
    /// </summary>
    public void Init(Action? hide, bool isSettingsPopup)
    {
        onHide = hide;
        fromSettings = isSettingsPopup;
        goClose?.SetActive(true);
        ShowRule(null);
        inputUsername?.SetTextWithoutNotify(isSettingsPopup ? App.user?.username ?? "" : "");
    }

    private void ShowRule(string? refusal)
    {
        if (txtNameRule is null) return;
        txtNameRule.text = refusal ?? ScriptLocalization.PROFILE_NAME_RULE;
        txtNameRule.color = refusal is null ? UiStyle.InkSoft : UiStyle.ButtonColors(ColorType.Red).rim;
    }

    public override void OnLanguageChanged()
    {
        base.OnLanguageChanged();
        ShowRule(null);
    }

    public override void PlayShowAnimation(Action? callback)
    {
        base.PlayShowAnimation(callback);
        selectedAvatar = App.user?.avatar;
        MarkSelected(Avatars.IndexOf(selectedAvatar));
    }

    private void MarkSelected(int index)
    {
        for (var i = 0; i < avatarBgs.Count; i++) avatarBgs[i].color = i == index ? Selected : NotSelected;
    }

    public void OnAvatarSelected(int index)
    {
        if (App.user is not { } user || index < 0 || index >= avatarBgs.Count) return;
        user.avatar = selectedAvatar = Avatars.NameOf(index);
        user.isDataChanged = true;
        user.Save(true, false);
        MarkSelected(index);
    }

    /// <summary>Why a typed name is refused (a toast text), or null when it may be taken.</summary>
    public static string? Refusal(string name)
    {
        if (name.Length < MinNameLength) return ScriptLocalization.PROFILE_NAME_REQ_CHARACTER_SNACKBAR;
        if (name.ToLowerInvariant().StartsWith("user", StringComparison.Ordinal)) return ScriptLocalization.PROFILE_SELECT_DIFFERENT_NAME_SNACKBAR;
        return null;
    }

    public void ConfirmButton()
    {
        var name = (inputUsername?.text ?? "").Trim();
        if (Refusal(name) is { } why)
        {
            // Said on the popup as well as in a toast: the toast is gone in a second.
            ShowRule(why);
            Snackbar.Show(why, Snackbar.DURATION_SHORT);
            return;
        }
        if (App.user is { } user)
        {
            user.username = name;
            user.isDataChanged = true;
            user.Save(true, false);
        }
        HideSelf();
        EventLogManager.Send(new EventLog(EventLogType.ProfileEdit));
        // The boards show the new name at their next show.
        Social.LeaderboardPanel.instance?.ResetFetchControlTime();
    }

    /// <summary>The player still has the name a new player gets ("user" and a number): the teams tab asks for one.</summary>
    public static bool NeedsName(User user) => string.IsNullOrWhiteSpace(user.username) || user.username.StartsWith("user", StringComparison.Ordinal);

    /// <summary>
    /// The teams tab's door: a player who has reached the teams and still has the default name is asked for one first.
    /// Returns whether it opened.
    /// </summary>
    public static bool AskForNameFromTeamsTab(User? user, int teamsOpeningLevel)
    {
        if (user is null || user.level < teamsOpeningLevel || !NeedsName(user)) return false;
        if (UIController.GetPage<ProfilePopup>() is { IsPageDisplayed: true }) return true;
        UIController.ShowPage<ProfilePopup>(p => p.Init(null, false));
        Log.Info("Profile: the teams tab asks for a name");
        return true;
    }

    public void CloseButton()
    {
        if (onHide is { } hide) hide();
        else HideSelf();
    }

    public override void PlayHideAnimation(Action? callback)
    {
        App.user?.Save(true, false);
        base.PlayHideAnimation(callback);
    }

    /// <summary>Opens this popup with sample data (the host's --show).</summary>
    public static void ShowGalleryDemo()
    {
        var user = LevelFlowGallery.SamplePlayer();
        user.username = "Robin";
        user.avatar = Avatars.NameOf(10);
        App.user = user;
        UIController.ShowPage<ProfilePopup>(p => p.Init(null, true));
    }
}
