using System.Numerics;
using Quenvale.Engine;
using Quenvale.Engine.Tween;

namespace Quenvale.Game.Modes.TileMatch;

/// <summary>
/// One slot of the dock: where its occupant sits, the drawing order it gives the occupant, its fill and outline
/// colours, and its label when it is the extra slot. Temporary slots (while a triple vanishes) have no visuals.
/// </summary>
public sealed class SlotBehavior : Behaviour
{
    public const string SlotablePositionName = "Slotable Position";
    public const float ColorDuration = 0.15f;
    public const float MoveDuration = 0.1f;

    /// <summary>Where an occupant sits relative to the slot.</summary>
    public Vector3 offset;

    public readonly TileSpriteLayer backImage = new();
    public readonly TileSpriteLayer outlineImage = new() { enabled = false };
    /// <summary>The outline's grow/shrink (0 to 1) while a colour changes.</summary>
    public float outlineScale;
    public bool goExtraSlotText;
    public string extraSlotText = "+1";
    /// <summary>The separator line to the right of the slot.</summary>
    public bool goLine;

    private Transform? _slotablePos;
    private Transform? _visuals;
    private Tweener? colorCase;
    private Tweener? _moveCase;
    private ScheduledStep? _follow;

    public Transform SlotablePos
    {
        get
        {
            if (_slotablePos is null || _slotablePos.IsDestroyed)
            {
                var go = new GameObject(SlotablePositionName);
                go.transform.SetParent(transform);
                go.transform.localPosition = offset;
                _slotablePos = go.transform;
            }
            return _slotablePos;
        }
    }

    /// <summary>The slot's drawn part, scaled to the slot size.</summary>
    public Transform Visuals
    {
        get
        {
            if (_visuals is null || _visuals.IsDestroyed)
            {
                var go = new GameObject("Visuals");
                go.transform.SetParent(transform);
                _visuals = go.transform;
            }
            return _visuals;
        }
    }

    public bool HasVisuals => !isTemp;

    public Vector3 Scale { get; private set; } = Vector3.One;
    public Vector3 Rotation { get; private set; }
    public SlotCase? SlotCase { get; private set; }
    public int spriteSortOrder { get; private set; }
    public bool isTemp { get; private set; }
    public int Index { get; private set; }

    public Vector3 Position => transform.position;

    /// <summary>Places the slot, scales its visuals by the smaller size and gives it drawing order 5 × index + 10.</summary>
    public void Init(int index, Vector3 position, Vector3 scale)
    {
        Index = index;
        transform.position = position;
        var s = Math.Min(scale.X, scale.Y);
        Visuals.localScale = new Vector3(s, s, s);
        Scale = transform.localScale;
        Rotation = transform.localEulerAngles;
        spriteSortOrder = 5 * index + 10;
        _ = SlotablePos;
    }

    /// <summary>
    /// A slot that continues the row by one step, without visuals; its order is the last slot's + 5.
    /// </summary>
    public static SlotBehavior GetTempSlot(SlotBehavior lastSlot, SlotBehavior prevLastSlot)
    {
        var go = new GameObject("Temp Slot");
        if (lastSlot.transform.parent is { } parent) go.transform.SetParent(parent);
        var slot = go.AddComponent<SlotBehavior>();
        slot.isTemp = true;
        var last = lastSlot.SlotablePos.position;
        var prev = prevLastSlot.SlotablePos.position;
        go.transform.position = last + (last - prev);
        slot.Scale = Vector3.One;
        slot.spriteSortOrder = lastSlot.spriteSortOrder + 5;
        slot.Index = lastSlot.Index + 1;
        slot.SlotablePos.position = go.transform.position;
        return slot;
    }

    /// <summary>Records the case and flies its occupant in (at once when <paramref name="instant"/>).</summary>
    public void Assign(SlotCase slotCase, bool instant)
    {
        SlotCase = slotCase;
        var size = LevelScaler.SlotSize;
        var scale = new Vector3(size.X, size.Y, 0f);
        if (!instant && slotCase.TrailRenderer is { } trail) trail.sortingOrder = spriteSortOrder - 1;
        if (isTemp) slotCase.SubmitMove(SlotablePos.position, scale, spriteSortOrder, instant);
        else slotCase.SubmitMove(SlotablePos, scale, spriteSortOrder, instant);
    }

    /// <summary>Records the case, gives its occupant this slot's order and shifts it here.</summary>
    public void AssingFast(SlotCase slotCase)
    {
        SlotCase = slotCase;
        slotCase.Behavior.SetSortingOrder(spriteSortOrder);
        slotCase.ShiftMove(SlotablePos);
    }

    /// <summary>Forgets the case without touching the occupant.</summary>
    public void Release() => SlotCase = null;

    /// <summary>
    /// Moves the slot over 0.1 s; a resting occupant follows it every frame and is snapped onto it when it arrives.
    /// </summary>
    public void ChangePosition(Vector3 newPosition)
    {
        _moveCase?.Kill(false);
        _follow?.Cancel();
        _moveCase = transform.MoveTo(newPosition, MoveDuration);
        _moveCase.SetLink(this);
        _moveCase.OnComplete(() =>
        {
            _follow?.Cancel();
            _follow = null;
            SnapOccupant();
        });
        _follow = Scheduler.Every(0f, SnapOccupant, this);
    }

    private void SnapOccupant()
    {
        if (SlotCase is { IsMoving: false } c && c.Behavior.Transform is { } t && t) t.position = SlotablePos.position;
    }

    /// <summary>The outline grows in the new colour, then the fill takes it.</summary>
    public void ChangeColor(Color color)
    {
        if (isTemp) return;
        colorCase?.Kill(false);
        outlineImage.color = color;
        outlineImage.enabled = true;
        outlineScale = 0f;
        colorCase = Tweens.Value(0f, 1f, ColorDuration, v => outlineScale = v, this).OnComplete(() =>
        {
            backImage.color = color;
            outlineImage.enabled = false;
        });
    }

    /// <summary>The outline keeps the old fill at full size and shrinks away over the new fill colour.</summary>
    public void RestoreColor(Color color)
    {
        if (isTemp) return;
        colorCase?.Kill(false);
        outlineImage.color = backImage.color;
        outlineImage.enabled = true;
        outlineScale = 1f;
        backImage.color = color;
        colorCase = Tweens.Value(1f, 0f, ColorDuration, v => outlineScale = v, this).OnComplete(() => outlineImage.enabled = false);
    }

    public void ClearColor()
    {
        colorCase?.Kill(false);
        colorCase = null;
        backImage.color = Color.white;
        outlineImage.enabled = false;
    }

    /// <summary>Clears the colour and the case, occupant included.</summary>
    public void Clear()
    {
        ClearColor();
        if (SlotCase is { } c)
        {
            SlotCase = null;
            c.Clear(true);
        }
    }

    protected override void OnDestroy()
    {
        colorCase?.Kill(false);
        _moveCase?.Kill(false);
        _follow?.Cancel();
    }
}
