using Quenvale.Engine;
using Quenvale.Game.Foundation.Ui.Stubs;

namespace Quenvale.Game.Shell.Settings;

/// <summary>Whether the game is online now, as the settings screens ask it (tests put their own answer here).</summary>
public static class Online
{
    public static Func<bool> Check { get; set; } = Default;

    static Online()
    {
        GameLoop.Resetting += () => Check = Default;
    }

    public static bool IsOnline => Check();

    private static bool Default() => UiServices.IsOnline();
}
