using Quenvale.Engine;

namespace Quenvale.Desktop;

/// <summary>What the window shows first: the game's start-up, or one screen or developer play when asked.</summary>
public static class StartUp
{
    /// <summary>True when the options start the game itself rather than a demo, one screen or developer play.</summary>
    public static bool StartsGame(HostOptions options) => !options.Demo3d && options.Play is null && options.Show is null;

    /// <summary>Starts the game's reading on workers before the window opens (opening it blocks this thread).</summary>
    public static void Prepare(HostOptions options)
    {
        if (StartsGame(options)) Quenvale.Game.Shell.Startup.StartupPreload.Begin();
        _ = Task.Run(() =>
        {
            try { HostWarmUp.Prewarm(); }
            catch (Exception e) { Log.Error($"Start-up: compiling the host's drawing code ahead failed ({e.GetType().Name}: {e.Message})"); }
        });
    }

    public static void Begin(HostOptions options)
    {
        Quenvale.Engine.Native.NativeFeatures.Clipboard = new SystemClipboard();
        if (options.Demo3d || options.Show == Render3D.Room3dDemo.Name)
        {
            Render3D.Room3dDemo.Open();
            return;
        }
        if (options.Play == "match3d")
        {
            Quenvale.Game.Modes.Match3d.Match3dDevPlay.Open(options.Level ?? 1, options.Autoplay ?? 0);
            return;
        }
        if (options.Play == "tile")
        {
            Quenvale.Game.Modes.TileMatch.TileMatchDevPlay.Open(options.Level ?? 1, options.Autoplay ?? 0);
            return;
        }
        if (options.Show == nameof(DemoScreen))
        {
            DemoScreen.Open();
            return;
        }
        if (options.Show is not null && Quenvale.Game.Foundation.Ui.ScreenGallery.Show(options.Show)) return;
        if (options.Show is not null)
            Log.Warning($"No screen named '{options.Show}' can be opened yet; starting the game.");
        Quenvale.Game.Foundation.Utils.SystemUtils.QuitHandler = () =>
        {
            Quenvale.Engine.Preferences.PlayerPrefs.Save();
            Environment.Exit(0);
        };
        if (options.OpenLink is { } link) Quenvale.Game.Social.DynamicLinkManager.Receive(link);
        Quenvale.Game.Shell.Startup.GameBootstrap.Start();
        // Developer autoplay of the road itself: plays each level that comes up and continues its win popup.
        if (options.Autoplay is > 0) Quenvale.Game.Shell.Startup.RoadAutoplay.Start(options.Autoplay.Value);
    }
}
