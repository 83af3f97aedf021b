/*
 * Follows one finger over the room and turns it into selection and collection. The engine's
 * pointer events go to PointerDown, PointerMove and PointerUp, which take plain screen points and
 * find the object with Cast. Down and move pass a hit to Select, which keeps the current object in
 * previousMatchable; up passes its hit to Collect, which hands it to the level controller, and
 * then drops the selection. A tutorial narrows both steps to objects marked isTutorialFocused.
 */
using System.Numerics;
using Quenvale.Engine;
using Quenvale.Engine.Physics3D;
using Quenvale.Engine.UI;
using Quenvale.Game.Foundation.Audio;
using Quenvale.Game.Foundation.Dates;
using Quenvale.Game.Modes.Match3d.Level;
using Quenvale.Game.Modes.Match3d.Room;
using Quenvale.Game.Modes.Match3d.Slots;

namespace Quenvale.Game.Modes.Match3d.Objects;

/// <summary>
/// Turns the pointer events of the touch surface over the room into picks: touching or sliding over an object
/// selects it, lifting the finger over an object collects it into the bar. One selection at a time.
/// </summary>
public sealed class UITouchHandler : Behaviour, IPointerDownHandler, IDragHandler, IPointerUpHandler
{
    public const float RayLength = 200f;

    public static UITouchHandler? instance { get; private set; }
    public static bool isTouchEnabled { get; set; } = true;
    public static int lastTouchTime { get; set; }
    private static readonly object lockObject = new();

    private bool mIsPointerDown;
    // The touch began under a tutorial: only its focused objects may be picked when the finger lifts, even
    // though the tap has already passed the tutorial's card.
    private bool mIsDownInTutorial;
    public MatchableObjectBehavior? previousMatchable { get; private set; }

    static UITouchHandler()
    {
        // Statics outlive a scene, so they are put back to their defaults when the game loop
        // resets.
        GameLoop.Resetting += () =>
        {
            instance = null;
            isTouchEnabled = true;
            lastTouchTime = 0;
        };
    }

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        // A handler destroyed after its successor has awoken must not clear the successor's
        // registration.
        if (ReferenceEquals(instance, this)) instance = null;
    }

    public void OnPointerDown(PointerEventData eventData) => PointerDown(eventData.position);
    public void OnDrag(PointerEventData eventData) => PointerMove(eventData.position, Input.touchCount);
    public void OnPointerUp(PointerEventData eventData) => PointerUp(eventData.position);

    public void PointerDown(Vector2 screenPoint)
    {
        if (!isTouchEnabled) return;
        mIsPointerDown = true;
        mIsDownInTutorial = MainGameController.IsTutorialActive;
        if (CameraBehavior.MainCamera is not { } cam || !cam) return;
        OnTouch();
        if (Cast(cam, screenPoint) is { } hit) Select(hit);
    }

    public void PointerMove(Vector2 screenPoint, int touchCount = 1)
    {
        if (!isTouchEnabled) return;
        // A second finger or a move without an accepted press leaves the selection as it is.
        if (touchCount > 1 || !mIsPointerDown) return;
        if (CameraBehavior.MainCamera is not { } cam || !cam) return;
        OnTouch();
        if (Cast(cam, screenPoint) is { } hit) Select(hit);
        else UnselectPrevious();
    }

    public void PointerUp(Vector2 screenPoint)
    {
        if (!isTouchEnabled) return;
        mIsPointerDown = false;
        if (CameraBehavior.MainCamera is not { } cam || !cam) return;
        OnTouch();
        // Collects what lies under the finger now, not previousMatchable: press on A, slide to B
        // and lift, and B is taken; lift over nothing and none is. The tutorial flag has to be
        // read before the next line clears it.
        if (Cast(cam, screenPoint) is { } hit) Collect(hit, mIsDownInTutorial || MainGameController.IsTutorialActive);
        mIsDownInTutorial = false;
        UnselectPrevious();
    }

    /// <summary>The object under a screen point (layer 8 only), or null.</summary>
    public static MatchableObjectBehavior? Cast(Camera cam, Vector2 screenPoint)
    {
        var ray = cam.ScreenPointToRay(screenPoint);
        if (!Physics.Raycast(ray, out var hit, RayLength, MatchableObjectBehavior.PickMask)) return null;
        var go = hit.collider?.gameObject;
        // The collider sits on the mesh child, so the behaviour is searched for upwards from
        // there.
        return go?.GetComponentInParent<MatchableObjectBehavior>();
    }

    public static void OnTouch() => lastTouchTime = DateUtils.GetEpocNowTimeInSeconds();

    /// <summary>
    /// Forgets an unfinished touch, so moves that follow are ignored until the next press.
    /// </summary>
    public void ResetSelection()
    {
        mIsPointerDown = false;
        mIsDownInTutorial = false;
        UnselectPrevious();
    }

    private void Select(MatchableObjectBehavior obj)
    {
        if (MainGameController.IsTutorialActive)
        {
            // In a tutorial the focused object is just remembered, without the click sound, lift
            // or scaling of Selected; other objects are ignored.
            if (obj.isTutorialFocused && !ReferenceEquals(obj, previousMatchable)) previousMatchable = obj;
            return;
        }
        // Drag events repeat over the same object, so without this test its sound and tweens would
        // restart on each one.
        if (ReferenceEquals(obj, previousMatchable)) return;
        AudioManager.sInstance?.PlayIfNotPlaying(AudioManager.Sounds.itemClick);
        UnselectPrevious();
        previousMatchable = obj;
        obj.Selected();
    }

    private static void Collect(MatchableObjectBehavior obj, bool inTutorial)
    {
        lock (lockObject)
        {
            if (inTutorial && !obj.isTutorialFocused) return;
            QuenvaleLevelController.instance?.RemoveMatchable(obj);
            AudioManager.sInstance?.PlaySound(AudioManager.Sounds.itemClickOld);
            QuenvaleSlotsController.instance?.UpdateLowSlotCapacityWarning();
        }
    }

    private void UnselectPrevious()
    {
        if (previousMatchable is null) return;
        // The object may have been destroyed since it was selected; then Unselect is skipped but
        // the reference is still dropped.
        if (previousMatchable) previousMatchable.Unselect();
        previousMatchable = null;
    }
}
