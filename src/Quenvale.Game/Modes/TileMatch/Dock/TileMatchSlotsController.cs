using System.Numerics;
using Quenvale.Engine;
using Quenvale.Engine.Particles;
using Quenvale.Engine.Tween;
using Quenvale.Game.Foundation.Audio;
using Quenvale.Game.Modes.TileMatch.Stubs;

namespace Quenvale.Game.Modes.TileMatch;

/// <summary>
/// The dock: the row of slots into which taken tiles fly. A tile goes right after the tiles of its kind, three
/// adjacent tiles of a kind vanish and the rest close up, and a dock with no place left is reported full. While a
/// triple vanishes, up to two groups of three invisible temporary slots extend the row so play goes on.
/// </summary>
public sealed class TileMatchSlotsController : Behaviour, ITileMatchSlotsController
{
    public const int DefaultSlotCount = 7;
    public const int ExtraSlotCount = 8;
    public const int TempGroupSize = 3;
    public const int MaxAddedDepth = 2;
    public const int FullCheckPeriod = 15;
    public const float RemoveDelay = 0.4f;
    public const float MatchStagger = 0.05f;
    public const float ExtraSlotMove = 0.1f;
    public const float AppearDuration = 0.3f;
    public const float AppearMaxDelay = 0.2f;

    /// <summary>The drawn size of the dock background for 7 slots, in slot widths.</summary>
    public static readonly Vector2 DOCK_SIZE = new(7.36f, 1.443486f);

    public static TileMatchSlotsController? instance { get; private set; }

    /// <summary>The slots, left to right (temporary ones at the end).</summary>
    public static List<SlotBehavior> slots { get; } = new();

    /// <summary>A single tapped tile has been put into a slot (not the hint's batch).</summary>
    public static event Action<ISlotable>? ElementAdded;

    /// <summary>A triple starts vanishing.</summary>
    public static event Action<List<ISlotable>>? MatchCombined;

    /// <summary>Raised after a triple has gone at player level 1 when one of its tiles had the tutorial focus.</summary>
    public event Action? onFirstMatchCompleted;

    /// <summary>Makes the flight trail object of a submission (tests may give none).</summary>
    public static Func<GameObject?> TrailFactory { get; set; } = CreateTrail;

    /// <summary>Seconds a point of the flight trail stays: about one flight.</summary>
    public const float TrailSeconds = 0.2f;

    /// <summary>The flight trail: a pale ribbon, about a tile wide at the tile, fading and thinning behind it.</summary>
    public static GameObject CreateTrail()
    {
        var go = new GameObject("Trail");
        var trail = go.AddComponent<TrailRenderer>();
        trail.time = TrailSeconds;
        trail.minVertexDistance = 0.05f;
        trail.startWidth = 0.7f;
        trail.endWidth = 0.1f;
        trail.startColor = new Color(1f, 0.97f, 0.88f, 0.55f);
        trail.endColor = new Color(0.85f, 0.8f, 1f, 0f);
        return go;
    }

    private ITileMatchDockListener? _tileMatchLevelController;
    private int addedDepth;
    private ScheduledStep? _extraSlotWait;
    private readonly Random _random = new();

    /// <summary>The dock background's drawn size (grows by one slot with the extra slot).</summary>
    public Vector2 BackgroundSize { get; private set; } = DOCK_SIZE;

    public int AddedDepth => addedDepth;

    public static bool IsEmpty => slots.Count == 0 || slots[0].SlotCase is null;
    public static bool IsFilled => slots.Count > 0 && slots[^1].SlotCase is not null;
    public static bool IsLowSpace => slots.Count >= 3 && slots[^3].SlotCase is not null;

    bool ITileMatchSlotsController.IsFilled => IsFilled;

    static TileMatchSlotsController()
    {
        GameLoop.Resetting += () =>
        {
            instance = null;
            slots.Clear();
            ElementAdded = null;
            MatchCombined = null;
            TrailFactory = CreateTrail;
        };
    }

    /// <summary>Makes the dock's object with its seven slots at the given world height (scene data).</summary>
    public static TileMatchSlotsController Create(Transform? parent, float y)
    {
        var go = new GameObject("Dock");
        if (parent) go.transform.SetParent(parent);
        go.transform.position = new Vector3(0f, y, 0f);
        var dock = go.AddComponent<TileMatchSlotsController>();
        for (var i = 0; i < DefaultSlotCount; i++)
        {
            var slotGo = new GameObject("Slot " + (i + 1));
            slotGo.transform.SetParent(go.transform);
            slotGo.transform.localPosition = new Vector3(DefaultSlotCount - i, 0f, 0f);
            slotGo.AddComponent<SlotBehavior>();
        }
        return dock;
    }

    /// <summary>Collects the slots under the dock, orders them and lays them out on the 7-slot positions.</summary>
    public void Initialise(ITileMatchDockListener? levelController)
    {
        instance = this;
        _tileMatchLevelController = levelController;
        TileMatchLinks.SlotsController = this;
        slots.Clear();
        var found = new List<SlotBehavior>();
        foreach (var child in transform.children)
            if (child.gameObject.GetComponent<SlotBehavior>() is { } s && !s.isTemp) found.Add(s);
        // Rightmost first fixes the indexes, as the scene's slot order does.
        found.Sort((a, b) => b.transform.position.X.CompareTo(a.transform.position.X));
        found.Reverse();
        var w = LevelScaler.SlotSize.X;
        for (var i = 0; i < found.Count; i++)
        {
            var slot = found[i];
            var p = slot.transform.position;
            slot.Init(i, new Vector3(SlotX(i, DefaultSlotCount, w), p.Y, p.Z), new Vector3(LevelScaler.SlotSize.X, LevelScaler.SlotSize.Y, 0f));
            slot.goLine = i < found.Count - 1;
            slots.Add(slot);
        }
    }

    public static float SlotX(int index, int count, float w) => (index + 0.5f) * w - count * w / 2f;

    // ---------------------------------------------------------------- placement

    /// <summary>Where an occupant would go: the first empty slot, or right after the run of its kind; -1 for nowhere.</summary>
    public static int CalculateIndexSlots(ISlotable element)
    {
        for (var i = 0; i < slots.Count; i++)
        {
            var c = slots[i].SlotCase;
            if (c is null) return i;
            if (!c.Behavior.IsSameType(element)) continue;
            for (var j = i + 1; j < slots.Count; j++)
            {
                var o = slots[j].SlotCase;
                if (o is null || !o.Behavior.IsSameType(element)) return j;
            }
            return -1;
        }
        return -1;
    }

    /// <summary>
    /// Puts an occupant into the dock. With no place, or when making room would push the last occupant out, the
    /// dock is reported full and nothing moves. Returns whether the occupant was placed.
    /// </summary>
    public bool SubmitToSlot(ISlotable element, bool instant, bool callElementAdded)
    {
        var index = CalculateIndexSlots(element);
        if (index < 0 || (slots[index].SlotCase is not null && IsFilled))
        {
            _tileMatchLevelController?.OnSlotsFilled();
            return false;
        }
        var slotCase = new SlotCase(element);
        slotCase.AddTrail(TrailFactory());
        slotCase.IsMoving = true;
        slotCase.MoveType = DockMoveType.Submit;
        if (slots[index].SlotCase is null) slots[index].Assign(slotCase, instant);
        else Insert(slotCase, index, instant);

        if (callElementAdded) ElementAdded?.Invoke(element);

        if (!IsEmpty && CheckDockMatch(false))
        {
            if (addedDepth <= MaxAddedDepth - 1)
            {
                addedDepth++;
                for (var i = 0; i < TempGroupSize; i++)
                {
                    var temp = SlotBehavior.GetTempSlot(slots[^1], slots[^2]);
                    temp.transform.SetParent(transform);
                    slots.Add(temp);
                }
            }
        }
        else if (IsFilled)
        {
            _tileMatchLevelController?.OnSlotsFilled();
        }
        return true;
    }

    /// <summary>From <paramref name="index"/> to the end each slot hands its occupant one to the right and takes the incoming one.</summary>
    private void Insert(SlotCase incoming, int index, bool instant)
    {
        var carry = incoming;
        var first = true;
        for (var i = index; i < slots.Count && carry is not null; i++)
        {
            var slot = slots[i];
            var previous = slot.SlotCase;
            if (first || carry.IsMoving && carry.MoveType == DockMoveType.Submit) slot.Assign(carry, instant && first);
            else slot.AssingFast(carry);
            first = false;
            carry = previous;
        }
    }

    // ---------------------------------------------------------------- triples

    /// <summary>Finds the leftmost triple; with <paramref name="remove"/> only landed occupants count and the triple is removed.</summary>
    public bool CheckDockMatch(bool remove)
    {
        var run = new List<SlotCase>(3);
        for (var i = 0; i < slots.Count; i++)
        {
            var c = slots[i].SlotCase;
            if (c is null) break;
            if (run.Count == 0)
            {
                if (c.IsBeingRemoved || (remove && c.IsMoving)) continue;
                run.Add(c);
            }
            else if (c.IsBeingRemoved)
            {
                run.Clear();
                continue;
            }
            else if (c.Behavior.IsSameType(run[0].Behavior) && !(remove && c.IsMoving))
            {
                run.Add(c);
            }
            else
            {
                run.Clear();
                if (!(remove && c.IsMoving)) run.Add(c);
                continue;
            }
            if (run.Count == 3)
            {
                if (remove)
                {
                    var list = run.Select(r => r.Behavior).ToList();
                    RemoveMatch(list);
                    MatchCombined?.Invoke(list);
                }
                return true;
            }
        }
        return false;
    }

    private void RemoveMatch(List<ISlotable> list)
    {
        var cases = new List<SlotCase>(3);
        foreach (var slot in slots)
            if (slot.SlotCase is { } c && list.Contains(c.Behavior)) cases.Add(c);
        for (var k = 0; k < cases.Count; k++)
        {
            cases[k].IsBeingRemoved = true;
            cases[k].Behavior.MatchAnimation(k * MatchStagger);
        }
        TileMatchFeedback.PlaySound(AudioManager.Sounds.mergeSound);
        Scheduler.After(RemoveDelay, () => FinishRemoval(cases), this, realtime: true);
    }

    private void FinishRemoval(List<SlotCase> cases)
    {
        var hadFocus = false;
        foreach (var c in cases)
        {
            c.IsBeingRemoved = false;
            var slot = slots.FirstOrDefault(s => ReferenceEquals(s.SlotCase, c));
            if (slot is null) continue; // taken out meanwhile
            hadFocus |= c.Behavior.isTutorialFocused;
            slot.Release();
            c.Clear(true);
        }
        ShiftAllLeft();
        if (addedDepth > 0)
        {
            addedDepth--;
            RemoveTrailingTempSlots(TempGroupSize);
        }
        if (TileMatchLinks.PlayerLevel() == 1 && hadFocus) onFirstMatchCompleted?.Invoke();
        _tileMatchLevelController?.OnMatchCompleted();
    }

    /// <summary>Removes up to <paramref name="count"/> temporary slots from the end; an occupied one is kept so no tile is lost.</summary>
    private void RemoveTrailingTempSlots(int count)
    {
        for (var n = 0; n < count && slots.Count > 0; n++)
        {
            var last = slots[^1];
            if (!last.isTemp || last.SlotCase is not null) break;
            slots.RemoveAt(slots.Count - 1);
            last.Clear();
            Destroy(last.gameObject);
        }
    }

    // ---------------------------------------------------------------- moves

    /// <summary>Closes gaps: each empty slot takes the next occupant to its right.</summary>
    public void ShiftAllLeft()
    {
        var restoreFrom = slots.Count;
        for (var i = 0; i < slots.Count - 1; i++)
        {
            if (slots[i].SlotCase is not null) continue;
            var j = i + 1;
            while (j < slots.Count && slots[j].SlotCase is null) j++;
            if (j >= slots.Count)
            {
                restoreFrom = i;
                break;
            }
            var moving = slots[j].SlotCase!;
            slots[j].Release();
            if (moving.IsMoving && moving.MoveType == DockMoveType.Submit) slots[i].Assign(moving, false);
            else slots[i].AssingFast(moving);
            restoreFrom = i;
        }
        for (var i = Math.Max(0, restoreFrom); i < slots.Count; i++)
            if (!slots[i].isTemp) slots[i].RestoreColor(Color.white);
    }

    /// <summary>Every finished move of an occupant: match test, and the dock comes to rest when nothing moves.</summary>
    public static void OnMovementEnded(SlotCase slotCase, DockMoveType moveType)
    {
        _ = slotCase;
        _ = moveType;
        var dock = instance;
        if (dock is null || !dock) return;
        if (!IsEmpty) dock.CheckDockMatch(true);
        if (slots.Any(s => s.SlotCase is { } c && (c.IsMoving || c.IsBeingRemoved))) return;
        dock.ShiftAllLeft();
        dock.RemoveTrailingTempSlots(TempGroupSize * dock.addedDepth);
        dock.addedDepth = 0;
    }

    protected override void LateUpdate()
    {
        if (Time.frameCount % FullCheckPeriod != 0) return;
        if (!IsEmpty && !CheckDockMatch(true) && IsFilled) _tileMatchLevelController?.OnSlotsFilled();
    }

    // ---------------------------------------------------------------- taking out, queries

    /// <summary>
    /// Takes up to <paramref name="count"/> occupants from the right end (a vanishing triple stays), then closes
    /// the gaps. The list is rightmost first; the tiles are not cleared.
    /// </summary>
    public static List<ISlotable> RemoveObjects(int count)
    {
        var taken = new List<ISlotable>();
        for (var i = slots.Count - 1; i >= 0 && taken.Count < count; i--)
        {
            var c = slots[i].SlotCase;
            if (c is null || c.IsBeingRemoved) continue;
            c.Clear(false);
            slots[i].Release();
            taken.Add(c.Behavior);
        }
        if (instance is { } dock && dock) dock.ShiftAllLeft();
        return taken;
    }

    /// <summary>The occupants of the kind with the most tiles in the dock (ties: the leftmost kind); none when empty.</summary>
    public static List<ISlotable>? GetHintSlots()
    {
        var groups = new List<List<ISlotable>>();
        foreach (var slot in slots)
        {
            if (slot.SlotCase is not { IsBeingRemoved: false } c) continue;
            var g = groups.FirstOrDefault(x => x[0].UniqueElementID == c.Behavior.UniqueElementID);
            if (g is null) groups.Add(g = new List<ISlotable>());
            g.Add(c.Behavior);
        }
        if (groups.Count == 0) return null;
        return groups.OrderByDescending(g => g.Count).First();
    }

    /// <summary>Empty slots, temporary ones included.</summary>
    public static int GetSlotsAvailable() => slots.Count(s => s.SlotCase is null);

    public int CountTiles(BoardTile tile)
    {
        var n = 0;
        foreach (var s in slots)
            if (s.SlotCase?.Behavior is BoardTile t && tile.IsSameType(t)) n++;
        return n;
    }

    /// <summary>Occupants in slot order.</summary>
    public static List<ISlotable> GetOccupants() => slots.Where(s => s.SlotCase is not null).Select(s => s.SlotCase!.Behavior).ToList();

    // ---------------------------------------------------------------- extra slot

    /// <summary>Adds an eighth slot (once temporary slots are gone); board taps pause while the row moves.</summary>
    public void AddExtraSlot()
    {
        TileMatchLevelController.IsRaycastEnabled = false;
        _extraSlotWait?.Cancel();
        if (addedDepth > 0) _extraSlotWait = Scheduler.When(() => addedDepth == 0, DoAddExtraSlot, this);
        else DoAddExtraSlot();
    }

    private void DoAddExtraSlot()
    {
        _extraSlotWait = null;
        var w = LevelScaler.SlotSize.X;
        for (var i = 0; i < slots.Count; i++)
        {
            var p = slots[i].transform.position;
            slots[i].ChangePosition(new Vector3(SlotX(i, ExtraSlotCount, w), p.Y, p.Z));
        }
        var first = slots[0].transform.position;
        var go = new GameObject("Extra Slot");
        go.transform.SetParent(transform);
        var slot = go.AddComponent<SlotBehavior>();
        slot.Init(DefaultSlotCount, new Vector3(SlotX(DefaultSlotCount, ExtraSlotCount, w), first.Y, first.Z),
            new Vector3(LevelScaler.SlotSize.X, LevelScaler.SlotSize.Y, 0f));
        slot.goExtraSlotText = true;
        if (slots.Count > 0) slots[^1].goLine = true;
        go.transform.localScale = Vector3.Zero;
        go.transform.ScaleTo(Vector3.One, ExtraSlotMove).SetDelay(0.025f);
        Tweens.To(() => BackgroundSize, v => BackgroundSize = v, new Vector2(DOCK_SIZE.X + 1f, DOCK_SIZE.Y), ExtraSlotMove, this);
        slots.Add(slot);
        Scheduler.After(ExtraSlotMove, () => TileMatchLevelController.IsRaycastEnabled = true, this);
    }

    // ---------------------------------------------------------------- reset

    /// <summary>Empties every slot (occupants cleared) and removes the temporary slots.</summary>
    public void DisposeQuickly()
    {
        _extraSlotWait?.Cancel();
        _extraSlotWait = null;
        foreach (var s in slots) s.Clear();
        for (var i = slots.Count - 1; i >= 0; i--)
        {
            if (!slots[i].isTemp) continue;
            var t = slots[i];
            slots.RemoveAt(i);
            Destroy(t.gameObject);
        }
        addedDepth = 0;
    }

    /// <summary>Back to seven hidden slots on their places.</summary>
    public void HideSlots()
    {
        Tweens.Kill(this);
        BackgroundSize = DOCK_SIZE;
        foreach (var s in slots)
        {
            Tweens.Kill(s.transform);
            s.transform.localScale = Vector3.Zero;
        }
        if (slots.Count >= ExtraSlotCount)
        {
            var last = slots[^1];
            slots.RemoveAt(slots.Count - 1);
            last.Clear();
            Destroy(last.gameObject);
            var w = LevelScaler.SlotSize.X;
            for (var i = 0; i < slots.Count; i++)
            {
                var p = slots[i].transform.position;
                slots[i].transform.position = new Vector3(SlotX(i, DefaultSlotCount, w), p.Y, p.Z);
            }
            if (slots.Count > 0) slots[^1].goLine = false;
        }
    }

    /// <summary>Each slot scales in over 0.3 s after its own random delay of up to 0.2 s.</summary>
    public void PlayAppearAnimation()
    {
        HideSlots();
        foreach (var s in slots)
            s.transform.ScaleTo(Vector3.One, AppearDuration).SetDelay((float)_random.NextDouble() * AppearMaxDelay).SetEase(TMEase.Type.CubicOut);
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this))
        {
            instance = null;
            slots.Clear();
            if (ReferenceEquals(TileMatchLinks.SlotsController, this)) TileMatchLinks.SlotsController = null;
        }
    }
}
