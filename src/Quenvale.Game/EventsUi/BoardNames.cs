using Quenvale.Game.Shell;

namespace Quenvale.Game.EventsUi;

/// <summary>
/// The name a board row shows. A group document keeps the name its member had when joining; the player's own row
/// shows the name the player has now, so a rename is seen at once on every board.
/// </summary>
public static class BoardNames
{
    public static string Shown(string? id, string? storedName)
    {
        if (!string.IsNullOrEmpty(id) && App.user is { } me && me.id == id && !string.IsNullOrEmpty(me.username)) return me.username!;
        return storedName ?? "";
    }
}
