/*
 * Carries one room object's state and effects, for UITouchHandler and a tutorial stage to drive.
 * MatchableObjectFactory fills in the body, collider, outline and mesh, then calls RecordMeshRest
 * so that the tip pulse has a pose to return to. Selected and Unselect work as a pair on the root
 * transform and the body's constraints, while AnimateForTip and StopTipAnimation move the mesh
 * child, so the two effects tween different transforms. Both pairs share the one SimpleOutline.
 * SubmittedToSlot raises the tap event that SetTutorialTapEvent hands to a stage's trigger.
 */
using System.Numerics;
using Quenvale.Engine;
using Quenvale.Engine.Physics3D;
using Quenvale.Engine.Tutorials;
using Quenvale.Engine.Tween;
using Quenvale.Game.Data.Levels;
using Quenvale.Game.Modes.Match3d.Level;
using Quenvale.Game.Modes.Match3d;

namespace Quenvale.Game.Modes.Match3d.Objects;

/// <summary>
/// One 3D object of the room: its kind, body and colliders, the selection look (outline, lift, ×1.1), the tip
/// pulse, and the switch between the room (physics on, layer 8) and the bar (kinematic, colliders off).
/// </summary>
public sealed class MatchableObjectBehavior : Behaviour
{
    public const int PickLayer = 8;
    /// <summary>
    /// The mask is 1 &lt;&lt; 8 = 256, which leaves out layer 0, so UITouchHandler.Cast does not
    /// hit an object moved to UnpickableLayer.
    /// </summary>
    public const int PickMask = 1 << PickLayer;
    public const int UnpickableLayer = 0;

    public RuntimeMatchableObject? MatchableObject { get; set; }
    public Rigidbody? thisRigidbody { get; set; }
    public Collider? thisCollider { get; set; }
    public Transform thisTransform => transform;
    public Transform? meshTransform { get; set; }
    public SimpleOutline? simpleOutline { get; set; }

    public Vector3 originalScale { get; set; } = Vector3.One;
    public bool isOriginalScaleFound { get; set; }
    public Vector3 currentPosition { get; set; }
    public Vector3 meshPosition { get; private set; }
    public Vector3 meshScale { get; private set; } = Vector3.One;

    /// <summary>
    /// Set by Init together with X and Y; this is separate from the physics layer that SetLayer
    /// writes.
    /// </summary>
    public int LayerId { get; private set; }
    public int X { get; private set; }
    public int Y { get; private set; }

    public bool IsTransitioning { get; set; }
    public Action? nextTransition { get; set; }
    public TutorialEvent onTutorialTapEvent { get; } = new();
    public bool isTutorialFocused { get; set; }
    public bool IsSelected { get; private set; }

    private readonly List<Collider> _colliders = new();
    /// <summary>
    /// Infinity means that no lift height is held; Selected sets one and FixedUpdate clears it.
    /// </summary>
    private float mMaxPositionY = float.PositiveInfinity;
    private TutorialStage? mStage;

    /// <summary>The remembered lift height (+infinity when none).</summary>
    public float MaxPositionY => mMaxPositionY;

    /// <summary>
    /// Falls back to 0 without a level, which Selected treats like level 1 (no lift) and Unselect
    /// like the later levels (body unfrozen).
    /// </summary>
    private static int CurrentLevel => QuenvaleLevelController.instance?.LevelConfig?.level ?? 0;

    protected override void Awake()
    {
        // References already set are kept. The factory assigns meshTransform after adding this
        // component, which is why it calls RecordMeshRest itself.
        thisRigidbody ??= GetComponent<Rigidbody>();
        thisCollider ??= GetComponent<Collider>();
        simpleOutline ??= GetComponent<SimpleOutline>();
        if (meshTransform is not null)
        {
            meshPosition = meshTransform.localPosition;
            meshScale = meshTransform.localScale;
        }
    }

    /// <summary>Records the mesh's rest pose (the factory calls it once the mesh child exists).</summary>
    public void RecordMeshRest()
    {
        if (meshTransform is null) return;
        meshPosition = meshTransform.localPosition;
        meshScale = meshTransform.localScale;
    }

    protected override void FixedUpdate()
    {
        // Forgets the lift height once the object is 0.5 or more away from it, so the next
        // selection measures from the new position: with a height of 3, Y = 2.6 keeps it and Y =
        // 2.5 clears it.
        if (float.IsFinite(mMaxPositionY) && MathF.Abs(transform.position.Y - mMaxPositionY) >= 0.5f)
            mMaxPositionY = float.PositiveInfinity;
    }

    public void Init(int layerId, int x, int y)
    {
        LayerId = layerId;
        X = x;
        Y = y;
    }

    public void Selected()
    {
        // A height still held is reused, so reselecting does not stack lifts: picked at Y = 2 the
        // height is 3, and picked again at Y = 2.8 it stays 3 instead of becoming 3.8.
        if (!float.IsFinite(mMaxPositionY)) mMaxPositionY = transform.position.Y + 1f;
        simpleOutline?.AddOutlineMaterials(false);
        // Freezing the body keeps gravity and contacts from moving it while it is held.
        if (thisRigidbody is not null) thisRigidbody.constraints = RigidbodyConstraints.FreezeAll;
        if (CurrentLevel > 1)
        {
            var p = transform.position;
            var target = new Vector3(p.X, mMaxPositionY, p.Z);
            Tweens.To(() => transform.position, v => transform.position = v, target, 0.05f, transform);
        }
        transform.ScaleTo(originalScale * 1.1f, 0.046f);
        IsSelected = true;
    }

    public void Unselect()
    {
        transform.ScaleTo(originalScale, 0.046f);
        // On level 1 the body stays frozen where it is; on other levels clearing the constraints
        // lets it fall again.
        if (thisRigidbody is not null)
            thisRigidbody.constraints = CurrentLevel == 1 ? RigidbodyConstraints.FreezeAll : RigidbodyConstraints.None;
        simpleOutline?.RemoveOutlineMaterials();
        IsSelected = false;
    }

    public void SetKinematic(bool isKinematic)
    {
        if (thisRigidbody is not null)
        {
            thisRigidbody.isKinematic = isKinematic;
            if (isKinematic)
            {
                // Clears the motion so that no old speed is left when the body becomes dynamic
                // again.
                thisRigidbody.velocity = Vector3.Zero;
                thisRigidbody.angularVelocity = Vector3.Zero;
            }
        }
        SetCollidersEnabled(!isKinematic);
    }

    public void SetCollidersEnabled(bool enabled)
    {
        if (thisCollider is not null) thisCollider.enabled = enabled;
        // The remaining colliders, inactive children included, are looked up on first use and then
        // cached, so one added after that is not switched. While none are found the list stays
        // empty and the search repeats.
        if (_colliders.Count == 0)
            foreach (var c in gameObject.GetComponentsInChildren<Collider>(true))
                if (!ReferenceEquals(c, thisCollider)) _colliders.Add(c);
        foreach (var c in _colliders) c.enabled = enabled;
    }

    /// <summary>Moves the object (and its children) to a physics layer; layer 0 takes no taps.</summary>
    public void SetLayer(int layer)
    {
        gameObject.layer = layer;
        // Goes one level down, which reaches the factory's mesh child, where the collider sits.
        foreach (var t in gameObject.transform.children) t.gameObject.layer = layer;
    }

    public void SubmittedToSlot()
    {
        SetShadows(false);
        onTutorialTapEvent.Invoke();
    }

    public void RevertedFromSlot() => SetShadows(true);

    private void SetShadows(bool on)
    {
        if (simpleOutline is null) return;
        foreach (var r in simpleOutline.renderers) r.castShadows = on;
    }

    /// <summary>Gives the instance back (destroys it).</summary>
    public void Release()
    {
        // Both tests guard against an object that is already destroyed, so a repeated call does
        // nothing.
        if (this && gameObject) Destroy(gameObject);
    }

    public void AnimateForTip()
    {
        simpleOutline?.AddOutlineMaterials(true);
        var mesh = meshTransform;
        if (mesh is null) return;
        var up = meshPosition + new Vector3(0f, 0.05f, 0f);
        mesh.ScaleTo(meshScale * 1.05f, 0.5f);
        // The pulse lasts 1.1 seconds: 0.5 rising, a pause of 0.3, then 0.3 sinking, after which
        // the outline goes.
        mesh.LocalMoveTo(up, 0.5f).OnComplete(() =>
        {
            // The object may have been destroyed during the rise, for example when it was
            // released.
            if (!mesh) return;
            mesh.ScaleTo(meshScale / 1.05f, 0.3f).SetDelay(0.3f);
            mesh.LocalMoveTo(mesh.localPosition - new Vector3(0f, 0.05f, 0f), 0.3f).SetDelay(0.3f)
                .OnComplete(() => simpleOutline?.RemoveOutlineMaterials());
        });
    }

    public void StopTipAnimation()
    {
        if (meshTransform is not null)
        {
            // Tweens are killed before the pose is written, because a running one would overwrite
            // it on its next step.
            Tweens.Kill(meshTransform);
            meshTransform.localScale = meshScale;
            meshTransform.localPosition = meshPosition;
        }
        simpleOutline?.RemoveOutlineMaterials();
    }

    /// <summary>Binds a tutorial stage to this object: its arrow points here and a tap on the object advances it.</summary>
    public void SetTutorialTapEvent(TutorialStage? stage)
    {
        if (stage is null) return;
        mStage = stage;
        if (stage.arrowModules.Count > 0) stage.arrowModules[0].PointAt(transform);
        stage.trigger.SetEventTrigger(this, nameof(onTutorialTapEvent), 0f);
        // Unsubscribing first keeps a second binding to the same stage from running the handlers
        // twice.
        stage.onStageEnter -= OnStageEnter;
        stage.onStageExit -= OnStageExit;
        stage.onStageEnter += OnStageEnter;
        stage.onStageExit += OnStageExit;
    }

    public void OnStageEnter(TutorialStage stage)
    {
        SetBackdropDepth();
        simpleOutline?.AddOutlineMaterials(false);
    }

    public void OnStageExit(TutorialStage stage)
    {
        SetBackdropDepth();
        // Dropping both handlers ends the binding after one pass; the stage needs another
        // SetTutorialTapEvent to highlight this object again.
        stage.onStageEnter -= OnStageEnter;
        stage.onStageExit -= OnStageExit;
        simpleOutline?.RemoveOutlineMaterials();
    }

    private static void SetBackdropDepth()
    {
        if (Match3dFlow.bgTutorialPopupModuleSlots is { } bg)
        {
            var p = bg.localPosition;
            bg.localPosition = new Vector3(p.X, p.Y, 2000f);
        }
    }
}
