/*
 * Turns reward paths into icons that travel across the screen to their counters. The list form of
 * Animate numbers the paths and hands each to the single form, which builds the icons and
 * schedules their take-off; Fly then moves each one, and OnLanded bursts it and lets the last icon
 * call Land. Paths that cannot fly skip straight to Land, so both routes end in the same refresh,
 * sound and callback. Positions are exchanged in root canvas space, because icons and counters sit
 * under different parents. Counter targets must be assigned from outside before a flight starts.
 */
using System.Numerics;
using Quenvale.Engine;
using Quenvale.Engine.Assets;
using Quenvale.Engine.Tween;
using Quenvale.Engine.UI;
using Quenvale.Game.Data.Config;
using Quenvale.Game.Foundation.Assets;
using Quenvale.Game.Foundation.Audio;
using Quenvale.Game.Foundation.Ui;
using Quenvale.Game.Shell;

namespace Quenvale.Game.Economy;

/// <summary>
/// The one fly-in of reward icons to the header: each path's icons wait order × 0.3 + 0.5 s, fly to their counter
/// together, and the path's last icon to land refreshes the coin or heart counter (callers grant silently before),
/// plays the landing sound and reports. Icons fly on a layer above every popup. A path with nothing to fly, or with
/// no destination on screen, refreshes and reports at once, so a caller waiting to close never waits for ever.
/// </summary>
public sealed class HeaderAnimationManager : Behaviour
{
    public const float DefaultDuration = 0.6f;
    public const float FirstDelay = 0.5f;
    /// <summary>
    /// Paths start at 0.5 s, 0.8 s, 1.1 s and so on, so with the default flight time a coin path of
    /// order 0 lands just as order 2 leaves.
    /// </summary>
    public const float OrderStagger = 0.3f;
    public const float BurstDuration = 0.3f;
    public const int LayerSortingOrder = 5000;
    /// <summary>
    /// Used when a path has no source size, as when its source is not a RectTransform.
    /// </summary>
    public static readonly Vector2 TemplateSize = new(120, 120);

    /// <summary>
    /// May still refer to a destroyed object, so Instance tests the object itself as well as null
    /// before reusing it.
    /// </summary>
    private static HeaderAnimationManager? _instance;

    /// <summary>
    /// Subscribes once for the whole process; a reset drops the old manager so that the next use of
    /// Instance builds a new one.
    /// </summary>
    static HeaderAnimationManager()
    {
        GameLoop.Resetting += () => _instance = null;
    }

    /// <summary>The manager of the run, made on first use.</summary>
    public static HeaderAnimationManager Instance =>
        _instance is { } m && m ? m : _instance = new GameObject("HeaderAnimationManager").AddComponent<HeaderAnimationManager>();

    public Sprite coinSprite { get; set; } = GamePictures.PictureOr("coin", "Sprites/coin");
    public Sprite heartSprite { get; set; } = GamePictures.PictureOr("heart", "Sprites/heart");
    public Sprite keySprite { get; set; } = GamePictures.PictureOr("key", "gen:circle?s=128&c=#F2B233");
    public Sprite balloonSprite { get; set; } = GamePictures.PictureOr("balloon", "gen:circle?s=128&c=#FF4D6D");
    public Sprite teamBallSprite { get; set; } = GamePictures.Get(Events.TeamEventButton.BallKey);
    public Sprite bullseyeSprite { get; set; } = GamePictures.PictureOr("trophy", "gen:circle?s=128&c=#E8463A");
    public Sprite discoSprite { get; set; } = GamePictures.PictureOr("star", "gen:star?s=128&c=#C86BFA");

    /// <summary>
    /// The targets may be null, destroyed or hidden at any moment, so read them through
    /// GetTargetTransform. Animate looks its destination up once, so assigning a new target does
    /// not redirect icons already created.
    /// </summary>
    public RectTransform? coinTarget { get; set; }
    public RectTransform? heartTarget { get; set; }
    public RectTransform? keyTarget { get; set; }
    public RectTransform? inventoryTarget { get; set; }
    public RectTransform? teamsCoinTarget { get; set; }
    public RectTransform? liveBankHeartTarget { get; set; }
    public RectTransform? balloonEventButtonTarget { get; set; }
    public RectTransform? teamEventButtonTarget { get; set; }
    public RectTransform? bullseyeButtonTarget { get; set; }
    public RectTransform? discoButtonTarget { get; set; }

    /// <summary>The home play button and its label, which bounce when boosters land.</summary>
    public RectTransform? playButton { get; set; }
    public RectTransform? playButtonText { get; set; }

    /// <summary>
    /// Read when an icon takes off, not when Animate is called, so a change also affects icons
    /// still waiting.
    /// </summary>
    public float maxAnimDuration { get; set; } = DefaultDuration;
    public TMEase.Type easeType { get; set; } = TMEase.Type.SineInOut;

    /// <summary>Icons in the air now.</summary>
    public int FlyingCount => _layer is { } l && l ? l.childCount : 0;

    /// <summary>
    /// Built by Layer on first need and parented to the UI controller, not to this object.
    /// </summary>
    private RectTransform? _layer;

    protected override void OnDestroy()
    {
        // Clears the reference only if it is this manager, so a late destroy cannot drop a newer
        // one.
        if (ReferenceEquals(_instance, this)) _instance = null;
        // The layer is not a child of this object, so it and its icons have to be destroyed
        // explicitly.
        if (_layer is { } l && l) Destroy(l.gameObject);
    }

    /// <summary>The delay before the icons of a path of <paramref name="order"/> start (0.2 s for the quick form, order −1).</summary>
    public static float DelayFor(int order) => order * OrderStagger + FirstDelay;

    /// <summary>
    /// Only a fallback for paths without a sprite of their own. Inventory has no picture here, so
    /// its path must carry one.
    /// </summary>
    public Sprite? GetTargetSprite(HeaderAnimationTargetType type) => type switch
    {
        HeaderAnimationTargetType.Coin or HeaderAnimationTargetType.TeamsCoin => coinSprite,
        HeaderAnimationTargetType.Heart or HeaderAnimationTargetType.LiveBankHeart => heartSprite,
        HeaderAnimationTargetType.Key => keySprite,
        HeaderAnimationTargetType.BalloonEvent => balloonSprite,
        HeaderAnimationTargetType.TeamEventBall => teamBallSprite,
        HeaderAnimationTargetType.Bullseye => bullseyeSprite,
        HeaderAnimationTargetType.DiscoEventBall => discoSprite,
        _ => null,
    };

    /// <summary>
    /// Null means there is no usable counter, whether unassigned, destroyed or hidden, and makes
    /// Animate land the path at once.
    /// </summary>
    public RectTransform? GetTargetTransform(HeaderAnimationTargetType type) => Alive(type switch
    {
        HeaderAnimationTargetType.Coin => coinTarget,
        HeaderAnimationTargetType.Heart => heartTarget,
        HeaderAnimationTargetType.Key => keyTarget,
        HeaderAnimationTargetType.Inventory => inventoryTarget,
        HeaderAnimationTargetType.TeamsCoin => teamsCoinTarget,
        HeaderAnimationTargetType.LiveBankHeart => liveBankHeartTarget,
        HeaderAnimationTargetType.BalloonEvent => balloonEventButtonTarget,
        HeaderAnimationTargetType.TeamEventBall => teamEventButtonTarget,
        HeaderAnimationTargetType.Bullseye => bullseyeButtonTarget,
        HeaderAnimationTargetType.DiscoEventBall => discoButtonTarget,
        _ => null,
    });

    /// <summary>Raises the player's coin or heart change for the counters; other targets have no player counter.</summary>
    public static void UpdateUserResource(HeaderAnimationTargetType type)
    {
        // Only raises the change event; the amounts must already be in the player's data.
        var user = MainGameController.User;
        if (user is null) return;
        if (type == HeaderAnimationTargetType.Coin) user.onCoinChangedAction.Invoke();
        else if (type == HeaderAnimationTargetType.Heart) user.onHeartChangedAction.Invoke();
    }

    /// <summary>
    /// Flies the paths one after another (path i with order i); <paramref name="animationCompletion"/> after each path
    /// lands, <paramref name="completion"/> once all have landed, at once when there is nothing to fly.
    /// </summary>
    public void Animate(IReadOnlyList<HeaderAnimationPath?>? animationPaths, Action<HeaderAnimationTargetType>? animationCompletion, Action? completion)
    {
        // Nulls go before numbering, so they leave no gap in the stagger: in [A, null, B], B gets
        // order 1 and starts at 0.8 s.
        var paths = (animationPaths ?? []).Where(p => p is not null).Cast<HeaderAnimationPath>().ToList();
        if (paths.Count == 0)
        {
            completion?.Invoke();
            return;
        }
        // Set to the full count before the loop because a path may land inside it. With three
        // paths, one landing at once leaves 2, so completion still waits for the others.
        var left = paths.Count;
        for (var i = 0; i < paths.Count; i++)
        {
            var path = paths[i];
            Animate(path, i, () =>
            {
                animationCompletion?.Invoke(path.targetType);
                if (--left == 0) completion?.Invoke();
            });
        }
    }

    /// <summary>Flies one path; <paramref name="onCompleted"/> runs once, when its last icon has landed.</summary>
    public void Animate(HeaderAnimationPath animationPath, int order, Action? onCompleted, Action? onStart = null, bool activateItemOnStart = false)
    {
        var type = animationPath.targetType;
        var sprite = animationPath.sprite ?? GetTargetSprite(type);
        // An explicit target that is hidden or destroyed falls back to the counter of the path's
        // type.
        var destination = Alive(animationPath.targetTransform) ?? GetTargetTransform(type);
        var layer = Layer();
        if (animationPath.amount <= 0 || destination is null || layer is null)
        {
            if (animationPath.amount > 0) Log.Warning($"Header fly-in: no {type} counter on screen; the reward lands at once.");
            // Runs onCompleted before Animate returns, and onStart is not called on this route.
            Land(animationPath, destination, onCompleted);
            return;
        }
        var delay = DelayFor(order);
        for (var i = 0; i < animationPath.amount; i++)
        {
            var item = CreateItem(layer, sprite, animationPath);
            // Icons exist from the start and rest visibly at the source during the delay, unless
            // the caller wants them hidden until take-off.
            item.gameObject.SetActive(!activateItemOnStart);
            // Only the last icon carries the callback, so a path of three icons reports once, from
            // index 2.
            var isLast = i == animationPath.amount - 1;
            Scheduler.After(delay, () =>
            {
                // The icon can be destroyed during the wait, for instance together with the layer.
                if (!item) return;
                // Unlike onCompleted, onStart goes to each icon, so it runs once per icon.
                Fly(item, animationPath, destination, isLast ? onCompleted : null, isLast, onStart);
            }, item);
        }
    }

    private HeaderAnimationItem CreateItem(RectTransform layer, Sprite? sprite, HeaderAnimationPath path)
    {
        var size = path.sourceSizeDelta != Vector2.Zero ? path.sourceSizeDelta : TemplateSize;
        var rt = UiStyle.Element("HeaderAnimationItem", layer, Vector2.Zero, size);
        var image = rt.gameObject.AddComponent<Image>();
        image.sprite = sprite;
        image.preserveAspect = true;
        // The layer lies over the popups, so icons must not catch taps meant for the buttons
        // below.
        image.raycastTarget = false;
        // The burst is a child of the icon, so it travels with it and is destroyed with it.
        var burst = UiStyle.Element("Burst", rt, Vector2.Zero, size * 1.2f);
        var burstImage = burst.gameObject.AddComponent<Image>();
        burstImage.sprite = GeneratedSprites.Get("gen:star?s=128&n=8&c=#FFF1A8");
        burstImage.raycastTarget = false;
        burst.gameObject.SetActive(false);
        var item = rt.gameObject.AddComponent<HeaderAnimationItem>();
        item.thisObject = rt.gameObject;
        item.image = image;
        item.rectTransform = rt;
        item.destroyParticle = burst.gameObject;
        // A positive order gives the icon its own canvas above the layer's, for example 5 sorts at
        // 5005; otherwise it draws with the layer.
        if (path.sortingOrder > 0)
        {
            item.canvas = rt.gameObject.AddComponent<Canvas>();
            item.canvas.overrideSorting = true;
            item.canvas.sortingOrder = LayerSortingOrder + path.sortingOrder;
        }
        SetCanvasCentre(rt, new Vector2(path.sourcePosition.X, path.sourcePosition.Y));
        return item;
    }

    /// <summary>
    /// Size and position animate side by side, but only the end of the movement triggers the
    /// landing. Types missing from the switch keep their size.
    /// </summary>
    private void Fly(HeaderAnimationItem item, HeaderAnimationPath path, RectTransform destination, Action? onCompleted, bool isLast, Action? onStart)
    {
        var rt = item.rectTransform!;
        rt.gameObject.SetActive(true);
        onStart?.Invoke();
        var d = maxAnimDuration;
        var type = path.targetType;
        switch (type)
        {
            case HeaderAnimationTargetType.Coin or HeaderAnimationTargetType.Key or HeaderAnimationTargetType.TeamsCoin
                or HeaderAnimationTargetType.LiveBankHeart:
                rt.SizeTo(destination.rect.size, d);
                break;
            case HeaderAnimationTargetType.Heart:
                var target = destination.rect.size;
                // The heart swells for a third of the flight and shrinks to the counter's size for
                // the rest: 0.2 s and 0.4 s of 0.6 s.
                rt.SizeTo(rt.sizeDelta * 1.5f, d / 3f).OnComplete(() => { if (rt) rt.SizeTo(target, d - d / 3f); });
                break;
        }
        void Landed() => OnLanded(item, path, destination, isLast, onCompleted);
        // Boosters first rise 40 units in 0.2 s, then travel for half the duration, so at the
        // default 0.6 s they land after 0.5 s.
        if (type == HeaderAnimationTargetType.Inventory)
        {
            rt.ScaleTo(1.2f, 0.3f);
            // Captured once: reading the live centre in the callback would feed each frame's
            // movement into the next.
            var start = CanvasCentre(rt);
            MoveAlong(rt, () => start, () => start + new Vector2(0, 40), 0.2f, TMEase.Type.Linear, () =>
            {
                if (!rt) return;
                rt.ScaleTo(0.8f, d);
                var from = CanvasCentre(rt);
                MoveAlong(rt, () => from, () => CanvasCentre(destination), d * 0.5f, TMEase.Type.SineInOut, Landed);
            });
            return;
        }
        var origin = CanvasCentre(rt);
        MoveAlong(rt, () => origin, () => CanvasCentre(destination), d, easeType, Landed);
    }

    /// <summary>Moves an icon between two canvas points (the end read each frame, so a moving counter is still met).</summary>
    private static void MoveAlong(RectTransform rt, Func<Vector2> from, Func<Vector2> to, float duration, TMEase.Type ease, Action done)
    {
        // Tweens a plain fraction and maps it to a point each frame: at 0.5, from (0, 0) to (100,
        // 400) gives (50, 200).
        Tweens.Value(0f, 1f, duration, t =>
        {
            if (rt) SetCanvasCentre(rt, Vector2.Lerp(from(), to(), t));
        }, rt).SetEase(ease).OnComplete(() => { if (rt) done(); });
    }

    private void OnLanded(HeaderAnimationItem item, HeaderAnimationPath path, RectTransform destination, bool isLast, Action? onCompleted)
    {
        ShowBurst(item);
        if (!isLast) return;
        // Finishes tweens still running on the counter, such as a punch from an earlier path,
        // before a new one starts.
        if (destination) Tweens.Complete(destination);
        if (path.targetType == HeaderAnimationTargetType.Inventory) BouncePlayButton();
        else if (path.targetType == HeaderAnimationTargetType.LiveBankHeart && destination)
            destination.PunchScale(new Vector3(0.5f, 0.5f, 0f), 0.3f, 3);
        Land(path, destination, onCompleted);
    }

    /// <summary>
    /// The counter refreshes before the callback runs, so a caller that closes its popup there does
    /// so after the update.
    /// </summary>
    private static void Land(HeaderAnimationPath path, RectTransform? destination, Action? onCompleted)
    {
        UpdateUserResource(path.targetType);
        AudioManager.Play(path.audio);
        onCompleted?.Invoke();
    }

    private void ShowBurst(HeaderAnimationItem item)
    {
        if (!item) return;
        if (!item.gameObject.activeSelf || item.image is null)
        {
            Destroy(item.gameObject);
            return;
        }
        // Hides only the picture; deactivating the whole object would hide the burst child too.
        item.image.enabled = false;
        if (item.destroyParticle is { } burst && burst)
        {
            burst.SetActive(true);
            var brt = (RectTransform)burst.transform;
            brt.localScale = new Vector3(0.4f);
            brt.ScaleTo(1.2f, BurstDuration).SetEase(TMEase.Type.QuadOut);
        }
        // The icon stays on the layer until the burst ends, so FlyingCount still includes it for
        // 0.3 s after landing.
        Scheduler.After(BurstDuration, () => { if (item) Destroy(item.gameObject); }, this);
    }

    /// <summary>
    /// Button and label finish together: 0.1 + 0.07 s and 0.095 + 0.075 s both make 0.17 s. Both
    /// return to a fixed scale of 1, so repeated bounces do not drift.
    /// </summary>
    private void BouncePlayButton()
    {
        if (playButton is { } b && b)
        {
            b.ScaleTo(new Vector3(0.95f, 0.9f, 1f), 0.1f).SetEase(TMEase.Type.SineIn)
                .OnComplete(() => { if (b) b.ScaleTo(Vector3.One, 0.07f).SetEase(TMEase.Type.SineIn); });
        }
        if (playButtonText is { } t && t)
        {
            t.ScaleTo(0.9f, 0.095f).SetEase(TMEase.Type.SineIn)
                .OnComplete(() => { if (t) t.ScaleTo(1f, 0.075f).SetEase(TMEase.Type.SineIn); });
        }
    }

    /// <summary>The layer the icons fly on: over the whole UI canvas, above every popup.</summary>
    private RectTransform? Layer()
    {
        if (_layer is { } l && l) return l;
        // Without a UI controller there is nowhere to draw, and the null result makes Animate land
        // the path at once.
        var root = UIController.instance is { } c && c ? c.transform : null;
        if (root is null) return null;
        var rt = UiStyle.Stretched("HeaderAnimationLayer", root);
        var canvas = rt.gameObject.AddComponent<Canvas>();
        // Lets the nested canvas use its own sorting order instead of following its parent's.
        canvas.overrideSorting = true;
        canvas.sortingOrder = LayerSortingOrder;
        return _layer = rt;
    }

    public static Vector2 CanvasCentre(RectTransform rt) => HeaderAnimationPath.CanvasCentre(rt);

    /// <summary>Puts a centre-anchored element's centre on a root canvas point.</summary>
    public static void SetCanvasCentre(RectTransform rt, Vector2 canvasPoint)
    {
        if (rt.parent is not RectTransform parent) return;
        var local = parent.CanvasToLocal(canvasPoint);
        // Shifts by the difference of two points in the parent's space, so anchor offsets cancel
        // out: from centre (100, 200) to (300, 500) adds (200, 300).
        rt.anchoredPosition += local - (parent.CanvasToLocal(CanvasCentre(rt)));
    }

    /// <summary>
    /// Checks the whole hierarchy, so a counter under a hidden panel counts as absent.
    /// </summary>
    private static RectTransform? Alive(RectTransform? rt) => rt is not null && rt && rt.gameObject.activeInHierarchy ? rt : null;
}
