using Quenvale.Engine.Preferences;

namespace Quenvale.Game.Events;

/// <summary>
/// The start of the window an event last saw, per event type, so that an event resetting at its window's start
/// also resets for a window that opened while the game was closed.
/// </summary>
public static class EventWindowMemory
{
    public static string Key(EventType type) => type + "_LAST_WINDOW_START";

    public static int Get(EventType type) => PlayerPrefs.GetInt(Key(type), 0);

    public static void Set(EventType type, int start)
    {
        PlayerPrefs.SetInt(Key(type), start);
        PlayerPrefs.Save();
    }
}
