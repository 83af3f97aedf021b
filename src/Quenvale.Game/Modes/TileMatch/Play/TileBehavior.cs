using System.Numerics;
using Quenvale.Engine;
using Quenvale.Engine.Tutorials;
using Quenvale.Engine.Tween;
using Quenvale.Game.Foundation.Audio;
using Quenvale.Game.Shell;

namespace Quenvale.Game.Modes.TileMatch;

/// <summary>
/// One tile in play: takes taps under the tap rule (not taken, not blocked, room in the dock, uncovered, its effect
/// allowing), refuses with a shake, flies to the dock and back, and vanishes in a triple. It is also the occupant
/// of a dock slot.
/// </summary>
public class TileBehavior : BoardTile, ISlotable, IClickableObject
{
    public const float ShakeDuration = 0.05f;
    public const float ShakeStrength = 0.08f;
    public const int ShakeVibrato = 10;
    public const float LiftDuration = 0.05f;
    public const float LiftScale = 1.4f;
    public const float FlightDuration = 0.15f;
    public const float DockMoveDuration = 0.15f;
    public const float VanishDuration = 0.25f;
    public const float HighlightParticleDelay = 0.15f;
    public const string SlotHighlightParticle = "Slot Highlight";

    private static readonly Random TiltRandom = new();
    private static readonly List<TileBehavior> Live = new();

    private Tweener? shakeTweenCase;
    private readonly List<Tweener> _moveTweens = new();

    /// <summary>Raised after an accepted tap; a tutorial stage listens to it.</summary>
    public readonly TutorialEvent onTutorialTapEvent = new();

    /// <summary>Every tile object alive in the scene (the board view draws them).</summary>
    public static IReadOnlyList<TileBehavior> LiveTiles => Live;

    static TileBehavior()
    {
        GameLoop.Resetting += Live.Clear;
    }

    public Transform Transform => transform;

    bool ISlotable.isTutorialFocused
    {
        get => isTutorialFocused;
        set => isTutorialFocused = value;
    }

    /// <summary>A tile on a fresh scene object, as the tile template makes it.</summary>
    public static TileBehavior Create() => new GameObject("TileBase").AddComponent<TileBehavior>();

    protected override void Awake()
    {
        base.Awake();
        Live.Add(this);
    }

    protected override void OnDestroy()
    {
        Live.Remove(this);
        base.OnDestroy();
    }

    // ---------------------------------------------------------------- the tap

    public virtual void OnObjectClicked()
    {
        if (isSubmitted) return;
        var allowed = !isBlocked && TileMatchLevelController.SubmitIsAllowed() && isClickable && (!effect || effect!.IsClickAllowed());
        if (allowed && MainGameController.IsTutorialActive && !isTutorialFocused) allowed = false;
        if (allowed)
        {
            if (!effect || effect!.BeforeTileSubmitted())
            {
                TileMatchLevelController.SubmitElement(this);
                onTutorialTapEvent.Invoke();
            }
            TileMatchFeedback.PlaySound(AudioManager.Sounds.tileClick);
            TileMatchFeedback.Vibrate(ImpactFeedbackStyle.Light);
        }
        else
        {
            TileMatchFeedback.PlaySound(AudioManager.Sounds.tileClickBlocked);
            shakeTweenCase?.Kill(true);
            var shake = new ShakeTween(() => transform.localScale, v => transform.localScale = v, ShakeDuration,
                new Vector3(ShakeStrength, ShakeStrength, ShakeStrength), ShakeVibrato, false, transform);
            shake.SetLink(this);
            shake.StartTween();
            shakeTweenCase = shake;
        }
        TileMatchFeedback.Vibrate(ImpactFeedbackStyle.Medium);
    }

    // ---------------------------------------------------------------- flights

    public void SubmitMove(Transform position, Vector3 scale, Action? onFinish) => Fly(() => position ? position.position : transform.position, scale, onFinish);

    public void SubmitMove(Vector3 position, Vector3 scale, Action? onFinish) => Fly(() => position, scale, onFinish);

    /// <summary>
    /// Tilts and lifts the tile for 0.05 s, then flies it to the target in 0.15 s while the visuals take the target
    /// size; on arrival the tilt settles and <paramref name="onFinish"/> runs at once.
    /// </summary>
    private void Fly(Func<Vector3> target, Vector3 scale, Action? onFinish)
    {
        KillMoves();
        shakeTweenCase?.Kill(true);
        SetSortingOrder(0);
        var s = (float)TiltRandom.NextDouble();
        var side = TiltRandom.NextDouble() > 0.5 ? -15f : 15f;
        Track(transform.RotateTo(new Vector3(0f, 0f, 5f * s + side), LiftDuration));
        Track(transform.ScaleTo(LiftScale, LiftDuration).SetEase(TMEase.Type.SineOut)).OnComplete(() =>
        {
            if (!this) return;
            var visualScale = Math.Min(scale.X, scale.Y);
            Track(VisualsTransform.ScaleTo(visualScale, FlightDuration));
            Track(transform.ScaleTo(1f, FlightDuration));
            Track(transform.MoveTo(target(), FlightDuration).SetEase(TMEase.Type.SineOut)).OnComplete(() =>
            {
                if (!this) return;
                Track(transform.RotateTo(Vector3.Zero, FlightDuration).SetEase(TileMatchEasings.Get(TileMatchEasings.DockRotationEasing)));
                onFinish?.Invoke();
            });
        });
    }

    public void DockShuffleMove(Transform position, Action? onFinish)
    {
        KillMoves();
        Track(transform.MoveTo(position.position, DockMoveDuration).SetEase(TMEase.Type.SineOut)).OnComplete(() =>
        {
            if (this) onFinish?.Invoke();
        });
    }

    /// <summary>After the delay the tile scales away; a highlight particle plays as it goes.</summary>
    public void MatchAnimation(float delay)
    {
        KillMoves();
        Track(transform.ScaleTo(0f, VanishDuration).SetDelay(delay).SetEase(TileMatchEasings.Get(TileMatchEasings.DockEasing)));
        if (!ParticlesController.IsRegistered(SlotHighlightParticle)) return;
        Scheduler.After(delay + HighlightParticleDelay, () =>
        {
            if (!this) return;
            var particle = ParticlesController.PlayParticle(SlotHighlightParticle);
            if (particle is null) return;
            particle.SetPosition(transform.position + new Vector3(0f, 0f, -0.2f));
            particle.SetDuration(1f);
        }, this, realtime: true);
    }

    private Tweener Track(Tweener t)
    {
        t.SetLink(this);
        _moveTweens.RemoveAll(x => !x.IsActive);
        _moveTweens.Add(t);
        return t;
    }

    private void KillMoves()
    {
        foreach (var t in _moveTweens) t.Kill(false);
        _moveTweens.Clear();
    }

    // ---------------------------------------------------------------- dock and board upkeep

    public bool IsSameType(ISlotable? other) => other is BoardTile tile && IsSameType(tile);

    public override void Clear()
    {
        KillMoves();
        shakeTweenCase?.Kill(false);
        base.Clear();
    }

    /// <summary>Makes the tile the tap target of a tutorial stage: its arrow points here and its trigger waits for this tile's tap.</summary>
    public void SetTutorialTapTarget(TutorialStage? focusStage)
    {
        if (focusStage is null) return;
        if (focusStage.arrowModules.Count > 0) focusStage.arrowModules[0].PointAt(transform);
        if (focusStage.highlightModules.Count > 0) focusStage.highlightModules[0].PointAt(transform);
        focusStage.trigger.SetEventTrigger(this, nameof(onTutorialTapEvent));
    }
}
