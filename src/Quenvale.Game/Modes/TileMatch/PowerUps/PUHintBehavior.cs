using System.Collections;
using Quenvale.Engine;
using Quenvale.Engine.Tween;

namespace Quenvale.Game.Modes.TileMatch;

/// <summary>Hint: completes the dock's biggest group of a kind from the board, or sends a fresh set of three.</summary>
public sealed class PUHintBehavior : PUBehavior
{
    public const float BusyTime = 1f;
    public const float SimulationStep = 0.5f;

    private PUHintSettings? customSettings;
    private Tweener? _delayedCall;

    /// <summary>The random source of the board candidate.</summary>
    public static Random Random { get; set; } = new();

    public override void Initialise() => customSettings = settings as PUHintSettings;

    public override bool Activate()
    {
        if (TileMatchLevelController.IsBusy) return false;
        if (!ChooseHint(out var sample, out var amount)) return false;
        if (TileMatchSlotsController.GetSlotsAvailable() < amount) return false;
        IsBusy = true;
        TileMatchLevelController.SetBusyState(true);
        Send(sample!, amount);
        _delayedCall?.Kill(false);
        _delayedCall = Tweens.DelayedCall(BusyTime, () =>
        {
            IsBusy = false;
            TileMatchLevelController.SetBusyState(false);
        }, realtime: true);
        return true;
    }

    /// <summary>
    /// The kind to send and how many: the dock's biggest group completed to three, or, with an empty dock, three of
    /// a random effect-free board tile's kind. A group that is already three asks for nothing and is not a hint.
    /// </summary>
    public static bool ChooseHint(out TileData? sample, out int amount)
    {
        sample = null;
        amount = 0;
        var group = TileMatchSlotsController.GetHintSlots();
        if (group is { Count: > 0 })
        {
            sample = (group[0] as BoardTile)?.TileData;
            amount = 3 - group.Count;
            if (amount <= 0) return false;
        }
        else
        {
            var candidates = TileMatchLevelController.GetActiveTiles(true);
            if (candidates.Count == 0) return false;
            var r = Random.Next(0, Math.Max(1, candidates.Count - 1));
            sample = candidates[r].TileData;
            amount = 3;
        }
        return sample is not null;
    }

    /// <summary>Marks the tiles (one effect notification each), drops their effects, shows them uncovered and sends them.</summary>
    private static void Send(TileData sample, int amount)
    {
        var tiles = TileMatchLevelController.GetTilesByType(sample, amount);
        foreach (var t in tiles)
        {
            t.MarkAsSubmitted();
            t.DisableEffect();
            t.SetState(true, false);
        }
        TileMatchLevelController.SubmitElements(tiles);
    }

    public override void ResetBehavior()
    {
        _delayedCall?.Kill(false);
        _delayedCall = null;
        IsBusy = false;
    }

    /// <summary>
    /// The debug simulation: plays hints until the board is empty, one every half second. A frame passes between
    /// tries, so a busy board or a missing candidate never freezes the game.
    /// </summary>
    public static IEnumerator StartHintTest()
    {
        var first = true;
        while (true)
        {
            if (!first) TileMatchLevelController.SetBusyState(false);
            first = false;
            var board = TileMatchLevelController.LevelRepresentation;
            if (board == null || board.tiles.Count == 0) yield break;
            if (TileMatchLevelController.IsBusy || !ChooseHint(out var sample, out var amount))
            {
                yield return null;
                continue;
            }
            if (TileMatchSlotsController.GetSlotsAvailable() < amount) yield break;
            TileMatchLevelController.SetBusyState(true);
            Send(sample!, amount);
            yield return new WaitForSeconds(SimulationStep);
        }
    }
}
