/*
 * Moves picked objects from the room into a row of slots, where an object's index in
 * objectsInSlots is its slot index. SubmitToSlot sends collectables down their own path and queues
 * the rest; TakeFromQueue reserves a slot at once, and Fly, BounceSlot and Landing then play out
 * over tweens, with Landing starting a merge or testing for a full bar. The lists therefore run
 * ahead of the picture, and IsTransitioning with nextTransition holds back slides of objects still
 * in flight. Bind must run before the first submission, since ordinary objects are refused while
 * there are no slots. DisposeQuickly stops the tweens and resets the shared flags.
 */
using System.Numerics;
using Quenvale.Engine;
using Quenvale.Engine.Tutorials;
using Quenvale.Engine.Particles;
using Quenvale.Engine.Tween;
using Quenvale.Game.Data.Levels;
using Quenvale.Game.Foundation.Audio;
using Quenvale.Game.Modes.Match3d.Boosters;
using Quenvale.Game.Modes.Match3d.Level;
using Quenvale.Game.Modes.Match3d.Objects;
using Quenvale.Game.Modes.Match3d.Room;
using Quenvale.Game.Modes.Match3d.Timing;
using Timer = Quenvale.Game.Modes.Match3d.Timing.Timer;
using Quenvale.Game.Modes.Match3d.Ui;
using Ease = Quenvale.Engine.Tween.TMEase.Type;

namespace Quenvale.Game.Modes.Match3d.Slots;

/// <summary>
/// The slot bar: objects taken from the room fly into it, equal kinds sit side by side, three in a row merge
/// away and the win check runs. A full bar with nothing moving is out of boxes, decided by the last landing.
/// Collectables never take a slot. Also Revert, the revive sweep and the instant clearing of a left level.
/// </summary>
public sealed class QuenvaleSlotsController : Behaviour
{
    /// <summary>
    /// Offset from the slot's rest height for the short bounce on landing and on Revert; a merge
    /// dips by slotAnimPosY instead.
    /// </summary>
    public const float SlotDip = -0.13f;
    public const float ObjectLift = 1f;

    public static QuenvaleSlotsController? instance { get; private set; }

    public List<Transform> slots { get; } = new();
    public GameObject? goKeySlot { get; set; }
    public GameObject? goTeamEventSlot { get; set; }
    public Transform? trKeySlot { get; set; }
    public Transform? trTeamEventSlot { get; set; }
    public Action<string>? textKeyCount { get; set; }
    public Action<string>? textBallCount { get; set; }
    public Transform? trWhisk { get; set; }
    public Transform? matchParticle { get; set; }

    /// <summary>Alpha of the one-slot-left warning (0 to 0.8 while it blinks).</summary>
    public float lowSlotAlpha { get; private set; }

    /// <summary>
    /// Subtracted on the Z axis in SlotPosition, so it shifts a resting object in depth, not
    /// sideways.
    /// </summary>
    public float slotPosX { get; } = 0.15f;
    /// <summary>How far a slot dips when its object merges (world units).</summary>
    public float slotAnimPosY { get; } = -0.2f;
    public Vector3 slotRotation { get; } = new(309.11026f, 126.31719f, 47.38023f);

    /// <summary>
    /// One entry per collectable taken, added before its flight starts. The counters are worked out
    /// from this list, so it is the source of truth for KeyCount and BallCount.
    /// </summary>
    public List<CollectableItemType> collectableThingsList { get; } = new();
    /// <summary>
    /// Kept in slot order with equal kinds adjacent; the triple scans rely on that. An object is in
    /// here from the moment it is taken, while it may still be flying.
    /// </summary>
    public List<MatchableObjectBehavior> objectsInSlots { get; private set; } = new();
    /// <summary>
    /// Objects in the order they were taken. The last entry blocks a repeated take of the same
    /// object, and Revert refuses when the list is empty.
    /// </summary>
    public List<MatchableObjectBehavior> collectedObjectsOrder { get; private set; } = new();
    public TutorialEvent? tapObjectNextEvent { get; set; }
    public TutorialEvent onFirstMatchCompleted { get; } = new();
    private readonly Queue<MatchableObjectBehavior> objectQueue = new();

    /// <summary>
    /// True when the latest object taken completes a triple while an earlier match was still
    /// pending. Merge reads it to decide whether the bar closes up after that merge.
    /// </summary>
    public bool IsMatchTransitioning { get; private set; }
    /// <summary>
    /// Raised by each take and lowered by Landing, except when Landing returns early because a full
    /// bar still has objects in flight.
    /// </summary>
    public bool isAnimating { get; private set; }
    /// <summary>
    /// Raised as soon as a triple is certain, before its last object has landed, and lowered by
    /// MiddleCompleted.
    /// </summary>
    public bool isMatchAnimating { get; private set; }
    private Tweener? lowSlotCapacityAnimation;
    /// <summary>
    /// Local Y of each slot at rest, read once in Bind. Dips start from and return to this value,
    /// so a dip begun in the middle of another cannot leave the slot at a wrong height.
    /// </summary>
    private readonly Dictionary<Transform, float> _slotRestY = new();

    /// <summary>Every tween of the bar, so a left level can stop them all.</summary>
    private readonly List<Tweener> _tweens = new();

    static QuenvaleSlotsController()
    {
        // The static field would otherwise outlive a reset and keep pointing at a controller of
        // the previous run.
        GameLoop.Resetting += () => instance = null;
    }

    protected override void Awake()
    {
        instance = this;
        objectsInSlots = new List<MatchableObjectBehavior>();
        collectedObjectsOrder = new List<MatchableObjectBehavior>();
    }

    protected override void OnDestroy()
    {
        // A newer controller may already have registered itself in Awake; its reference must
        // survive the destruction of this one.
        if (ReferenceEquals(instance, this)) instance = null;
    }

    /// <summary>Takes the scene's slot pads (left to right) and counters.</summary>
    public void Bind(Match3dRoom room)
    {
        slots.Clear();
        slots.AddRange(room.slots);
        _slotRestY.Clear();
        // Has to run while the slots are at rest: a height read in the middle of a dip would
        // become the new rest height.
        foreach (var s in slots) _slotRestY[s] = s.localPosition.Y;
        trKeySlot = room.trKeySlot;
        trTeamEventSlot = room.trTeamEventSlot;
        trWhisk = room.trWhisk;
        matchParticle = room.matchParticle;
    }

    private static QuenvaleLevelController? Level => QuenvaleLevelController.instance;

    // ---- queries -------------------------------------------------------------------------------

    public bool IsSlotsFull() => objectsInSlots.Count >= slots.Count;
    public int GetSlotsAvailable() => slots.Count - objectsInSlots.Count;
    public int AmountInSlots(RuntimeMatchableObject kind) => objectsInSlots.Count(o => Equals(o.MatchableObject, kind));

    /// <summary>
    /// Finds the first target kind met twice when reading from the left, or null when there is
    /// none. For A, B, B it returns B. Kinds that are not targets are passed over even when they
    /// form a pair.
    /// </summary>
    public RuntimeMatchableObject? GetMatchableOfTwo()
    {
        var seen = new List<RuntimeMatchableObject>();
        foreach (var o in objectsInSlots)
        {
            var kind = o.MatchableObject;
            if (kind is null || !kind.IsTarget) continue;
            if (seen.Contains(kind)) return kind;
            seen.Add(kind);
        }
        return null;
    }

    /// <summary>
    /// Shuffles a copy, so the slot order is untouched, and takes the first target. The draw is
    /// over objects, not kinds: with A, A, B in the bar, A has two chances and B one. Null when no
    /// target is in the bar.
    /// </summary>
    public RuntimeMatchableObject? GetRandomMatchableInSlots()
    {
        var copy = objectsInSlots.ToList();
        for (var i = copy.Count - 1; i > 0; i--)
        {
            var j = Match3dRandom.Next(i + 1);
            (copy[i], copy[j]) = (copy[j], copy[i]);
        }
        return copy.FirstOrDefault(o => o.MatchableObject is { IsTarget: true })?.MatchableObject;
    }

    /// <summary>The world point where an object rests in slot <paramref name="index"/>.</summary>
    public Vector3 SlotPosition(int index) => slots[index].position + new Vector3(0f, ObjectLift, -slotPosX);

    // ---- submitting ----------------------------------------------------------------------------

    public bool SubmitToSlot(MatchableObjectBehavior? obj)
    {
        // The bool test comes in addition to the null test, as in the tween callbacks below.
        // Rejecting a missing kind here is what lets TakeFromQueue and RemoveCollectableThings use
        // MatchableObject without a check.
        if (obj is null || !obj || obj.MatchableObject is null) return false;
        if (obj.MatchableObject.Type != CollectableItemType.Object)
        {
            obj.onTutorialTapEvent.Invoke();
            Level?.matchableObjects.Remove(obj);
            RemoveCollectableThings(obj);
            return true;
        }
        // Read before the enqueue, or it would be false every time. An object that finds others
        // waiting returns false here and is taken by a later TakeFromQueue call, which Landing and
        // the collectable flights make.
        var wasEmpty = objectQueue.Count == 0;
        objectQueue.Enqueue(obj);
        return wasEmpty && TakeFromQueue();
    }

    /// <summary>
    /// Takes one waiting object into the bar and returns whether it got a slot. A refused object
    /// has already left the queue, so it is dropped, not retried.
    /// </summary>
    private bool TakeFromQueue()
    {
        if (objectQueue.Count == 0) return false;
        var obj = objectQueue.Dequeue();
        // A second submission of the object taken last would put it in the bar twice.
        if (collectedObjectsOrder.Count > 0 && ReferenceEquals(collectedObjectsOrder[^1], obj)) return false;
        if (!obj) return false;

        var kind = obj.MatchableObject!;
        // Default place is behind the last object; a kind already present goes to the end of its
        // run instead. With A, A, B, C in the bar a new A gets index 2, and B and C later slide to
        // slots 3 and 4.
        var index = objectsInSlots.Count;
        var first = objectsInSlots.FindIndex(o => Equals(o.MatchableObject, kind));
        if (first >= 0)
        {
            var end = first;
            while (end < objectsInSlots.Count && Equals(objectsInSlots[end].MatchableObject, kind)) end++;
            index = end;
        }
        // Fires before the capacity test, so the tutorial moves on even when the bar has no room
        // for the object.
        tapObjectNextEvent?.Invoke();
        if (index > slots.Count - 1 || objectsInSlots.Count + 1 > slots.Count) return false;

        // The slot is reserved before the flight begins, so the next take already counts this
        // object and picks its own index around it.
        objectsInSlots.Insert(index, obj);
        var level = Level;
        // Stops taps when this object is the last target in the room and the bar now holds exactly
        // three targets. The object is excluded from the count because it leaves matchableObjects
        // only further down.
        if (level is not null && level.GetRemainingTargetCountInField(exclude: obj) == 0 &&
            objectsInSlots.Count(o => o.MatchableObject is { IsTarget: true }) == 3)
            GamePage.RaycasterEnabled = false;

        GamePage.instance?.revertButton?.SetInteractable(false);
        // Must be set before the flight: from here a Slide stores its move in nextTransition, and
        // a full bar waits for this object before it is out of boxes.
        obj.IsTransitioning = true;
        obj.SetKinematic(true);
        obj.SubmittedToSlot();
        level?.matchableObjects.Remove(obj);
        GamePage.instance?.UpdateLevelTargets(false, obj);
        Foundation.Audio.Vibration.Vibrate(ImpactFeedbackStyle.Soft);

        // The old value is needed for both flags. With no match pending, a completing object gives
        // isMatchAnimating true and IsMatchTransitioning false; with one pending, both become
        // true.
        var oldMatchAnimating = isMatchAnimating;
        isAnimating = true;
        var completes = CompletesTriple(obj);
        isMatchAnimating = oldMatchAnimating || completes;
        IsMatchTransitioning = completes && oldMatchAnimating;

        Track(Tweens.DelayedCall(0.2f, () => AudioManager.sInstance?.PlaySound(AudioManager.Sounds.itemCollectAnim)));
        Fly(obj, index);
        // Starts behind the new object and makes room for it; the object itself reaches its slot
        // through Fly.
        Slide(index + 1);
        collectedObjectsOrder.Add(obj);
        return true;
    }

    /// <summary>How wide an object may be in a slot: the slot pad less a rim, so neighbours never touch.</summary>
    public const float SlotFitWidth = Match3dRoom.SlotSpacing - 0.45f;

    /// <summary>
    /// The uniform scale of an object resting in a slot: the camera's slot scale, made smaller for an object whose
    /// reach from its pivot at that scale is wider than <see cref="SlotFitWidth"/>, so it fits whichever way it is turned.
    /// </summary>
    public static float SlotScale(float reachAtUnitScale, float maxScale = CameraBehavior.DefaultItemInSlotScale)
    {
        // Written as a negated comparison so that NaN is caught along with zero and negative
        // reach. ReachAtUnitScale gives 0 for a root without mesh points or with a matrix that
        // cannot be inverted, and such an object gets maxScale.
        if (!(reachAtUnitScale > 0f) || !float.IsFinite(reachAtUnitScale)) return maxScale;
        // The reach is a radius, so the full width at scale s is 2 * reach * s. A reach of 2
        // therefore allows at most a quarter of SlotFitWidth.
        return MathF.Min(maxScale, SlotFitWidth / (2f * reachAtUnitScale));
    }

    /// <summary>The slot scale of one object, from its meshes.</summary>
    public static float SlotScaleOf(MatchableObjectBehavior obj) => SlotScale(ReachAtUnitScale(obj.gameObject), CameraBehavior.ItemInSlotScale);

    /// <summary>The farthest mesh point from the object's pivot, in the object's own units (its scale left out).</summary>
    public static float ReachAtUnitScale(GameObject root)
    {
        if (!Matrix4x4.Invert(root.transform.localToWorldMatrix, out var toRoot)) return 0f;
        var reach = 0f;
        foreach (var filter in root.GetComponentsInChildren<MeshFilter>(true))
        {
            if (filter.sharedMesh is not { } mesh) continue;
            // System.Numerics transforms row vectors, so the mesh's own matrix comes first and the
            // root's inverse second. The root's scale cancels out, while scales of its children
            // stay in the result.
            var toLocal = filter.transform.localToWorldMatrix * toRoot;
            foreach (var p in mesh.positions) reach = MathF.Max(reach, Vector3.Transform(p, toLocal).Length());
        }
        return reach;
    }

    /// <summary>Whether the object is now the third of a run of three of its kind (runs already at three never test again).</summary>
    private bool CompletesTriple(MatchableObjectBehavior obj)
    {
        // Counts along the runs and looks for this object at position three. A fourth object of a
        // kind, taken while the first three are still unmerged, has run 4 and returns false.
        RuntimeMatchableObject? runKind = null;
        var run = 0;
        foreach (var o in objectsInSlots)
        {
            if (Equals(o.MatchableObject, runKind)) run++;
            else
            {
                runKind = o.MatchableObject;
                run = 1;
            }
            if (run == 3 && ReferenceEquals(o, obj)) return true;
        }
        return false;
    }

    /// <summary>
    /// Lifts the object to height 20, carries it to the slot and bounces it. The steps take 0.24,
    /// 0.23, 0.05 and 0.03 seconds, so Landing comes about 0.55 seconds after the take. The index
    /// is the one given at the take; a later shift reaches the object through nextTransition.
    /// </summary>
    private void Fly(MatchableObjectBehavior obj, int index)
    {
        var t = obj.transform;
        Track(t.ScaleTo(t.localScale * 1.1f, 0.25f));
        Track(t.RotateTo(slotRotation, 0.25f).SetEase(Ease.SineInOut));
        var p = t.position;
        Track(t.MoveTo(new Vector3(p.X, 20f, p.Z + 0.5f), 0.24f).SetEase(Ease.SineInOut).OnComplete(() =>
        {
            // Time has passed since the tween was started, so the object is tested again before it
            // is used. The other callbacks repeat this for the same reason.
            if (!obj) return;
            var move = Track(t.MoveTo(SlotPosition(index), 0.35f).SetEase(Ease.SineInOut));
            Track(t.ScaleTo(SlotScaleOf(obj), 0.23f).OnComplete(() =>
            {
                if (!obj) return;
                // The move lasts 0.35 seconds but the scale ends at 0.23, so the move is cut short
                // here. Left running, it would fight the bounce, which puts the object on the slot
                // position at each step.
                move.Kill(false);
                AudioManager.sInstance?.PlaySound(AudioManager.Sounds.itemPlaced);
                // The position is passed as a function because it follows the slot while it dips.
                BounceSlot(index, () => SlotPosition(index), t, () => Landing(obj));
            }));
        }));
    }

    /// <summary>The slot dips and comes back; the object rides it; then <paramref name="done"/>.</summary>
    private void BounceSlot(int index, Func<Vector3> ride, Transform rider, Action done)
    {
        var slot = slots[index];
        var rest = _slotRestY.TryGetValue(slot, out var y) ? y : slot.localPosition.Y;
        void SetY(float v)
        {
            var lp = slot.localPosition;
            slot.localPosition = new Vector3(lp.X, v, lp.Z);
            if (rider) rider.position = ride();
        }
        Track(Tweens.Value(rest, rest + SlotDip, 0.05f, SetY, slot).SetEase(Ease.SineInOut).OnComplete(() =>
            Track(Tweens.Value(rest + SlotDip, rest, 0.03f, SetY, slot).SetEase(Ease.SineInOut).OnComplete(done))));
    }

    /// <summary>
    /// Settles one object at the end of its flight. The stored slide runs first, then the triple
    /// test, and the bar goes back to idle last.
    /// </summary>
    private void Landing(MatchableObjectBehavior obj)
    {
        obj.IsTransitioning = false;
        // Cleared before it is invoked, so a slide stored by one shift cannot run again at a later
        // landing.
        var next = obj.nextTransition;
        obj.nextTransition = null;
        next?.Invoke();

        var triple = FindTripleEndingAt(obj);
        if (triple >= 0)
        {
            if (Level?.LevelConfig?.level == 1 && obj.isTutorialFocused) onFirstMatchCompleted.Invoke();
            Merge(triple);
        }
        else if (objectsInSlots.Count == slots.Count)
        {
            // An object still in flight may complete a triple and free the bar, so the verdict is
            // left to the last landing. If two are flying into a full bar, the first returns here
            // with isAnimating still true, and the second merges or calls OutOfBoxes.
            if (objectsInSlots.Any(o => o.IsTransitioning)) return;
            OutOfBoxes();
        }

        isAnimating = false;
        GamePage.instance?.revertButton?.SetInteractable(true);
        TakeFromQueue();
    }

    /// <summary>
    /// Same count as CompletesTriple, but made at landing and giving the index of the run's first
    /// object. A third object at index 4 yields 2; with no triple the result is -1.
    /// </summary>
    private int FindTripleEndingAt(MatchableObjectBehavior obj)
    {
        RuntimeMatchableObject? runKind = null;
        var run = 0;
        for (var i = 0; i < objectsInSlots.Count; i++)
        {
            var o = objectsInSlots[i];
            if (Equals(o.MatchableObject, runKind)) run++;
            else
            {
                runKind = o.MatchableObject;
                run = 1;
            }
            if (run == 3 && ReferenceEquals(o, obj)) return i - 2;
        }
        return -1;
    }

    private void OutOfBoxes()
    {
        var level = Level;
        // Counts 0, 1 and 2 open the out of boxes popup, and from 3 on the level is failed. Both
        // branches raise the count before the event is sent, so the event includes this
        // occurrence.
        if (MainGameController.outOfBoxesCount < 3)
        {
            MainGameController.outOfBoxesCount++;
            if (level is not null) level.IsLevelActive = false;
            Match3dFlow.ShowOutOfBoxesPopup();
        }
        else
        {
            Match3dFlow.ShowLevelFailedPopup();
            if (level is not null) level.IsLevelActive = false;
            MainGameController.outOfBoxesCount++;
        }
        Match3dFlow.SendEvent("OutOfBoxesShow", MainGameController.outOfBoxesCount.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// Moves each object from the given index onward to the X of its present slot. Height and depth
    /// are left alone, so a resting object keeps its lift.
    /// </summary>
    private void Slide(int from)
    {
        for (var i = from; i < objectsInSlots.Count && i < slots.Count; i++)
        {
            var obj = objectsInSlots[i];
            // Fixed at the time of the call, not when the stored move runs.
            var x = slots[i].position.X;
            void Start()
            {
                if (!obj) return;
                var t = obj.transform;
                Track(Tweens.To(() => t.position.X, v => { var p = t.position; t.position = new Vector3(v, p.Y, p.Z); }, x, 0.15f, t)
                    .SetEase(Ease.SineInOut));
            }
            // There is one nextTransition per object, so a later Slide replaces an earlier one and
            // the object goes straight to its newest slot on landing.
            if (obj.IsTransitioning) obj.nextTransition = Start;
            else Start();
        }
    }

    // ---- merging -------------------------------------------------------------------------------

    private void Merge(int s)
    {
        isMatchAnimating = true;
        var left = objectsInSlots[s];
        var middle = objectsInSlots[s + 1];
        var right = objectsInSlots[s + 2];
        var meeting = middle.transform.position + new Vector3(0f, 0f, 2f);
        var kind = middle.MatchableObject;
        // Saved because the flag is cleared below, long before MiddleCompleted needs its value.
        var rememberedTransitioning = IsMatchTransitioning;
        foreach (var (obj, slotIndex, offset) in new[] { (left, s, -0.8f), (right, s + 2, 0.8f), (middle, s + 1, 0f) })
        {
            collectedObjectsOrder.Remove(obj);
            DipSlot(slotIndex);
            var isMiddle = ReferenceEquals(obj, middle);
            // The middle object alone carries the completion, so the sound, the particles and the
            // closing of the gap happen once per merge.
            MergeAnimation(obj, offset, meeting, isMiddle ? () => MiddleCompleted(middle, meeting, kind, rememberedTransitioning) : null);
        }
        // Done after the loop, which still uses the slot indices, and before CheckLevelFinish, so
        // the bar no longer holds the merged objects when the win check runs.
        objectsInSlots.RemoveRange(s, 3);
        IsMatchTransitioning = false;
        Level?.CheckLevelFinish();
        UpdateLowSlotCapacityWarning();
    }

    /// <summary>
    /// Dips the slot without a rider, unlike BounceSlot, because the merging object follows its own
    /// animation.
    /// </summary>
    private void DipSlot(int index)
    {
        if (index >= slots.Count) return;
        var slot = slots[index];
        var rest = _slotRestY.TryGetValue(slot, out var y) ? y : slot.localPosition.Y;
        void SetY(float v)
        {
            var lp = slot.localPosition;
            slot.localPosition = new Vector3(lp.X, v, lp.Z);
        }
        Track(Tweens.Value(rest, rest + slotAnimPosY, 0.08f, SetY, slot).OnComplete(() =>
            Track(Tweens.Value(rest + slotAnimPosY, rest, 0.2f, SetY, slot))));
    }

    /// <summary>
    /// Pulls the object back, swings it out by its offset and sends it to the meeting point. The
    /// middle takes 0.07 + 0.13 + 0.07 = 0.27 seconds and the sides 0.34, so the merge effects
    /// start while the outer two are still arriving.
    /// </summary>
    private void MergeAnimation(MatchableObjectBehavior obj, float offset, Vector3 meeting, Action? completion)
    {
        var t = obj.transform;
        var p = t.position;
        Track(Tweens.To(() => t.position.Z, v => { var q = t.position; t.position = new Vector3(q.X, q.Y, v); }, p.Z - 0.4f, 0.07f, t)
            .SetEase(Ease.SineOut).OnComplete(() =>
            {
                if (!obj) return;
                Track(t.MoveTo(new Vector3(p.X + offset, p.Y, p.Z + 0.4f), 0.13f).SetEase(Ease.SineIn).OnComplete(() =>
                {
                    if (!obj) return;
                    Track(t.MoveTo(meeting, completion is null ? 0.14f : 0.07f).OnComplete(() =>
                    {
                        if (obj) obj.gameObject.SetActive(false);
                        completion?.Invoke();
                    }));
                }));
            }));
    }

    private void MiddleCompleted(MatchableObjectBehavior middle, Vector3 meeting, RuntimeMatchableObject? kind, bool rememberedTransitioning)
    {
        // Closes the gap by sliding the whole bar, unless this merge was marked as following on a
        // pending one, in which case the bar stays where it is.
        if (!rememberedTransitioning)
        {
            IsMatchTransitioning = false;
            Slide(0);
        }
        Foundation.Audio.Vibration.Vibrate(ImpactFeedbackStyle.Medium);
        if (middle) middle.gameObject.SetActive(false);
        var merge = AudioManager.Sounds.mergeSounds;
        if (merge.Length > 0) AudioManager.sInstance?.PlaySound(merge[0]);
        if (matchParticle is not null)
        {
            // Only X and Z follow the merge; the particle keeps its own height.
            matchParticle.localPosition = new Vector3(meeting.X, matchParticle.localPosition.Y, meeting.Z);
            matchParticle.gameObject.GetComponent<ParticleSystem>()?.Play();
        }
        isMatchAnimating = false;
        if (kind is { IsTarget: true }) GamePage.instance?.PlayEarnedDiscoStreak(meeting);
    }

    // ---- collectables --------------------------------------------------------------------------

    private void RemoveCollectableThings(MatchableObjectBehavior obj)
    {
        var type = obj.MatchableObject!.Type;
        collectableThingsList.Add(type);
        obj.SetKinematic(true);
        var t = obj.transform;
        switch (type)
        {
            case CollectableItemType.MarathonKey:
            case CollectableItemType.TeamEvent:
            {
                var isKey = type == CollectableItemType.MarathonKey;
                AudioManager.sInstance?.PlaySound(isKey ? AudioManager.Sounds.keyCollected : AudioManager.Sounds.collectableItemCollected);
                obj.SetLayer(MatchableObjectBehavior.UnpickableLayer);
                // Without a bound pad the object flies back to where it was picked, and is still
                // counted.
                var target = (isKey ? trKeySlot : trTeamEventSlot)?.position ?? t.position;
                var rotation = isKey ? new Vector3(67.35f, 270f, 286f) : new Vector3(351.76f, 333.48f, 270.88f);
                Track(t.ScaleTo(t.localScale * 1.1f, 0.25f));
                Track(t.RotateTo(rotation, 0.25f).SetEase(Ease.SineInOut));
                var p = t.position;
                Track(t.MoveTo(new Vector3(p.X, 20f, p.Z + 0.5f), 0.16f).SetEase(Ease.SineInOut).OnComplete(() =>
                {
                    if (!obj) return;
                    Track(t.ScaleTo(0.7f, 0.2f));
                    Track(t.MoveTo(target, 0.25f).SetEase(Ease.SineInOut).OnComplete(() =>
                    {
                        // The counter changes on arrival but shows the whole list. With two keys
                        // in flight the first arrival already shows 2.
                        if (isKey) UpdateKeyCount();
                        else UpdateTeamEventBallCount();
                        CollectableThingsCollected(obj);
                        TakeFromQueue();
                    }));
                }));
                break;
            }
            case CollectableItemType.SandWatch:
            {
                AudioManager.sInstance?.PlaySound(AudioManager.Sounds.inGameExtraTimeBooster);
                obj.SetLayer(MatchableObjectBehavior.UnpickableLayer);
                var centre = ScreenCentre();
                var seq = Tweens.Sequence();
                seq.Append(t.RotateTo(new Vector3(-90f, 180f, 0f), 0.5f).SetEase(Ease.SineIn));
                seq.Join(t.MoveTo(new Vector3(centre.X, 25f, centre.Z), 0.5f).SetEase(Ease.SineIn));
                seq.AppendInterval(0.5f);
                seq.Append(Tweens.To(() => t.position.Z, v => { var q = t.position; t.position = new Vector3(q.X, q.Y, v); }, 100f, 1f, t));
                seq.OnComplete(() =>
                {
                    // The time is added when the sequence ends: 0.5 seconds to the centre, 0.5
                    // waiting and 1 flying out, so 2 in all. DisposeQuickly kills the sequence,
                    // and a level left before that gets no extra time.
                    Timer.sInstance?.AddTimeToTimer(10f, 0.5f);
                    CollectableThingsCollected(obj);
                    TakeFromQueue();
                    MainGameController.LevelLogValues.inGameExtraTimeCount++;
                });
                Track(seq);
                break;
            }
            case CollectableItemType.Magnet:
                AudioManager.sInstance?.PlaySound(AudioManager.Sounds.collectableItemCollected);
                Level?.MagnetBooster(true, obj.GetComponent<MagnetBooster>(), obj);
                break;
        }
    }

    /// <summary>
    /// Gives the origin when there is no camera. The sand watch uses X and Z and sets its own
    /// height.
    /// </summary>
    private static Vector3 ScreenCentre()
    {
        var cam = CameraBehavior.MainCamera;
        if (cam is null || !cam) return Vector3.Zero;
        return cam.ScreenToWorldPoint(new Vector3(Screen.width / 2, Screen.height / 2, 0f));
    }

    /// <summary>
    /// Shrinks a finished collectable away and hides it. Does nothing unless the level is ready.
    /// </summary>
    public void CollectableThingsCollected(MatchableObjectBehavior obj)
    {
        if (Level is not { IsLevelReady: true }) return;
        Foundation.Audio.Vibration.Vibrate(ImpactFeedbackStyle.Medium);
        var t = obj.transform;
        Track(t.ScaleTo(0f, 0.4f).SetEase(Ease.SineInOut).OnComplete(() =>
        {
            if (!obj) return;
            // The original scale is put back in the same step that deactivates the object, so it
            // holds its proper size if it is activated again.
            t.localScale = obj.originalScale;
            obj.SetKinematic(true);
            obj.gameObject.SetActive(false);
        }));
        var merge = AudioManager.Sounds.mergeSounds;
        if (merge.Length > 0) AudioManager.sInstance?.PlaySound(merge[0]);
        UpdateLowSlotCapacityWarning();
    }

    public void UpdateKeyCount() => UpdateCounter(CollectableItemType.MarathonKey, goKeySlot, textKeyCount);
    public void UpdateTeamEventBallCount() => UpdateCounter(CollectableItemType.TeamEvent, goTeamEventSlot, textBallCount);

    public int KeyCount => collectableThingsList.Count(c => c == CollectableItemType.MarathonKey);
    public int BallCount => collectableThingsList.Count(c => c == CollectableItemType.TeamEvent);

    private void UpdateCounter(CollectableItemType type, GameObject? counter, Action<string>? text)
    {
        var n = collectableThingsList.Count(c => c == type);
        // At zero the counter is hidden and its text is left as it was.
        counter?.SetActive(n > 0);
        if (n > 0) text?.Invoke(n.ToString(System.Globalization.CultureInfo.InvariantCulture));
        GamePage.instance?.UpdateCollectableCounters(KeyCount, BallCount);
    }

    // ---- warning, revert, revive, clearing -----------------------------------------------------

    public void UpdateLowSlotCapacityWarning()
    {
        if (GetSlotsAvailable() == 1)
        {
            // The blink is already running; starting another would restart it and lose the handle
            // to the first.
            if (lowSlotCapacityAnimation is not null) return;
            lowSlotAlpha = 0f;
            // Loops without end and is not passed to Track, so it has to be stopped through the
            // branch below.
            lowSlotCapacityAnimation = Tweens.To(() => lowSlotAlpha, v => lowSlotAlpha = v, 0.8f, 0.5f, this).SetLoops(-1, LoopType.Yoyo);
        }
        else if (lowSlotCapacityAnimation is not null)
        {
            lowSlotCapacityAnimation.Kill(false);
            lowSlotCapacityAnimation = null;
            lowSlotAlpha = 0f;
        }
    }

    public bool IsLowSlotWarningOn => lowSlotCapacityAnimation is not null;

    /// <summary>
    /// Returns the rightmost object of the bar to the room. The data changes at once, while the
    /// object goes back when the bounce ends, after about 0.08 seconds. False means that nothing
    /// was changed.
    /// </summary>
    public bool Revert()
    {
        if (collectedObjectsOrder.Count == 0) return false;
        if (objectsInSlots.Count == 0) return false;
        var index = objectsInSlots.Count - 1;
        var obj = objectsInSlots[index];
        // Only an object at rest: one still flying would land into a slot it no longer holds.
        if (obj.IsTransitioning) return false;
        obj.RevertedFromSlot();
        var t = obj.transform;
        // The ride is the object's own position, so the slot dips beneath it and the object stays
        // still.
        BounceSlot(index, () => t.position, t, () =>
        {
            if (!obj) return;
            Level?.ReturnMatchable(obj);
            Track(t.ScaleTo(obj.originalScale, 0.4f));
            if (obj.MatchableObject is { IsTarget: true }) GamePage.instance?.UpdateLevelTargets(true, obj);
        });
        objectsInSlots.RemoveAt(index);
        collectedObjectsOrder.Remove(obj);
        Slide(0);
        UpdateLowSlotCapacityWarning();
        // Turns taps back on, which TakeFromQueue may have turned off when the last three targets
        // were in the bar.
        Track(Tweens.DelayedCall(0.3f, () => GamePage.RaycasterEnabled = true));
        return true;
    }

    /// <summary>
    /// Sends the whole bar back to the room. Without a whisk this and the callback happen before
    /// the method returns; with one, the callback comes after 0.5 + 1.6 seconds, when the whisk has
    /// crossed the bar.
    /// </summary>
    public void ReturnAllObjects(Action? onCompleted)
    {
        // Waiting objects are dropped too, or the next landing could bring them into the bar being
        // emptied.
        objectQueue.Clear();
        collectedObjectsOrder.Clear();
        var whisk = trWhisk;
        if (whisk is null)
        {
            while (objectsInSlots.Count > 0) ReturnLeftmost();
            onCompleted?.Invoke();
            UpdateLowSlotCapacityWarning();
            return;
        }
        var y = whisk.position.Y;
        var z = whisk.position.Z;
        var left = slots.Count > 0 ? slots[0].position.X - 2f : -9f;
        var right = slots.Count > 0 ? slots[^1].position.X + 2f : 9f;
        Track(whisk.MoveTo(new Vector3(left, y, z), 0.5f).OnComplete(() =>
        {
            AudioManager.sInstance?.PlaySound(AudioManager.Sounds.cleanSlot);
            ReturnNext();
            Track(whisk.MoveTo(new Vector3(right, y, z), 1.6f).OnComplete(() =>
            {
                whisk.position = new Vector3(-12f, y, z);
                onCompleted?.Invoke();
                UpdateLowSlotCapacityWarning();
            }));
        }));
    }

    /// <summary>
    /// Returns one object every 0.07 seconds by starting itself again until the bar is empty. Seven
    /// objects take about 0.49 seconds, well within the whisk's 1.6 second sweep.
    /// </summary>
    private void ReturnNext()
    {
        Track(Tweens.DelayedCall(0.07f, () =>
        {
            if (objectsInSlots.Count == 0) return;
            ReturnLeftmost();
            if (objectsInSlots.Count > 0) ReturnNext();
        }));
    }

    private void ReturnLeftmost()
    {
        var obj = objectsInSlots[0];
        // Removed before the object is tested, so the loops that empty the bar come to an end even
        // when an entry is no longer usable.
        objectsInSlots.RemoveAt(0);
        if (!obj) return;
        obj.IsTransitioning = false;
        obj.nextTransition = null;
        Track(obj.transform.ScaleTo(obj.originalScale, 0.4f));
        obj.RevertedFromSlot();
        Level?.ReturnMatchable(obj);
        if (obj.MatchableObject is { IsTarget: true }) GamePage.instance?.UpdateLevelTargets(true, obj);
    }

    /// <summary>
    /// Empties the bar at once. Also stops its flights and merges and clears their flags, so a level left mid-flight
    /// cannot hold the next level's time-up forever.
    /// </summary>
    public void DisposeQuickly()
    {
        // Stopped first, so that no flight or merge goes on working with the lists and flags
        // cleared below.
        foreach (var tween in _tweens) tween.Kill(false);
        _tweens.Clear();
        collectedObjectsOrder.Clear();
        objectQueue.Clear();
        foreach (var o in objectsInSlots)
        {
            if (!o) continue;
            o.transform.localScale = Vector3.Zero;
            o.IsTransitioning = false;
            o.nextTransition = null;
        }
        objectsInSlots.Clear();
        collectableThingsList.Clear();
        // Runs after the list is cleared, so both counters see zero and hide.
        UpdateKeyCount();
        UpdateTeamEventBallCount();
        // A dip stopped halfway would leave its slot low, so each one is put back at its recorded
        // height.
        foreach (var (slot, rest) in _slotRestY)
        {
            var lp = slot.localPosition;
            slot.localPosition = new Vector3(lp.X, rest, lp.Z);
        }
        isAnimating = false;
        isMatchAnimating = false;
        IsMatchTransitioning = false;
        // Comes after objectsInSlots is emptied, because the blink is stopped by the free slot
        // count read there.
        UpdateLowSlotCapacityWarning();
    }

    /// <summary>
    /// Records a tween for DisposeQuickly and hands it back for chaining. Past 256 entries the
    /// inactive ones are dropped before the new one is added, which keeps a long level from piling
    /// up finished tweens.
    /// </summary>
    private T Track<T>(T tween) where T : Tweener
    {
        if (_tweens.Count > 256) _tweens.RemoveAll(t => !t.IsActive);
        _tweens.Add(tween);
        return tween;
    }
}
