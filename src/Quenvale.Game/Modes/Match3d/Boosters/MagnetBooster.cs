/*
 * Moves a magnet through a chain of tweens and takes the chosen objects along. Both public entry
 * points fill _followers through Attach, then tween the magnet. PullIn tweens each object to its
 * point; Follow ends those tweens and leaves the objects to LateUpdate, which closes the remaining
 * gap frame by frame. _pulling holds the objects a pull tween is moving, so that the tween and
 * LateUpdate do not both write one position. The level controller decides which objects are taken
 * and when they are hidden.
 */
using System.Numerics;
using Quenvale.Engine;
using Quenvale.Engine.Tween;
using Quenvale.Game.Foundation.Audio;
using Quenvale.Game.Foundation.Utils;
using Ease = Quenvale.Engine.Tween.TMEase.Type;

namespace Quenvale.Game.Modes.Match3d.Boosters;

/// <summary>
/// The magnet: the room's level-start magnet sweeps in, pulls its objects to two attach points and carries them
/// off; a collected magnet item swings up and does the same with one triple. Pulled objects follow their attach
/// point each frame of the magnet's moves.
/// </summary>
public sealed class MagnetBooster : Behaviour
{
    public Transform thisTransform => transform;
    public Transform? pos1 { get; set; }
    public Transform? pos2 { get; set; }
    public Vector3 magnetPos { get; set; } = new(0f, 22f, 14f);
    public Vector3 magnetRotation { get; set; } = new(71.2f, 270f, 270f);

    /// <summary>Where the room's magnet comes down to pick its objects up.</summary>
    public Vector3 pickPos { get; set; } = new(0f, 18f, 4f);

    private readonly List<(Transform Obj, Transform Point)> _followers = new();
    private readonly HashSet<Transform> _pulling = new();

    public void UseBooster(IReadOnlyList<Transform> objects)
    {
        L.E(string.Format("UseBooster: {0}", objects.Count));
        Attach(objects);
        var t = transform;
        AudioManager.sInstance?.PlaySound(AudioManager.Sounds.tabbarSlide);
        // Each step starts when the one before completes: slide in 0.5 s, down 0.7 s, pull 0.4 s,
        // up 0.7 s, off to x 20 in 0.5 s, 2.8 s in all. The controller hides the objects on its
        // own 4 s delay, so longer steps here must still fit into it.
        Tweens.To(() => t.position.X, v => SetX(t, v), magnetPos.X, 0.5f, t).SetEase(Ease.SineIn).OnComplete(() =>
            t.MoveTo(pickPos, 0.7f).SetEase(Ease.SineOut).OnComplete(() => PullIn(0.4f, Ease.SineIn, () =>
                Follow(t.MoveTo(magnetPos, 0.7f).SetEase(Ease.SineIn)).OnComplete(() =>
                {
                    AudioManager.sInstance?.PlaySound(AudioManager.Sounds.tabbarSlide);
                    Follow(Tweens.To(() => t.position.X, v => SetX(t, v), 20f, 0.5f, t).SetEase(Ease.SineOut)).OnComplete(() =>
                    {
                        _followers.Clear();
                        t.position = new Vector3(-20f, magnetPos.Y, magnetPos.Z);
                    });
                }))));
    }

    public void CollectableMagnetAnimation(IReadOnlyList<Transform> objects, Transform magnetMatchable)
    {
        L.E(string.Format("CollectableMagnetAnimation: {0}", objects.Count));
        Attach(objects);
        var t = transform;
        t.ScaleTo(3f, 0.7f);
        t.RotateTo(magnetRotation, 0.7f).SetEase(Ease.SineOut);
        t.MoveTo(new Vector3(0f, 20f, 2f), 0.7f).SetEase(Ease.SineIn).OnComplete(() =>
        {
            var body = magnetMatchable.gameObject.GetComponent<Quenvale.Engine.Physics3D.Rigidbody>();
            if (body is not null) body.isKinematic = true;
            PullIn(0.7f, Ease.SineIn, null);
            // The wait equals the pull's 0.7 s, so swing, pull and exit take 2.1 s, just inside
            // the controller's 2.2 s delay. The magnet may be destroyed during the wait, hence the
            // test of t.
            Tweens.DelayedCall(0.7f, () =>
            {
                if (!t) return;
                AudioManager.sInstance?.PlaySound(AudioManager.Sounds.tabbarSlide);
                Follow(Tweens.To(() => t.position.X, v => SetX(t, v), 20f, 0.7f, t).SetEase(Ease.SineOut)).OnComplete(_followers.Clear);
            }, realtime: true);
        });
    }

    /// <summary>Object i follows pos2 when i is even, pos1 when odd; the points are shuffled.</summary>
    private void Attach(IReadOnlyList<Transform> objects)
    {
        _followers.Clear();
        var points = new List<Transform>();
        // Three objects give pos2 twice and pos1 once; the shuffle then decides which object gets
        // which. An unset point falls back to the magnet itself.
        for (var i = 0; i < objects.Count; i++) points.Add((i % 2 == 0 ? pos2 : pos1) ?? transform);
        Match3dRandom.Shuffle(points);
        for (var i = 0; i < objects.Count; i++) _followers.Add((objects[i], points[i]));
    }

    private void PullIn(float duration, Ease ease, Action? done)
    {
        // With nothing to pull, done must still run, or the magnet's chain would stop here.
        if (_followers.Count == 0)
        {
            done?.Invoke();
            return;
        }
        for (var i = 0; i < _followers.Count; i++)
        {
            var (obj, point) = _followers[i];
            // All pulls share one duration, so the last object's completion stands for the group
            // and done runs once.
            var last = i == _followers.Count - 1;
            if (last)
            {
                AudioManager.sInstance?.PlaySound(AudioManager.Sounds.magnetBooster);
                AudioManager.sInstance?.PlaySound(AudioManager.Sounds.magnetBooster2);
            }
            _pulling.Add(obj);
            var tween = Tweens.To(() => obj.position, v => obj.position = v, point.position, duration, obj).SetEase(ease);
            tween.OnComplete(() =>
            {
                _pulling.Remove(obj);
                if (last) done?.Invoke();
            });
        }
    }

    /// <summary>While the magnet moves, its objects close on their attach points every frame (no stacked moves).</summary>
    private Tweener Follow(Tweener magnetTween)
    {
        // Ending the pulls and clearing their marks lets LateUpdate take over; the magnet's tween
        // is returned unchanged for chaining.
        foreach (var (obj, _) in _followers)
        {
            Tweens.Kill(obj);
            _pulling.Remove(obj);
        }
        return magnetTween;
    }

    protected override void LateUpdate()
    {
        if (_followers.Count == 0) return;
        foreach (var (obj, point) in _followers)
        {
            if (!obj || !point || _pulling.Contains(obj)) continue;
            // The exponential keeps the pace independent of the frame rate: a 1/60 s frame closes
            // about 15% of the gap, 0.1 s about 63%.
            obj.position = Vector3.Lerp(obj.position, point.position, 1f - MathF.Exp(-Time.deltaTime / 0.1f));
        }
    }

    private static void SetX(Transform t, float x)
    {
        var p = t.position;
        t.position = new Vector3(x, p.Y, p.Z);
    }
}
