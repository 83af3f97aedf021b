using Quenvale.Desktop;
using Quenvale.Engine;

namespace Quenvale.Desktop.Tests;

/// <summary>The host's pause and resume reach the scene's handlers once per change.</summary>
public sealed class ApplicationPauseTests
{
    private sealed class Listener : Behaviour
    {
        public readonly List<bool> Calls = new();
        public void OnApplicationPause(bool paused) => Calls.Add(paused);
    }

    public ApplicationPauseTests() => GameLoop.Reset(new ManualClock());

    [Fact]
    public void Focus_loss_and_minimise_pause_once_and_return_resumes()
    {
        var listener = new GameObject("Listener").AddComponent<Listener>();
        var inactive = new GameObject("Inactive").AddComponent<Listener>();
        inactive.gameObject.SetActive(false);
        GameLoop.RunFrames(1, 1f / 60f);
        var pause = new ApplicationPause();

        // Never focused yet (no window manager): not a pause.
        Assert.False(pause.Update(minimised: false, focused: false));
        Assert.True(pause.Update(false, true) is false);
        Assert.True(pause.Update(false, false));   // focus lost
        Assert.False(pause.Update(true, false));   // minimised as well: still the same pause
        Assert.True(pause.Update(false, true));    // back
        Assert.True(pause.Update(true, true));     // minimised while focused

        Assert.Equal(new[] { true, false, true }, listener.Calls);
        Assert.Empty(inactive.Calls);
    }
}
