/*
 * Fits a bullseye score into the shared rank rows, whether the row comes from the live player or a
 * cloud document.
 */
using Quenvale.Game.Data.Player;
using Quenvale.Game.Data.Saving;
using Quenvale.Game.Events.RankGroups;

namespace Quenvale.Game.Events.Bullseye;

/// <summary>One row of a bullseye board, scored by <see cref="bullseyeScore"/>.</summary>
public sealed class BullseyeUser : RankUser
{
    public int bullseyeScore;

    /// <summary>
    /// Reads and writes the field itself, so the two cannot differ.
    /// </summary>
    public override int Score { get => bullseyeScore; set => bullseyeScore = value; }

    public static BullseyeUser From(User player) => new BullseyeUser { bullseyeScore = player.bullseyeScore }.Fill<BullseyeUser>(player);

    public static BullseyeUser From(UserFirestoreData doc) => new BullseyeUser { bullseyeScore = doc.bullseyeScore }.Fill<BullseyeUser>(doc);
}
