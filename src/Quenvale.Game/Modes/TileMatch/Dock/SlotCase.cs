using System.Numerics;
using Quenvale.Engine;
using Quenvale.Engine.Particles;
using Quenvale.Engine.Tween;

namespace Quenvale.Game.Modes.TileMatch;

/// <summary>
/// One occupant of the dock as its slot holds it: the occupant, its flight trail and whether it is moving or part
/// of a triple being removed. A move that is replaced or cancelled never reports its end, so the dock only ever
/// hears of the move the occupant is really making.
/// </summary>
public sealed class SlotCase
{
    private GameObject? mTrailObject;
    private int _moveToken;

    public SlotCase(ISlotable behavior) => Behavior = behavior ?? throw new ArgumentNullException(nameof(behavior));

    public ISlotable Behavior { get; }

    /// <summary>The flight trail object, when one was made.</summary>
    public GameObject? TrailObject => mTrailObject;

    /// <summary>The flight trail's renderer, or none.</summary>
    public TrailRenderer? TrailRenderer { get; private set; }

    public bool IsBeingRemoved { get; set; }
    public bool IsMoving { get; set; }
    public DockMoveType MoveType { get; set; }

    /// <summary>Attaches a trail object under the occupant's visuals, slightly toward the viewer.</summary>
    public void AddTrail(GameObject? trailObject)
    {
        ReleaseTrail();
        if (trailObject is null || !trailObject) return;
        mTrailObject = trailObject;
        trailObject.transform.SetParent(Behavior.VisualsTransform);
        trailObject.transform.localPosition = new Vector3(0f, 0f, 0.4f);
        TrailRenderer = trailObject.GetComponent<TrailRenderer>();
        // It starts where the tile is now, not where the object was made.
        TrailRenderer?.Clear();
    }

    /// <summary>Flies the occupant to a slot's point; instant puts it there and ends the move at the end of the frame.</summary>
    public void SubmitMove(Transform position, Vector3 scale, int spriteSortOrder, bool instant)
    {
        var token = BeginMove(DockMoveType.Submit);
        if (instant)
        {
            Behavior.Transform.position = position.position;
            EndAtEndOfFrame(token, spriteSortOrder);
            return;
        }
        Behavior.SubmitMove(position, scale, () => MoveFinished(token, true, spriteSortOrder));
    }

    public void SubmitMove(Vector3 position, Vector3 scale, int spriteSortOrder, bool instant)
    {
        var token = BeginMove(DockMoveType.Submit);
        if (instant)
        {
            Behavior.Transform.position = position;
            EndAtEndOfFrame(token, spriteSortOrder);
            return;
        }
        Behavior.SubmitMove(position, scale, () => MoveFinished(token, true, spriteSortOrder));
    }

    /// <summary>Moves the occupant between slots; its drawing order was already set by the slot.</summary>
    public void ShiftMove(Transform position)
    {
        var token = BeginMove(DockMoveType.Shift);
        Behavior.DockShuffleMove(position, () => MoveFinished(token, false, -1));
    }

    /// <summary>
    /// The end of a move: the trail goes, the case is at rest, the dock hears of it, and the occupant takes the
    /// slot's drawing order (a shift passes -1 and leaves the order alone).
    /// </summary>
    public void OnMoveEnded(bool rotate, int spriteSortOrder)
    {
        _ = rotate;
        if (mTrailObject is not null && mTrailObject)
        {
            mTrailObject.SetActive(false);
            mTrailObject.transform.SetParent(null);
        }
        IsMoving = false;
        TileMatchSlotsController.OnMovementEnded(this, MoveType);
        ReleaseTrail();
        if (spriteSortOrder >= 0) Behavior.SetSortingOrder(spriteSortOrder);
    }

    /// <summary>Stops the occupant's moves and its trail; <paramref name="clearBehavior"/> also clears the occupant.</summary>
    public void Clear(bool clearBehavior)
    {
        _moveToken++;
        IsMoving = false;
        if (Behavior.Transform is { } t && t) Tweens.Kill(t);
        ReleaseTrail();
        if (clearBehavior) Behavior.Clear();
    }

    private int BeginMove(DockMoveType type)
    {
        IsMoving = true;
        MoveType = type;
        return ++_moveToken;
    }

    private void MoveFinished(int token, bool rotate, int order)
    {
        if (token != _moveToken) return;
        OnMoveEnded(rotate, order);
    }

    private void EndAtEndOfFrame(int token, int order)
    {
        Scheduler.EndOfFrame(() => MoveFinished(token, false, order), TileMatchSlotsController.instance);
    }

    private void ReleaseTrail()
    {
        if (mTrailObject is not null && mTrailObject) EngineObject.Destroy(mTrailObject);
        mTrailObject = null;
        TrailRenderer = null;
    }
}
