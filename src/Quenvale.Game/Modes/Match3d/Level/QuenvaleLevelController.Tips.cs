/*
 * Finds three objects of one kind to pulse when the player has been idle. FixedUpdate asks
 * CheckForTip about once a second; that gathers visible non-target objects from four floor boxes
 * on the main thread, lets TipGrouping choose on a background thread, and ShowTip starts the
 * animation back on the main thread. isCompleted is false from the start of a search until its
 * outcome is known, which keeps two searches from overlapping. ResetTip runs as a level starts and
 * again when it is disposed of.
 */
using System.Numerics;
using Quenvale.Engine;
using Quenvale.Engine.Physics3D;
using Quenvale.Engine.Tween;
using Quenvale.Game.Data.Levels;
using Quenvale.Game.Foundation.Dates;
using Quenvale.Game.Foundation.Utils;
using Quenvale.Game.Modes.Match3d.Objects;
using Quenvale.Game.Modes.Match3d.Room;
using Quenvale.Game.Modes.Match3d.Tips;

using Timer = Quenvale.Game.Modes.Match3d.Timing.Timer;

namespace Quenvale.Game.Modes.Match3d.Level;

// Tips: after a while without touches, three visible objects of one kind near the top of the pile pulse.
public sealed partial class QuenvaleLevelController
{
    /// <summary>One floor quarter of the tip search (x and z bounds, inclusive).</summary>
    public readonly record struct TipBox(float MinX, float MaxX, float MinZ, float MaxZ)
    {
        public bool Contains(Vector3 p) => p.X >= MinX && p.X <= MaxX && p.Z >= MinZ && p.Z <= MaxZ;

        /// <summary>
        /// Takes two opposite corners in either order; sorting x and z apart keeps Min at or below
        /// Max, which Contains relies on.
        /// </summary>
        public static TipBox Between(Vector3 a, Vector3 b) =>
            new(MathF.Min(a.X, b.X), MathF.Max(a.X, b.X), MathF.Min(a.Z, b.Z), MathF.Max(a.Z, b.Z));
    }

    public bool isTipActive { get; set; }
    public float tipStartDuration { get; set; }
    public float tipCycleDuration { get; set; }
    private bool mIsTipEnabled = true;
    /// <summary>
    /// The Time.time of the last check, not a span, in spite of its name.
    /// </summary>
    private float mTipElapsedTime;
    public int lastTipTime { get; private set; }
    public int tipAttempt { get; private set; }
    public float boxHeight { get; private set; } = 7f;
    public bool isCompleted { get; private set; } = true;
    private BackgroundTask? currentTask;
    /// <summary>
    /// Kinds of the latest tips, passed to the chooser as the recent ones.
    /// </summary>
    public List<string> ids { get; } = new();
    public List<MatchableObjectBehavior> currentTipMatchables { get; } = new();
    public TipBox[] boxes { get; } = new TipBox[4];
    /// <summary>
    /// True while the new objects' popup is open; FixedUpdate starts no tip search meanwhile.
    /// </summary>
    public bool isTutorialActive { get; set; }

    public bool IsTipEnabled => isTipActive && mIsTipEnabled && !MainGameController.IsTutorialActive;

    /// <summary>The player's tip switch (the settings popup sets it with the preference).</summary>
    public void SetTip(bool enabled) => mIsTipEnabled = enabled;

    public static bool IsInYRange(float y, float centre, float height) => y >= centre - height / 2f && y <= centre + height / 2f;

    /// <summary>
    /// The four quarters share the centre as a corner, and their inclusive bounds overlap on the
    /// lines between them.
    /// </summary>
    private void CreateTipBoxes(float left, float bottom, float width, float depth)
    {
        var c = centerPos;
        boxes[0] = TipBox.Between(c, new Vector3(left, 0f, bottom));
        boxes[1] = TipBox.Between(c, new Vector3(left, 0f, bottom + depth));
        boxes[2] = TipBox.Between(c, new Vector3(left + width, 0f, bottom + depth));
        boxes[3] = TipBox.Between(c, new Vector3(left + width, 0f, bottom));
    }

    protected override void FixedUpdate()
    {
        if (LevelConfig is null || !IsLevelActive || !IsLevelReady || isLevelDisposed || LevelConfig.level <= 1) return;
        if (Time.time - mTipElapsedTime < 1f) return;
        mTipElapsedTime = Time.time;
        if (isTipActive && mIsTipEnabled && !MainGameController.IsTutorialActive && !isTutorialActive) CheckForTip();
    }

    public void CheckForTip()
    {
        if (!isCompleted || currentTask is { IsRunning: true } || matchableObjects.Count == 0) return;
        var now = DateUtils.GetEpocNowTimeInSeconds();
        // Four waits at once: since the level start, since the last touch, since the last tip, and
        // while more than four objects sit in the bar.
        if (now - levelStartTime < tipStartDuration || now - UITouchHandler.lastTouchTime < tipStartDuration ||
            now - lastTipTime < tipCycleDuration || (Bar?.objectsInSlots.Count ?? 0) > 4) return;

        isCompleted = false;
        // Searches in a row without a tip widen the height band: after a reset it is 7, then 8,
        // then 10, as tipAttempt goes 0, 1, 2.
        boxHeight += tipAttempt;
        tipAttempt++;
        // With three ids remembered the two oldest go, so the last tip's kind still counts as
        // recent.
        if (ids.Count > 2) ids.RemoveRange(0, 2);

        var nonTargets = 0;
        foreach (var o in matchableObjects)
        {
            if (o.MatchableObject is { IsTarget: true }) continue;
            nonTargets++;
            // A snapshot for the box test, the ray and the background thread, none of which then
            // reads the moving transform.
            o.currentPosition = o.transform.position;
        }
        // Three of a kind are impossible here, so the search waits a full cycle before it tries
        // again.
        if (nonTargets < 3)
        {
            tipAttempt = 0;
            lastTipTime = now;
            isCompleted = true;
            return;
        }

        var cam = CameraBehavior.MainCamera;
        var eye = cam is not null && cam ? cam.transform.position : centerPos + new Vector3(0f, 40f, 0f);
        var chosen = new HashSet<MatchableObjectBehavior>();
        var candidates = new List<MatchableObjectBehavior>();
        foreach (var box in boxes)
        {
            // An object on the line between two boxes would be found twice; chosen leaves it to
            // the first.
            var inBox = matchableObjects.Where(o => !chosen.Contains(o) && o.MatchableObject is { Type: CollectableItemType.Object, IsTarget: false } &&
                                                   box.Contains(o.currentPosition)).ToList();
            if (inBox.Count == 0) continue;
            // The highest object of this box sets the centre of the band, so a height of 7 reaches
            // 3.5 below it.
            var top = inBox.Max(o => o.currentPosition.Y);
            // Runs backwards so that RemoveAt does not shift the entries still to be looked at.
            for (var i = inBox.Count - 1; i >= 0; i--)
            {
                var o = inBox[i];
                if (!IsInYRange(o.currentPosition.Y, top, boxHeight) || !IsVisible(eye, o)) inBox.RemoveAt(i);
            }
            foreach (var o in inBox)
            {
                chosen.Add(o);
                candidates.Add(o);
            }
        }
        // lastTipTime stays as it was, so the next check may search again at once, with a higher
        // band.
        if (candidates.Count < 3)
        {
            isCompleted = true;
            return;
        }

        var candidateData = candidates.Select(o => ((object)o, o.MatchableObject!.Info.id ?? "", o.currentPosition.Y)).ToList();
        var roomData = matchableObjects.Where(o => o.MatchableObject is { IsTarget: false }).Select(o => ((object)o, o.MatchableObject!.Info.id ?? "", o.currentPosition.Y)).ToList();
        var recent = ids.ToList();
        // Drawn on the main thread; the background work then has a Random of its own and does not
        // touch the shared generator.
        var seed = Match3dRandom.Next(int.MaxValue);
        currentTask = GameUtils.BackgroundThreadAction(() =>
        {
            var tip = TipGrouping.Choose(candidateData, roomData, recent, new Random(seed));
            GameUtils.MainThreadAction(() => ShowTip(tip, now));
        });
    }

    private static bool IsVisible(Vector3 eye, MatchableObjectBehavior o)
    {
        var dir = o.currentPosition - eye;
        var len = dir.Length();
        if (len < 1e-4f) return true;
        // A ray that meets nothing counts as a clear view; the extra unit of length lets it reach
        // past the object's centre.
        if (!Physics.Raycast(eye, dir / len, out var hit, len + 1f, MatchableObjectBehavior.PickMask)) return true;
        return ReferenceEquals(hit.collider, o.thisCollider) || hit.collider?.gameObject.GetComponentInParent<MatchableObjectBehavior>() == o;
    }

    private void ShowTip(TipGrouping.Result? tip, int now)
    {
        if (tip is null || isLevelDisposed)
        {
            isCompleted = true;
            return;
        }
        ids.Add(tip.Value.Id);
        currentTipMatchables.Clear();
        currentTipMatchables.AddRange(tip.Value.Objects.OfType<MatchableObjectBehavior>());
        for (var i = 0; i < currentTipMatchables.Count; i++)
        {
            var o = currentTipMatchables[i];
            // The three start 0, 0.1 and 0.2 seconds in; a delayed one is checked again because it
            // may be gone by then.
            if (i == 0) o.AnimateForTip();
            else Tweens.DelayedCall(0.1f * i, () => { if (o) o.AnimateForTip(); }, target: o);
        }
        tipAttempt = 0;
        // The time the search began, taken before the background work.
        lastTipTime = now;
        isCompleted = true;
    }

    public void StopTipAnimations()
    {
        foreach (var o in currentTipMatchables)
            if (o) o.StopTipAnimation();
        currentTipMatchables.Clear();
    }

    public void ResetTip()
    {
        currentTipMatchables.Clear();
        ids.Clear();
        boxHeight = 7f;
        tipAttempt = 0;
        isCompleted = true;
    }
}
