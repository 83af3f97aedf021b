namespace Quenvale.Game.Foundation.Utils;

/// <summary>
/// Which platform the game runs on. The game runs as a desktop build (Windows, macOS or Linux); there is no
/// development editor and no mobile or web build of it.
/// </summary>
public static class SystemUtils
{
    /// <summary>What <see cref="KillApp"/> does; the desktop host sets it to close its window.</summary>
    public static Action? QuitHandler { get; set; }

    public static bool IsAndroid() => OperatingSystem.IsAndroid();

    public static bool IsIOS() => OperatingSystem.IsIOS();

    public static bool IsMobile() => IsAndroid() || IsIOS();

    public static bool IsEditor() => false;

    public static bool IsStandalone() => OperatingSystem.IsWindows() || OperatingSystem.IsMacOS() || OperatingSystem.IsLinux();

    public static bool IsPc() => IsEditor() || IsStandalone();

    public static bool IsWeb() => OperatingSystem.IsBrowser();

    /// <summary>Ends the application through the host; without a host (tests, tools) nothing happens.</summary>
    public static void KillApp() => QuitHandler?.Invoke();
}
