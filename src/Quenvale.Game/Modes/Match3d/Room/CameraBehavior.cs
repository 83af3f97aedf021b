/*
 * Publishes the room's camera through statics, so that code such as UITouchHandler can cast rays
 * without holding the room.
 */
using Quenvale.Engine;

namespace Quenvale.Game.Modes.Match3d.Room;

/// <summary>The room's camera and the uniform scale of an object resting in a slot.</summary>
public sealed class CameraBehavior : Behaviour
{
    public const float DefaultItemInSlotScale = 1.7f;

    public static CameraBehavior? instance { get; private set; }
    public static Camera? MainCamera { get; private set; }
    public static float ItemInSlotScale { get; private set; } = DefaultItemInSlotScale;

    static CameraBehavior()
    {
        GameLoop.Resetting += () =>
        {
            instance = null;
            MainCamera = null;
        };
    }

    protected override void Awake()
    {
        instance = this;
        // Looks on its own object, so the Camera must be added before this component, as
        // Match3dRoom does.
        MainCamera = GetComponent<Camera>();
        ItemInSlotScale = DefaultItemInSlotScale;
    }

    protected override void OnDestroy()
    {
        // An older camera destroyed late must not clear the statics of its replacement.
        if (!ReferenceEquals(instance, this)) return;
        instance = null;
        MainCamera = null;
    }
}
