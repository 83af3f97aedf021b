/*
 * Collects the details of a new team and pays for it with the player's coins. BuildLayout makes
 * the controls, and Init then puts them back to their starting state and writes the price on the
 * button, so it has to run after the layout exists. Badge taps go through SelectAvatar, while the
 * name, description and level are read from their controls only when Create is pressed. Create
 * checks the player, the name and the coins in that order, and charges only once a team has been
 * made.
 */
using System.Globalization;
using System.Numerics;
using Quenvale.Engine;
using Quenvale.Engine.UI;
using Quenvale.Game.Cloud;
using Quenvale.Game.Data.Player;
using Quenvale.Game.Foundation.Localization;
using Quenvale.Game.Foundation.Ui;
using Quenvale.Game.Foundation.Ui.Overlays;
using Quenvale.Game.Foundation.Ui.Widgets;

namespace Quenvale.Game.Social;

/// <summary>The new team's form: name (3 characters or more), description, badge (1..16), the level it asks; made for coins.</summary>
public sealed class CreateTeamPopup : UIPopup
{
    public static readonly Vector2 PanelSize = new(940, 1560);

    public InputField? nameInput { get; private set; }
    public InputField? descInput { get; private set; }
    public StepperView? levelStepper { get; private set; }
    public Button? createButton { get; private set; }
    public int avatar { get; private set; } = 1;
    /// <summary>
    /// Filled by BuildLayout from the badge picker; SelectAvatar passes the list to MarkPicked to
    /// show which badge is chosen.
    /// </summary>
    private readonly List<Image> _badgeRims = new();

    /// <summary>
    /// A configured price counts only when it is above zero: 250 gives 250, while 0, a negative
    /// number or a missing config gives 100. It is worked out on each read, so the button shows the
    /// price as it was when Init ran.
    /// </summary>
    public static int Cost => Data.Config.Config.Current?.Costs?.createClanCost is > 0 and var c ? c : 100;

    protected override void BuildLayout()
    {
        var panel = UiStyle.PopupFrame(this, ScriptLocalization.TEAMS_CREATE, PanelSize, out _);
        UiStyle.CloseButton(panel, PanelSize, () => HideSelf());
        // Heights are offsets from the panel's middle: with a height of 1560, top is 780, which
        // puts the name title at 600 and the create button at -650.
        var top = PanelSize.Y / 2;
        UiStyle.Label("NameTitle", panel, ScriptLocalization.TEAMS_TEAM_NAME_TITLE, UiStyle.FontSmall, UiStyle.Header, new Vector2(0, top - 180), new Vector2(800, 50), bold: true);
        nameInput = Field(panel, "NameInput", ScriptLocalization.TEAMS_TEAM_NAME_PLACEHOLDER, new Vector2(0, top - 260), 24);
        UiStyle.Label("DescTitle", panel, ScriptLocalization.TEAMS_TEAM_DESC, UiStyle.FontSmall, UiStyle.Header, new Vector2(0, top - 350), new Vector2(800, 50), bold: true);
        descInput = Field(panel, "DescInput", ScriptLocalization.TEAMS_TEAM_DESC_PLACEHOLDER, new Vector2(0, top - 430), 80);
        UiStyle.Label("BadgeTitle", panel, ScriptLocalization.TEAMS_TEAM_BADGE_TITLE, UiStyle.FontSmall, UiStyle.Header, new Vector2(0, top - 520), new Vector2(800, 50), bold: true);
        _badgeRims.AddRange(TeamBadge.Picker(panel, top - 620, SelectAvatar));
        UiStyle.Label("LevelTitle", panel, ScriptLocalization.TEAMS_TEAM_REQUIRED_LEVEL, UiStyle.FontSmall, UiStyle.Header, new Vector2(0, top - 890), new Vector2(800, 50), bold: true);
        levelStepper = StepperView.Create(panel, new Vector2(0, top - 990), 1, 100);
        UiStyle.Label("CoinDesc", panel, ScriptLocalization.TEAMS_COIN_DESC, UiStyle.FontSmall - 4, UiStyle.InkSoft, new Vector2(0, -top + 260), new Vector2(800, 60));
        // The label stays empty here because it contains the price, which Init fills in.
        createButton = UiStyle.Button("CreateButton", panel, "", ColorType.Green, new Vector2(0, -top + 130), new Vector2(520, 130), Create);
    }

    /// <summary>
    /// Builds one text box: a white panel carrying the InputField, with two labels on it for the
    /// hint and the typed text. The labels are 740 by 84 inside 780 by 100, leaving a margin of 20
    /// at the sides and 8 above and below. The limit is in characters, 24 for the name and 80 for
    /// the description.
    /// </summary>
    private static InputField Field(RectTransform panel, string name, string hint, Vector2 position, int limit)
    {
        var field = UiStyle.Panel(name, panel, position, new Vector2(780, 100), Color.white, UiStyle.RadiusSmall);
        var placeholder = UiStyle.Label("Placeholder", field.rectTransform, hint, UiStyle.FontSmall, UiStyle.InkSoft, Vector2.Zero, new Vector2(740, 84));
        var typed = UiStyle.Label("Text", field.rectTransform, "", UiStyle.FontSmall, UiStyle.Ink, Vector2.Zero, new Vector2(740, 84));
        var input = field.gameObject.AddComponent<InputField>();
        input.textComponent = typed;
        input.placeholder = placeholder;
        input.characterLimit = limit;
        input.onValidateInput = InputValidator.OnValidateInput;
        return input;
    }

    public void Init()
    {
        // The upper bound of Next is exclusive, so the added 1 lets the last badge be drawn too.
        SelectAvatar(Random.Shared.Next(1, Team.AvatarCount + 1));
        if (nameInput is not null) nameInput.text = "";
        if (descInput is not null) descInput.text = "";
        if (levelStepper is not null)
        {
            var level = FirestoreManager.GetInstance()?.host.CurrentUser?.level ?? 1;
            // The player's own level is the highest that can be asked for. Without a loaded
            // player, or at level 0, the range shrinks to 1 alone.
            levelStepper.maxValue = Math.Max(1, level);
            levelStepper.currentValue = 1;
            if (levelStepper.textValue is not null) levelStepper.textValue.text = "1";
        }
        if (createButton is not null)
            UiStyle.LabelOf(createButton).text = ScriptLocalization.TEAMS_CREATE_FOR.Replace(LocalParam.PARAM, Cost.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// Init and the picker both set the badge through here, which keeps the number and the marked
    /// rim in step. Out-of-range numbers are pulled in, so 0 becomes 1.
    /// </summary>
    public void SelectAvatar(int number)
    {
        avatar = Math.Clamp(number, 1, Team.AvatarCount);
        TeamBadge.MarkPicked(_badgeRims, avatar);
    }

    private void Create()
    {
        if (FirestoreManager.GetInstance()?.host.CurrentUser is not { } me) return;
        // Trimmed before it is measured, so spaces at the ends do not help a short name: " ab "
        // counts as 2 characters and is refused.
        var name = nameInput?.text.Trim() ?? "";
        if (name.Length < Team.MinNameLength)
        {
            Snackbar.Show(ScriptLocalization.TEAMS_TEAM_NAME_REQ_CHARACTER_SNACKBAR, 2f);
            return;
        }
        if (me.coins < Cost)
        {
            // Short of coins: the short store for the team's price, over this popup, which stays to try again.
            Economy.Store.ShortStorePopup.Open(Cost);
            return;
        }
        // Limited again to the player's current level at the moment of creation: a stepper at 40
        // with a player at level 25 gives 25.
        var level = Math.Clamp(levelStepper?.currentValue ?? 1, 1, Math.Max(1, me.level));
        // A null result means no team was made; the popup stays open and no coins are taken. The
        // spending must therefore stay below this line.
        if (Team.CreateNew(name, avatar, descInput?.text.Trim() ?? "", level) is null) return;
        me.SpendCoin(Cost, SourceType.Gameplay, Source.None);
        // The Teams tab is redrawn from the hide callback, and only if the tab exists.
        HideSelf(() => TeamsPanel.instance?.Init());
    }
}
