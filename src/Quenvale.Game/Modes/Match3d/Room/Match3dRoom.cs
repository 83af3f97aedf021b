using System.Numerics;
using Quenvale.Engine;
using Quenvale.Engine.Physics3D;

namespace Quenvale.Game.Modes.Match3d.Room;

/// <summary>
/// The scene of the Match3d mode: a walled room of 17 × 17 units with a 30-unit collider height (low visible rims),
/// two barriers, the level-1 layout frame, the tray of seven slots in front of the room, and a camera looking
/// straight down so that a pile of up to 150 objects and the tray fill a portrait window between the screen's top
/// bar and its booster buttons.
/// </summary>
public sealed class Match3dRoom
{
    public const float Width = 17f;
    public const float Depth = 17f;
    public const float WallHeight = 30f;
    public const float WallThickness = 3f;
    public const float RimHeight = 3f;
    public const float BarrierHeight = 24f;
    public const int SlotCount = 7;
    public const float SlotSpacing = 2.1f;
    public const float TrayHeight = 6f;
    public const float TrayZ = -10f;
    public static readonly Vector3 CameraPosition = new(0f, 70f, -2.35f);
    public const float CameraFieldOfView = 27f;

    public GameObject root { get; }
    public Transform trLeftWall { get; }
    public Transform trRightWall { get; }
    public Transform trTopWall { get; }
    public Transform trBottomWall { get; }
    public Transform trCeiling { get; }
    public Transform trFloor { get; }
    public BoxCollider barrierCollier { get; }
    public BoxCollider barrier2Collier { get; }
    public Transform objectsParent { get; }
    public Transform firstLevelTransform { get; }
    public Vector3[] firstLevelTutorialPositions { get; }
    public Camera camera { get; }
    public CameraBehavior cameraBehavior { get; }
    public Transform mainLight { get; }
    public Light light { get; }
    public List<Transform> slots { get; } = new();
    public Transform trKeySlot { get; }
    public Transform trTeamEventSlot { get; }
    public Transform trWhisk { get; }
    public Transform matchParticle { get; }
    public Transform magnetTransform { get; }
    public Transform trExtraTime { get; }
    public GameObject goMagnetBooster { get; }
    public GameObject goTimeBooster { get; }
    public Transform bgTutorialSlots { get; }

    public Match3dRoom()
    {
        root = new GameObject("Match3dRoom");
        var t = root.transform;
        var floorColour = Color.FromBytes(146, 122, 204);
        var wallColour = Color.FromBytes(98, 70, 168);

        // Thick walls and floor, so that a pile pressing on them never pushes an object through.
        const float k = WallThickness;
        trFloor = Box("Floor", t, new Vector3(0f, -k / 2f, 0f), new Vector3(Width + 2f * k, k, Depth + 2f * k), floorColour).transform;
        trCeiling = Box("Ceiling", t, new Vector3(0f, WallHeight + 0.5f, 0f), new Vector3(Width + 2f, 1f, Depth + 2f), null).transform;
        var half = WallHeight / 2f;
        trLeftWall = Wall("LeftWall", t, new Vector3(-(Width / 2f + k / 2f), half, 0f), new Vector3(k, WallHeight, Depth + 2f * k), wallColour);
        trRightWall = Wall("RightWall", t, new Vector3(Width / 2f + k / 2f, half, 0f), new Vector3(k, WallHeight, Depth + 2f * k), wallColour);
        trTopWall = Wall("TopWall", t, new Vector3(0f, half, Depth / 2f + k / 2f), new Vector3(Width + 2f * k, WallHeight, k), wallColour);
        trBottomWall = Wall("BottomWall", t, new Vector3(0f, half, -(Depth / 2f + k / 2f)), new Vector3(Width + 2f * k, WallHeight, k), wallColour);

        // A lid over the room and a second one just under the ceiling: passable while a level drops its objects in.
        barrierCollier = Box("Barrier", t, new Vector3(0f, BarrierHeight, 0f), new Vector3(Width + 2f, 0.5f, Depth + 2f), null).GetComponent<BoxCollider>()!;
        barrier2Collier = Box("Barrier2", t, new Vector3(0f, WallHeight - 1f, 0f), new Vector3(Width + 2f, 0.5f, Depth + 2f), null).GetComponent<BoxCollider>()!;

        // A trigger volume over the room that reports objects leaving it. It only writes to the log and costs a
        // trigger test per object per step, so it is on only while logging is.
        var volume = new GameObject("RoomTrigger");
        volume.transform.SetParent(t);
        volume.transform.localPosition = new Vector3(0f, WallHeight / 2f, 0f);
        volume.transform.localScale = new Vector3(Width + 4f, WallHeight + 4f, Depth + 4f);
        var volumeCollider = volume.AddComponent<BoxCollider>();
        volumeCollider.isTrigger = true;
        volumeCollider.enabled = Quenvale.Game.Foundation.Utils.L.IsLogEnabled;
        roomTrigger = volume.AddComponent<RoomTrigger>();

        objectsParent = new GameObject("Objects").transform;
        objectsParent.SetParent(t);

        // Level 1: a 3 × 3 layout in design units, scaled down onto the floor (local y becomes world z).
        var layoutParent = new GameObject("FirstLevelLayout").transform;
        layoutParent.SetParent(t);
        layoutParent.localPosition = new Vector3(0f, 0f, 1f);
        layoutParent.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);
        layoutParent.localScale = new Vector3(0.015f);
        firstLevelTransform = new GameObject("FirstLevelTransform").transform;
        firstLevelTransform.SetParent(layoutParent);
        firstLevelTutorialPositions = new[]
        {
            new Vector3(-300f, 120f, 0f), new Vector3(0f, 120f, 0f), new Vector3(300f, 120f, 0f),
            new Vector3(-300f, 0f, 0f), new Vector3(0f, 0f, 0f), new Vector3(300f, 0f, 0f),
            new Vector3(-300f, -300f, 0f), new Vector3(0f, -300f, 0f), new Vector3(300f, -300f, 0f),
        };

        // The tray of slots in front of the room, raised toward the camera.
        // Drawn as the tile mode's dock is: a purple rounded bar holding lavender rounded slots.
        Slab("Tray", t, new Vector3(0f, TrayHeight - 0.3f, TrayZ), new Vector3(SlotCount * SlotSpacing + 0.6f, 0.2f, 2.8f), 0.8f, DockColour);
        // Slots keep their size in their scale (the bar reads it): a unit slab, its corners nearly round once stretched.
        var slotMesh = PrimitiveMesh.RoundedSlab(Vector3.One, 0.27f);
        for (var i = 0; i < SlotCount; i++)
        {
            var x = (i - (SlotCount - 1) / 2f) * SlotSpacing;
            var slot = Slab("Slot" + i, t, new Vector3(x, TrayHeight - 0.15f, TrayZ), slotMesh, SlotColour).transform;
            slot.localScale = new Vector3(SlotSpacing - 0.25f, 0.1f, 2.2f);
            slots.Add(slot);
        }
        trKeySlot = Point("KeySlot", t, new Vector3(-6.8f, 8f, 9f));
        trTeamEventSlot = Point("TeamEventSlot", t, new Vector3(6.8f, 8f, 9f));
        trWhisk = Box("Whisk", t, new Vector3(-12f, TrayHeight + 0.8f, TrayZ), new Vector3(0.5f, 1.6f, 2.6f), Color.FromBytes(255, 196, 64), collider: false).transform;
        matchParticle = Point("MatchParticle", t, new Vector3(0f, TrayHeight + 1f, TrayZ));
        magnetTransform = Box("Magnet", t, new Vector3(-20f, 22f, 14f), new Vector3(3f, 1.2f, 1.2f), Color.FromBytes(220, 40, 60), collider: false).transform;
        trExtraTime = Box("ExtraTimeClock", t, new Vector3(22f, 28f, 17f), new Vector3(2f, 2f, 0.6f), Color.FromBytes(90, 200, 250), collider: false).transform;
        goMagnetBooster = new GameObject("MagnetBoosterFx");
        goMagnetBooster.transform.SetParent(t);
        goMagnetBooster.SetActive(false);
        goTimeBooster = new GameObject("TimeBoosterFx");
        goTimeBooster.transform.SetParent(t);
        goTimeBooster.SetActive(false);
        bgTutorialSlots = new GameObject("TutorialSlotsBackdrop").transform;
        bgTutorialSlots.SetParent(t);
        bgTutorialSlots.gameObject.SetActive(false);

        mainLight = new GameObject("MainLight").transform;
        mainLight.SetParent(t);
        mainLight.localEulerAngles = new Vector3(60f, 20f, 0f);
        light = mainLight.gameObject.AddComponent<Light>();

        var camObject = new GameObject("Match3dCamera") { tag = Camera.MainCameraTag };
        camObject.transform.SetParent(t);
        camObject.transform.position = CameraPosition;
        camObject.transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);
        camera = camObject.AddComponent<Camera>();
        camera.fieldOfView = CameraFieldOfView;
        camera.nearClipPlane = 0.5f;
        camera.farClipPlane = 200f;
        camera.backgroundColor = Color.FromBytes(120, 86, 200);
        cameraBehavior = camObject.AddComponent<CameraBehavior>();
        camObject.AddComponent<Foundation.Ui.GameColumnViewport>();

        // Magnet attach points.
        var p1 = Point("Pos1", magnetTransform, new Vector3(-0.3f, -0.8f, 0f));
        var p2 = Point("Pos2", magnetTransform, new Vector3(0.3f, -0.8f, 0f));
        magnetBooster = magnetTransform.gameObject.AddComponent<Boosters.MagnetBooster>();
        magnetBooster.pos1 = p1;
        magnetBooster.pos2 = p2;
    }

    public Boosters.MagnetBooster magnetBooster { get; }
    public RoomTrigger roomTrigger { get; }

    /// <summary>Destroys the whole room.</summary>
    public void Destroy() => EngineObject.Destroy(root);

    private static Transform Point(string name, Transform parent, Vector3 position)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent);
        go.transform.localPosition = position;
        return go.transform;
    }

    private static readonly Color DockColour = Color.FromBytes(92, 69, 153);
    private static readonly Color SlotColour = Color.FromBytes(214, 204, 240);

    private static GameObject Slab(string name, Transform parent, Vector3 position, Vector3 size, float radius, Color colour) =>
        Slab(name, parent, position, PrimitiveMesh.RoundedSlab(size, radius), colour);

    /// <summary>A rounded slab of the given mesh, at scale one.</summary>
    private static GameObject Slab(string name, Transform parent, Vector3 position, Mesh mesh, Color colour)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent);
        go.transform.localPosition = position;
        go.AddComponent<MeshFilter>().sharedMesh = mesh;
        go.AddComponent<MeshRenderer>().SetSharedMaterials(new[] { new Material(name) { color = colour, secondColor = colour } });
        return go;
    }

    private static GameObject Box(string name, Transform parent, Vector3 position, Vector3 scale, Color? colour, bool collider = true)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent);
        go.transform.localPosition = position;
        go.transform.localScale = scale;
        if (collider) go.AddComponent<BoxCollider>();
        if (colour is { } c) Paint(go, c);
        return go;
    }

    /// <summary>Draws the object as a unit cube in one colour.</summary>
    private static void Paint(GameObject go, Color colour)
    {
        go.AddComponent<MeshFilter>().sharedMesh = MeshFactory.Get("cube");
        go.AddComponent<MeshRenderer>().SetSharedMaterials(new[] { new Material(go.name) { color = colour, secondColor = colour } });
    }

    /// <summary>A tall wall collider with a low visible rim.</summary>
    private static Transform Wall(string name, Transform parent, Vector3 position, Vector3 scale, Color colour)
    {
        var wall = Box(name, parent, position, scale, null);
        var rim = new GameObject(name + "Rim");
        rim.transform.SetParent(wall.transform);
        rim.transform.localPosition = new Vector3(0f, (RimHeight / 2f - WallHeight / 2f) / WallHeight, 0f);
        rim.transform.localScale = new Vector3(1f, RimHeight / WallHeight, 1f);
        Paint(rim, colour);
        return wall.transform;
    }
}
