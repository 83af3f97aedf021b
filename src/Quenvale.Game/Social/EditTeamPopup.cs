/*
 * Lets a team's leader change its badge, description and required level. Initialise copies the
 * player's loaded team into the controls that BuildLayout made. While editing, OnBadgeSelected
 * records the badge and OnValueChanged, called through the stepper's delegate, holds the level to
 * what the player has reached. Nothing is written to the team until SaveButton, which compares
 * each control with the team and sends only what differs. It then closes the popup and reports
 * through onSaved.
 */
using System.Numerics;
using Quenvale.Engine;
using Quenvale.Engine.UI;
using Quenvale.Game.Cloud;
using Quenvale.Game.Foundation.Localization;
using Quenvale.Game.Foundation.Ui;
using Quenvale.Game.Foundation.Ui.Overlays;
using Quenvale.Game.Foundation.Ui.Widgets;

namespace Quenvale.Game.Social;

/// <summary>
/// The leader's editor of the own team: badge, description and the level it asks; the name stays. Badge and level
/// go to the cloud as the difference to the old value; an emptied description is not written. The store takes
/// these writes only from the team's admin.
/// </summary>
public sealed class EditTeamPopup : UIPopup, IStepperDelegate
{
    public static readonly Vector2 PanelSize = new(940, 1460);
    /// <summary>
    /// How far OnValueChanged steps back from a refused level.
    /// </summary>
    public const int LevelStep = 50;

    public Text? txtNamePlaceholder { get; private set; }
    public InputField? ifTeamDesc { get; private set; }
    public StepperView? swTeamLevel { get; private set; }
    public Button? btnSave { get; private set; }
    public TeamBadge? imgBadge { get; private set; }
    public int selectedBadge { get; private set; } = 1;
    /// <summary>
    /// The same object as the player's myTeam, not a copy, so its fields still hold the old values
    /// that SaveButton compares against. While it is null, SaveButton does nothing.
    /// </summary>
    public Team? mTeam { get; private set; }

    /// <summary>Runs with the edited team once it is saved (the team card shows it again).</summary>
    public Action<Team>? onSaved { get; set; }

    private readonly List<Image> _badgeRims = new();

    protected override void BuildLayout()
    {
        var panel = UiStyle.PopupFrame(this, ScriptLocalization.EDIT_TEAM_TITLE, PanelSize, out _);
        UiStyle.CloseButton(panel, PanelSize, () => HideSelf());
        var top = PanelSize.Y / 2;
        imgBadge = TeamBadge.Create(panel, 1, new Vector2(-300, top - 230), 150);
        // The name is a plain label rather than an input field, which is what keeps it from being
        // edited.
        txtNamePlaceholder = UiStyle.Label("Name", panel, "", UiStyle.FontTitle - 8, UiStyle.Ink, new Vector2(90, top - 230), new Vector2(540, 90), bold: true);
        UiStyle.Label("DescTitle", panel, ScriptLocalization.TEAMS_TEAM_DESC, UiStyle.FontSmall, UiStyle.Header, new Vector2(0, top - 360), new Vector2(800, 50), bold: true);
        var field = UiStyle.Panel("DescInput", panel, new Vector2(0, top - 440), new Vector2(780, 100), Color.white, UiStyle.RadiusSmall);
        var placeholder = UiStyle.Label("Placeholder", field.rectTransform, ScriptLocalization.TEAMS_TEAM_DESC_PLACEHOLDER, UiStyle.FontSmall, UiStyle.InkSoft, Vector2.Zero, new Vector2(740, 84));
        var typed = UiStyle.Label("Text", field.rectTransform, "", UiStyle.FontSmall, UiStyle.Ink, Vector2.Zero, new Vector2(740, 84));
        ifTeamDesc = field.gameObject.AddComponent<InputField>();
        ifTeamDesc.textComponent = typed;
        ifTeamDesc.placeholder = placeholder;
        ifTeamDesc.characterLimit = 80;
        ifTeamDesc.onValidateInput = InputValidator.OnValidateInput;
        UiStyle.Label("BadgeTitle", panel, ScriptLocalization.TEAMS_TEAM_BADGE_TITLE, UiStyle.FontSmall, UiStyle.Header, new Vector2(0, top - 530), new Vector2(800, 50), bold: true);
        _badgeRims.AddRange(TeamBadge.Picker(panel, top - 630, OnBadgeSelected));
        UiStyle.Label("LevelTitle", panel, ScriptLocalization.TEAMS_TEAM_REQUIRED_LEVEL, UiStyle.FontSmall, UiStyle.Header, new Vector2(0, top - 900), new Vector2(800, 50), bold: true);
        swTeamLevel = StepperView.Create(panel, new Vector2(0, top - 1000), 1, 100);
        // Registers this popup as the stepper's delegate; without it the level check in
        // OnValueChanged would not run.
        swTeamLevel.SetDelegate(this);
        btnSave = UiStyle.Button("SaveButton", panel, ScriptLocalization.GENERAL_SAVE_BUTTON, ColorType.Green, new Vector2(0, -top + 130), new Vector2(460, 130), SaveButton);
    }

    /// <summary>Reads the player's loaded team; without one (or for anyone but its leader) there is nothing to edit.</summary>
    public override void Initialise()
    {
        base.Initialise();
        // SaveButton turns the button off, so it is turned on again here, ahead of the early
        // return for a player without a team.
        if (btnSave is not null) btnSave.interactable = true;
        var me = FirestoreManager.GetInstance()?.host.CurrentUser;
        // Gives null both when there is no player and when no team is loaded. Whether the player
        // leads the team is checked in SaveButton, not here.
        mTeam = me?.myTeam as Team;
        if (mTeam is null) return;
        OnBadgeSelected(mTeam.avatar);
        if (txtNamePlaceholder is not null) txtNamePlaceholder.AsPlayerText().text = mTeam.name ?? "";
        if (ifTeamDesc is not null) ifTeamDesc.text = mTeam.desc ?? "";
        if (swTeamLevel is not null)
        {
            // The range also covers the level the team already asks, even above the player's own:
            // a player at level 30 whose team asks 50 gets a maximum of 50. The player cannot be
            // null here, since the team was read from it.
            swTeamLevel.maxValue = Math.Max(Math.Max(1, me!.level), mTeam.requiredLevel);
            // The stepper shows at least 1, so a stored 0 appears as 1.
            swTeamLevel.SetCurrentValue(Math.Max(1, mTeam.requiredLevel));
        }
    }

    /// <summary>
    /// Keeps the stored number, the large preview and the marked rim in step, both for the team's
    /// present badge and for a tap on the picker.
    /// </summary>
    public void OnBadgeSelected(int badge)
    {
        selectedBadge = Math.Clamp(badge, 1, Team.AvatarCount);
        imgBadge?.Set(selectedBadge);
        TeamBadge.MarkPicked(_badgeRims, selectedBadge);
    }

    /// <summary>A required level above the player's own is refused on the stepper: the toast names it and the stepper steps back.</summary>
    public void OnValueChanged(StepperView stepper, int value)
    {
        var level = FirestoreManager.GetInstance()?.host.CurrentUser?.level ?? 0;
        if (value <= level) return;
        Snackbar.Show(ScriptLocalization.TEAMS_REQURIED_LEVEL_SNACKBAR.Replace(LocalParam.PARAM, value.ToString(System.Globalization.CultureInfo.InvariantCulture)), 1f);
        // Goes back one step, but no higher than the player's level and no lower than the
        // stepper's minimum. With a player at 120, a refused 150 becomes 100; with a player at 70
        // it becomes 70.
        stepper.SetCurrentValue(Math.Max(stepper.minValue, Math.Min(value - LevelStep, level)));
    }

    public void SaveButton()
    {
        if (mTeam is not { } team || FirestoreManager.GetInstance()?.host.CurrentUser is not { } me) return;
        if (team.adminUserId != me.id)
        {
            // Only the leader edits; the store would refuse the writes anyway.
            Log.Error("Edit team: " + me.id + " is not the leader of " + team.id);
            HideSelf();
            return;
        }
        // Turned off before the first write, so a second press while the popup closes cannot start
        // another save.
        if (btnSave is not null) btnSave.interactable = false;
        if (selectedBadge != team.avatar)
        {
            // The badge is also kept on the player's own record, which is saved separately from
            // the team.
            me.teamAvatar = selectedBadge;
            me.isDataChanged = true;
            me.Save(true, true);
            // A change from badge 3 to 7 sends 4, and from 7 to 3 sends -4. The difference must be
            // taken while team.avatar still holds the old badge.
            team.ChangeTeamAvatarCount(selectedBadge - team.avatar);
        }
        // Without a stepper the team's own level is used, which makes the difference zero and
        // skips the write.
        var level = swTeamLevel?.currentValue ?? team.requiredLevel;
        if (level != team.requiredLevel) team.ChangeTeamRequiredLevel(level - team.requiredLevel);
        var desc = ifTeamDesc?.text.Trim() ?? "";
        if (desc.Length > 0 && desc != team.desc)
        {
            // The loaded team is updated along with the single stored field, so whoever receives
            // the object through onSaved sees the new text.
            team.desc = desc;
            team.Save("desc", desc);
        }
        me.myTeam = team;
        LeaderboardPanel.instance?.ResetFetchControlTime();
        // Taken into a local first, so replacing onSaved while the popup hides does not change who
        // is told. It runs even when nothing differed.
        var saved = onSaved;
        HideSelf(() => saved?.Invoke(team));
    }
}
