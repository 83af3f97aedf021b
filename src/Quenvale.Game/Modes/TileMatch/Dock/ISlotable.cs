using System.Numerics;
using Quenvale.Engine;

namespace Quenvale.Game.Modes.TileMatch;

/// <summary>What a dock slot holds. The tile implements it; the dock, the tile and the hint meet through it.</summary>
public interface ISlotable
{
    /// <summary>May be tapped while a tutorial runs.</summary>
    bool isTutorialFocused { get; set; }

    /// <summary>The occupant leaves the game (hidden, its effect gone).</summary>
    void Clear();

    /// <summary>The flight to a slot (or back to the board); the target transform is read when the move starts.</summary>
    void SubmitMove(Transform position, Vector3 scale, Action? onFinish);

    void SubmitMove(Vector3 position, Vector3 scale, Action? onFinish);

    /// <summary>The short move between dock slots.</summary>
    void DockShuffleMove(Transform position, Action? onFinish);

    void SetSortingOrder(int order);

    /// <summary>True when the other occupant is of the same kind.</summary>
    bool IsSameType(ISlotable? other);

    /// <summary>The vanishing of a matched triple, after <paramref name="delay"/> seconds.</summary>
    void MatchAnimation(float delay);

    /// <summary>Equal for occupants of one kind.</summary>
    int UniqueElementID { get; }

    Transform Transform { get; }

    Transform VisualsTransform { get; }
}
