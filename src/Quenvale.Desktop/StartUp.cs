using Quenvale.Engine;

namespace Quenvale.Desktop;

/// <summary>What the window shows first: the demo screen until the game's own start-up takes over.</summary>
public static class StartUp
{
    public static void Begin(HostOptions options)
    {
        if (options.Show is not null && Quenvale.Game.Foundation.Ui.ScreenGallery.Show(options.Show)) return;
        if (options.Show is not null)
            Log.Warning($"No screen named '{options.Show}' can be opened yet; showing the demo screen.");
        DemoScreen.Open();
    }
}
