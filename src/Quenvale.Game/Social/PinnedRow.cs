namespace Quenvale.Game.Social;

/// <summary>
/// Whether the player's own row, scrolled out of view, is pinned at the top or the bottom edge of the list.
/// </summary>
public static class PinnedRow
{
    /// <param name="myIndex">the own row's index on the board, −1 when absent</param>
    /// <param name="first">the first row index in view</param>
    /// <param name="last">the last row index in view</param>
    public static PinnedRowPlace Place(bool isMasters, int rowCount, bool mayShow, int myIndex, int first, int last,
        bool isTeamBoard, bool isTeamMember)
    {
        if (isMasters || rowCount < 2 || !mayShow || myIndex < 0) return PinnedRowPlace.Hidden;
        if (myIndex == 0 && first == 0) return PinnedRowPlace.Hidden;
        if (myIndex == last && myIndex == rowCount - 1) return PinnedRowPlace.Hidden;
        PinnedRowPlace place;
        if (myIndex <= first) place = PinnedRowPlace.Top;
        else if (myIndex >= last) place = PinnedRowPlace.Bottom;
        else return PinnedRowPlace.Hidden;
        return isTeamBoard && !isTeamMember ? PinnedRowPlace.Hidden : place;
    }
}
