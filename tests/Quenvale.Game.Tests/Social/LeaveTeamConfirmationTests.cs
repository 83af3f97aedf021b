/*
 * Drives the Teams tab's Leave button through its confirmation popup, against a local store and
 * the real cloud manager. The constructor sets up the UI, signs Ann in, binds her user document
 * and only then builds the panel, because the panel works through the services registered before
 * it. The test creates a team, answers No and then Yes, and reads the outcome from Ann's user
 * object and from the item the panel shows. UI and service state is static, so it is reset both
 * before the setup and in Dispose.
 */
using Newtonsoft.Json.Linq;
using Quenvale.Engine;
using Quenvale.Engine.Assets;
using Quenvale.Game.Cloud;
using Quenvale.Game.Data.Player;
using Quenvale.Game.Data.Player.Services;
using Quenvale.Game.Foundation.Localization;
using Quenvale.Game.Foundation.Ui;
using Quenvale.Game.Foundation.Ui.Stubs;
using Quenvale.Game.Social;
using Quenvale.Game.Tests.Cloud;

namespace Quenvale.Game.Tests.Social;

/// <summary>The Teams tab's Leave over a real store: the two-button confirmation, where only Yes leaves.</summary>
public sealed class LeaveTeamConfirmationTests : CloudFixture
{
    private readonly TestCloudHost _host = new();
    private readonly FirestoreManager _manager;
    private readonly User _ann = new() { id = "pa", username = "Ann", level = 30, score = 5 };
    private readonly TeamsPanel _panel;

    public LeaveTeamConfirmationTests()
    {
        Screen.SetSize(1080, 1920);
        AssetCatalog.Main = AssetCatalog.CreateDefault();
        UiServices.Reset();
        UIController.Create().Initialise();
        UserServices.Reset();
        var client = SignedIn(Store.CreateClient("ann"), "pa");
        Store.ServerSet(FirestoreManager.USERS_COLLECTION_NAME, "pa", JObject.Parse("{\"id\":\"pa\",\"username\":\"Ann\",\"level\":30}"));
        _manager = FirestoreManager.Create(client, _host);
        UserServices.Firestore = _manager;
        _host.Current = _ann;
        var bound = false;
        _manager.BindPlayer("pa", () => bound = true);
        // Binding finishes over later frames; the panel is built after it so that it starts with a
        // bound player.
        PumpUntil(() => bound);
        var root = UiStyle.Stretched("TeamsTab", UIController.instance!.parent!);
        _panel = root.gameObject.AddComponent<TeamsPanel>();
        _panel.Build();
        _panel.IsPanelDisplayed = true;
    }

    public override void Dispose()
    {
        EngineObject.Destroy(_manager.gameObject);
        EngineObject.Destroy(_panel.gameObject);
        // One frame runs after the Destroy calls and before the services are reset, so that
        // destruction is carried out while they are still in place.
        GameLoop.RunFrames(1);
        UserServices.Reset();
        UiServices.Reset();
        base.Dispose();
    }

    /// <summary>
    /// Null stands both for a popup that does not exist and for one that exists but is hidden, so a
    /// dismissed question reads as null.
    /// </summary>
    private static ConfirmationPopup? Question => UIController.GetPage<ConfirmationPopup>() is { IsPageDisplayed: true } p ? p : null;

    [Fact]
    public void Leave_asks_first_no_keeps_the_team_and_yes_leaves_it()
    {
        Team.CreateNew("Hawks", 2, "", 1);
        PumpUntil(() => _manager.messageListener is not null);
        _panel.Init();
        Assert.Equal(TeamsPanel.TeamsItem.MyTeam, _panel.shownItem);

        _panel.leaveButton!.onClick.Invoke();
        GameLoop.RunSeconds(0.5f);
        var question = Question!;
        Assert.Equal(ConfirmationType.CREATE_TEAM, question.type);
        Assert.Equal(ScriptLocalization.GENERAL_ARE_YOU_SURE, question.txtHeader!.text);
        Assert.Equal(ScriptLocalization.TEAMS_LEAVE_TEAM_DES, question.txtDesc!.text);
        Assert.True(question.goBtnYes!.activeSelf && question.goBtnNo!.activeSelf);
        Assert.False(question.goBtnAskLives!.activeSelf);

        question.btnNo!.onClick.Invoke();
        GameLoop.RunSeconds(0.5f);
        Assert.Null(Question);
        // Leaving takes several frames, as the Yes branch below shows. Settling first gives a
        // leave started by mistake the time to appear before membership is checked.
        Settle();
        Assert.True(_ann.IsTeamMember());

        _panel.leaveButton.onClick.Invoke();
        GameLoop.RunSeconds(0.5f);
        Question!.btnYes!.onClick.Invoke();
        PumpUntil(() => !_ann.IsTeamMember() && Question is null);
        // The panel's return to Search is awaited separately, since it may follow the change of
        // membership by some frames.
        PumpUntil(() => _panel.shownItem == TeamsPanel.TeamsItem.Search);
    }
}
