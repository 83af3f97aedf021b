/*
 * Shows the player's hearts and banked lives, and turns a banked life into a heart. Build creates
 * the fixed widgets and the empty list. ReloadPanelData then makes sure the panel listens to the
 * cloud manager's LiveBanksChanged event and calls Refresh, which that event also triggers.
 * Refresh redraws the hearts, the texts and all rows from the current user and a copy of the bank,
 * so rows hold no state worth keeping. Use spends one life and ends with another Refresh.
 */
using System.Globalization;
using System.Numerics;
using Quenvale.Engine;
using Quenvale.Engine.Rendering;
using Quenvale.Engine.UI;
using Quenvale.Game.Cloud;
using Quenvale.Game.Data.Player;
using Quenvale.Game.Foundation.Assets;
using Quenvale.Game.Foundation.Localization;
using Quenvale.Game.Foundation.Ui;
using Quenvale.Game.Foundation.Ui.Overlays;

namespace Quenvale.Game.Social;

/// <summary>
/// The Lives tab: the hearts the player holds, the lives waiting in the bank (each turned into a heart with Use
/// while the hearts are not full), and for a player without a team the way to the Teams tab.
/// </summary>
public sealed class LivesBankPanel : UIPanel
{
    /// <summary>
    /// Height of one life's row in the list; LivesBankItemLayout sizes its face from it too.
    /// </summary>
    public const float RowHeight = 170f;

    private static LivesBankPanel? _instance;
    /// <summary>
    /// Tests the object with the engine's own truth check as well as for null, so callers get
    /// either a usable panel or null.
    /// </summary>
    public static LivesBankPanel? instance => _instance is { } p && p ? p : null;

    public Text? txtHearts { get; private set; }
    public Text? txtDesc { get; private set; }
    public TeamList? list { get; private set; }
    public Button? teamsButton { get; private set; }
    /// <summary>
    /// One list for the panel's whole life, cleared and refilled by Refresh; anyone holding it sees
    /// its content change.
    /// </summary>
    public List<LiveBank> shown { get; } = new();
    /// <summary>
    /// The manager whose event this panel is attached to, kept so that the handler is removed from
    /// that same one.
    /// </summary>
    private FirestoreManager? _subscribed;

    static LivesBankPanel()
    {
        // A static field outlives a game reset, so it is cleared here. The static constructor runs
        // once, so the handler is attached once.
        GameLoop.Resetting += () => _instance = null;
    }

    protected override void Awake() => _instance = this;

    protected override void OnDestroy()
    {
        // Clears the reference only if it is still this panel; an older panel destroyed late must
        // not wipe out a newer one set in Awake.
        if (ReferenceEquals(_instance, this)) _instance = null;
        // Without this the manager would keep the destroyed panel alive and go on calling its
        // Refresh.
        if (_subscribed is not null) _subscribed.LiveBanksChanged -= Refresh;
    }

    /// <summary>
    /// Looked up on each use, so a changed user is picked up; null when there is no manager or no
    /// user.
    /// </summary>
    private static User? Me => FirestoreManager.GetInstance()?.host.CurrentUser;

    public void Build()
    {
        var root = (RectTransform)transform;
        var title = UiStyle.Element("Title", root, Vector2.Zero, new Vector2(700, 130));
        // Anchored to the top centre, so the title keeps its distance from the top edge on any
        // screen height.
        title.anchorMin = title.anchorMax = new Vector2(0.5f, 1f);
        title.anchoredPosition = new Vector2(0, -90);
        var ribbon = UiStyle.Panel("Ribbon", title, Vector2.Zero, new Vector2(700, 120), UiStyle.Header, 60);
        ribbon.raycastTarget = false;
        UiStyle.OutlinedLabel("Text", ribbon.rectTransform, ScriptLocalization.LIVES_BANK_TITLE, UiStyle.FontTitle, UiStyle.HeaderDark, Vector2.Zero, new Vector2(640, 110));

        var head = UiStyle.Panel("HeartsCard", root, Vector2.Zero, new Vector2(1000, 300), UiStyle.Paper);
        head.rectTransform.anchorMin = head.rectTransform.anchorMax = new Vector2(0.5f, 1f);
        head.rectTransform.anchoredPosition = new Vector2(0, -340);
        UiStyle.Picture("Heart", head.rectTransform, GamePictures.PictureOr("heart", "gen:heart?s=160&c=#E0405A"), new Vector2(-370, 30), new Vector2(170, 170));
        txtHearts = UiStyle.OutlinedLabel("Hearts", head.rectTransform, "", UiStyle.FontTitle, Color.FromBytes(150, 30, 50), new Vector2(-370, 30), new Vector2(150, 90));
        txtDesc = UiStyle.Label("Desc", head.rectTransform, "", UiStyle.FontSmall, UiStyle.Ink, new Vector2(110, 30), new Vector2(720, 200), alignment: TextAnchor.MiddleLeft);
        teamsButton = UiStyle.Button("TeamsButton", head.rectTransform, ScriptLocalization.TEAMS_TITLE, ColorType.Blue, new Vector2(0, -100), new Vector2(420, 100),
            () => Shell.MainScreen.TabBar.sInstance?.Switch((int)Shell.MainScreen.TabBarButtonType.Teams, null, null));

        var area = UiStyle.Stretched("List", root);
        // The list stretches with the screen: 40 free at the sides and bottom, 520 at the top for
        // the title and the hearts card. Moving that card means changing the 520 as well.
        area.offsetMin = new Vector2(40, 40);
        area.offsetMax = new Vector2(-40, -520);
        list = TeamList.Create(area);
    }

    public override void Initialise()
    {
        base.Initialise();
        // Safe to call repeatedly: the same manager is not attached twice, which would redraw
        // twice per change. A new manager replaces the old one, whose handler is removed first.
        if (FirestoreManager.GetInstance() is { } cloud && !ReferenceEquals(cloud, _subscribed))
        {
            if (_subscribed is not null) _subscribed.LiveBanksChanged -= Refresh;
            _subscribed = cloud;
            cloud.LiveBanksChanged += Refresh;
        }
    }

    public override void ReloadPanelData()
    {
        base.ReloadPanelData();
        // Attaches before drawing, so a change arriving after this Refresh is not missed.
        Initialise();
        Refresh();
    }

    public void Refresh()
    {
        // With no user the panel shows 0 hearts, offers the Teams button and disables Use, through
        // the fallbacks below.
        var me = Me;
        var hearts = me?.GetCurrentHearts() ?? 0;
        if (txtHearts is not null) txtHearts.text = hearts.ToString(CultureInfo.InvariantCulture);
        var member = me?.IsTeamMember() ?? false;
        if (txtDesc is not null) txtDesc.text = member ? ScriptLocalization.LIVES_BANK_SEND_ITEM_DESC : ScriptLocalization.LIVES_BANK_JOIN_TEAM_DESC;
        teamsButton?.gameObject.SetActive(!member);
        shown.Clear();
        shown.AddRange(FirestoreManager.GetInstance()?.LiveBanksCopy() ?? new List<LiveBank>());
        // Before Build there is no list; shown is already up to date by then, only the rows are
        // left out.
        if (list is null) return;
        list.Clear();
        if (shown.Count == 0)
        {
            var row = list.Add("Empty", 160);
            UiStyle.Label("Text", row, ScriptLocalization.LIVES_BANK_NO_LIVE, UiStyle.FontBody, UiStyle.InkSoft, Vector2.Zero, new Vector2(900, 140));
        }
        // Read once for all rows; an unknown user counts as full, so no life can be spent.
        var full = me?.IsHeartsFull() ?? true;
        foreach (var life in shown)
        {
            var row = list.Add("Life", RowHeight);
            var face = UiStyle.Panel("Face", row, Vector2.Zero, new Vector2(960, RowHeight - 10), Color.white, UiStyle.RadiusSmall);
            face.raycastTarget = false;
            UiStyle.Picture("Heart", face.rectTransform, GamePictures.PictureOr("heart", "gen:heart?s=128&c=#E0405A"), new Vector2(-390, 0), new Vector2(100, 100));
            UiStyle.Label("From", face.rectTransform, ScriptLocalization.LIVES_BANK_SENT_BY.Replace(LocalParam.NAME, life.username ?? ""), UiStyle.FontSmall, UiStyle.Ink,
                new Vector2(-60, 0), new Vector2(520, 100), bold: true, alignment: TextAnchor.MiddleLeft).AsPlayerText();
            // Ties the button to the life its row was drawn with, whatever shown holds later.
            var entry = life;
            var use = UiStyle.Button("UseButton", face.rectTransform, ScriptLocalization.GENERAL_USE, ColorType.Green, new Vector2(340, 0), new Vector2(220, 110), () => Use(entry));
            use.interactable = !full;
        }
        Log.Info("Lives tab shows " + shown.Count + " banked lives");
    }

    /// <summary>
    /// Hearts are checked again because they may have filled up since the buttons were drawn; then
    /// a snackbar appears and the life stays in the bank.
    /// </summary>
    private void Use(LiveBank life)
    {
        if (Me is not { } me) return;
        if (me.IsHeartsFull())
        {
            Snackbar.Show(ScriptLocalization.LIVS_BANK_FULL_SNACKBAR, 1f);
            return;
        }
        // The life leaves the bank before the heart is added, and the redraw comes last so that it
        // shows both changes.
        life.RemoveLiveBank();
        me.AppendHeart(1, SourceType.Gameplay, Source.LiveBank, false, true);
        Refresh();
    }
}
