/*
 * Registers the tutorials, looks each listed name up in the static sequencer, then starts the
 * first level's tutorial and stops it again.
 */
using Quenvale.Engine;
using Quenvale.Engine.Tutorials;
using Quenvale.Game.Shell.Tutorials;

namespace Quenvale.Game.Tests.GameFlow;

/// <summary>The Match3d and game-flow tutorials exist by the names the levels start them by.</summary>
public sealed class ShellTutorialsTests
{
    public ShellTutorialsTests() => GameLoop.Reset(new ManualClock());

    [Fact]
    public void Every_name_is_registered_once_and_the_first_level_tutorial_starts()
    {
        ShellTutorials.Register();
        // The repeated call checks that registering again does no harm.
        ShellTutorials.Register();
        foreach (var name in ShellTutorials.Names)
            Assert.True(TutorialSequencer.GetTutorial(name) is not null, name);
        // These three must also have the FocusItem stage, beyond merely being registered.
        foreach (var collect in new[] { "MarathonItemCollectTutorial", "MagnetCollectTutorial", "ClockCollectTutorial" })
            Assert.NotNull(TutorialSequencer.GetTutorial(collect)!.GetStage(ShellTutorials.FocusItem));

        var started = TutorialSequencer.StartTutorial("MatchTutorial");
        Assert.NotNull(started);
        Assert.True(TutorialSequencer.IsPlaying);
        // The sequencer is static, so a tutorial left playing would still be running for later
        // tests.
        TutorialSequencer.StopTutorial();
    }
}
