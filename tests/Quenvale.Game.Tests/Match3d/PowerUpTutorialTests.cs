using Quenvale.Engine;
using Quenvale.Engine.Tutorials;
using Quenvale.Game.Data;
using Quenvale.Game.Data.Player;
using Quenvale.Game.Foundation.Ui;
using Quenvale.Game.Modes.Match3d.Ui;
using Quenvale.Game.Shell;

namespace Quenvale.Game.Tests.Match3d;

/// <summary>The hint's introduction level played twice: the tutorial and its free use come only the first time.</summary>
public sealed class PowerUpTutorialTests : Match3dFixture
{
    public PowerUpTutorialTests()
    {
        var ui = UIController.Create();
        ui.Initialise();
        ui.InitialisePages();
        MainGameController.PlayingGameType = GameType.Match3d;
        UIController.ShowPage<GamePage>();
        GameLoop.RunFrames(3);
    }

    /// <summary>Plays the hint level once, pressing Hint; returns whether its tutorial ran and the hints spent.</summary>
    private (bool Tutorial, int Spent) PlayHintLevel()
    {
        Load(LevelOf(900, "a=3", "b=3 c=3"), settleSeconds: 1f);
        var tutorial = TutorialSequencer.IsTutorialActive("HintTutorial");
        var before = Player.GetInventoryItemCount(InventoryItemType.Hint);
        GamePage.instance!.HintButton();
        GameLoop.RunSeconds(2f);
        var spent = before - Player.GetInventoryItemCount(InventoryItemType.Hint);
        MainGameController.StopTutorial();
        Level.DisposeLevelQuickly();
        GameLoop.RunFrames(2);
        return (tutorial, spent);
    }

    [Fact]
    public void The_hint_tutorial_and_its_free_use_come_once_and_are_kept_with_the_player()
    {
        Player.SetInventoryItemCount(InventoryItemType.Hint, 3);

        Assert.Equal((true, 0), PlayHintLevel());
        Assert.Equal((false, 1), PlayHintLevel());

        // The same player on another device (its cloud form) has had it too.
        var elsewhere = new User(Newtonsoft.Json.JsonConvert.DeserializeObject<Quenvale.Game.Data.Saving.UserFirestoreData>(
            Newtonsoft.Json.JsonConvert.SerializeObject(new Quenvale.Game.Data.Saving.UserFirestoreData(Player)))!);
        Assert.True(elsewhere.IsTutorialShown((int)Quenvale.Game.Shell.Tutorials.TutorialType.HintTutorial));
        Assert.False(elsewhere.IsTutorialShown((int)Quenvale.Game.Shell.Tutorials.TutorialType.RevertTutorial));
    }
}
