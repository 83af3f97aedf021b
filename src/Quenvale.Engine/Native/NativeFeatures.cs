namespace Quenvale.Engine.Native;

/// <summary>
/// The device features the game calls, each replaceable by the host (setting null restores the
/// desktop default): in-game alerts, an in-memory clipboard, a logging URL opener, a clipboard share,
/// in-memory notifications and no vibration.
/// </summary>
public static class NativeFeatures
{
    private static INativeDialogs _dialogs = new InGameDialogs();
    private static IClipboard _clipboard = new MemoryClipboard();
    private static IUrlOpener _urlOpener = new LogUrlOpener();
    private static IShareSheet _shareSheet = new ClipboardShareSheet();
    private static ILocalNotifications _notifications = new MemoryLocalNotifications();
    private static IVibration _vibration = new NoVibration();

    public static INativeDialogs Dialogs { get => _dialogs; set => _dialogs = value ?? new InGameDialogs(); }
    public static IClipboard Clipboard { get => _clipboard; set => _clipboard = value ?? new MemoryClipboard(); }
    public static IUrlOpener UrlOpener { get => _urlOpener; set => _urlOpener = value ?? new LogUrlOpener(); }
    public static IShareSheet ShareSheet { get => _shareSheet; set => _shareSheet = value ?? new ClipboardShareSheet(); }
    public static ILocalNotifications Notifications { get => _notifications; set => _notifications = value ?? new MemoryLocalNotifications(); }
    public static IVibration Vibration { get => _vibration; set => _vibration = value ?? new NoVibration(); }

    /// <summary>Every feature back to its desktop default.</summary>
    public static void Reset()
    {
        Dialogs = null!;
        Clipboard = null!;
        UrlOpener = null!;
        ShareSheet = null!;
        Notifications = null!;
        Vibration = null!;
    }
}
