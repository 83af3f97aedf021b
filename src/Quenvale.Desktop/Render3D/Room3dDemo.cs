using System.Numerics;
using Quenvale.Engine;
using Quenvale.Engine.Particles;
using Quenvale.Engine.UI;

namespace Quenvale.Desktop.Render3D;

/// <summary>
/// A developer scene for looking at the 3D pass alone (<c>--demo3d</c>, or <c>--show Room3dDemo</c>): a walled
/// room seen from above with a dozen props of different shapes and colours, two of them outlined, one
/// frosted, one pulsing as a tip, and a few sparks; the props turn slowly. A row of goal icons along the
/// top is rendered from copies of three props, as the game screen does.
/// </summary>
public sealed class Room3dDemo : Behaviour
{
    public const string Name = "Room3dDemo";

    private readonly List<Transform> _props = new();

    private static readonly (string Address, Vector3 At, float Scale)[] Props =
    {
        ("Models/cube?c=#D55E00", new(-2.6f, 0.8f, 3.2f), 1.5f),
        ("Models/sphere?c=#0072B2", new(0.2f, 0.8f, 3.6f), 1.6f),
        ("Models/cylinder?c=#009E73", new(2.8f, 0.8f, 3.0f), 1.5f),
        ("Models/pyramid?c=#E69F00", new(-2.9f, 0.8f, 0.6f), 1.6f),
        ("Models/star?c=#F0E442", new(-0.2f, 0.9f, 0.8f), 1.8f),
        ("Models/torus?c=#CC79A7", new(2.7f, 0.5f, 0.4f), 1.8f),
        ("Models/heart?c=#D55E00", new(-2.5f, 0.9f, -2.0f), 1.8f),
        ("Models/capsule?c=#56B4E9", new(0.3f, 0.8f, -1.8f), 1.7f),
        ("Models/hourglass?c=#56B4E9&c2=#F5E6C8", new(2.8f, 0.9f, -2.2f), 1.6f),
        ("Models/key?c=#FFC20A", new(-2.4f, 0.6f, -4.6f), 2.0f),
        ("Models/bolt?c=#FFD21F&c2=#7A4B00", new(0.2f, 0.9f, -4.5f), 1.8f),
        ("Models/ball?c=#FFFFFF&c2=#0072B2", new(2.7f, 0.8f, -4.7f), 1.6f),
    };

    /// <summary>Builds the room, its camera, light and props.</summary>
    public static Room3dDemo Open()
    {
        var root = new GameObject(Name);
        var demo = root.AddComponent<Room3dDemo>();

        var cameraGo = new GameObject("Room Camera") { tag = Camera.MainCameraTag };
        cameraGo.transform.SetParent(root.transform);
        cameraGo.transform.position = new Vector3(0f, 19.5f, -8.2f);
        cameraGo.transform.localEulerAngles = new Vector3(66f, 0f, 0f);
        var camera = cameraGo.AddComponent<Camera>();
        camera.fieldOfView = 40f;
        camera.backgroundColor = Color.FromBytes(40, 44, 64);

        var lightGo = new GameObject("Main Light");
        lightGo.transform.SetParent(root.transform);
        lightGo.transform.localEulerAngles = new Vector3(58f, -30f, 0f);
        var light = lightGo.AddComponent<Light>();
        light.intensity = 1f;
        light.color = new Color(1f, 0.97f, 0.92f);
        light.ambientColor = new Color(0.36f, 0.37f, 0.44f);

        // Floor and walls: flattened cubes, inner room 8 wide and 12 deep.
        Block(root, "Floor", "#8FB9A8", new Vector3(0, -0.25f, 0), new Vector3(9f, 0.5f, 13f));
        Block(root, "Left Wall", "#E8D5B5", new Vector3(-4.75f, 0.75f, 0), new Vector3(0.5f, 1.5f, 13f));
        Block(root, "Right Wall", "#E8D5B5", new Vector3(4.75f, 0.75f, 0), new Vector3(0.5f, 1.5f, 13f));
        Block(root, "Top Wall", "#DCC7A3", new Vector3(0, 0.75f, 6.75f), new Vector3(10f, 1.5f, 0.5f));
        Block(root, "Bottom Wall", "#DCC7A3", new Vector3(0, 0.75f, -6.75f), new Vector3(10f, 1.5f, 0.5f));

        var random = new Random(7);
        for (var i = 0; i < Props.Length; i++)
        {
            var (address, at, scale) = Props[i];
            var go = ModelCatalog.Instantiate(address, root.transform);
            go.transform.localPosition = at;
            go.transform.localScale = new Vector3(scale);
            // Flat shapes (prisms, the key) and the capsule lie down, as they would after falling in.
            var lying = address.Contains("star") || address.Contains("heart") || address.Contains("bolt") || address.Contains("key") || address.Contains("capsule");
            go.transform.localEulerAngles = new Vector3(lying ? 90f : random.Next(-25, 25), random.Next(0, 360), lying ? 0f : random.Next(-20, 20));
            var r = go.GetComponent<MeshRenderer>()!;
            switch (i)
            {
                case 1 or 4: // selected
                    r.outlineEnabled = true;
                    r.outlineColor = Color.white;
                    r.outlineWidth = 0.07f;
                    break;
                case 5: // frozen
                    r.SetFloat(Material.LevelProperty, 0.2f);
                    break;
                case 6: // a tip: outline and pulsing overlay
                    r.SetSharedMaterials(r.sharedMaterials.Append(new Material("fill") { role = MaterialRole.OutlineFill, outlineColor = new Color(1f, 0.95f, 0.4f), outlineWidth = 0.07f })
                        .Append(new Material("overlay") { role = MaterialRole.OutlineOverlay }));
                    break;
            }
            demo._props.Add(go.transform);
        }

        var sparks = new GameObject("Sparks");
        sparks.transform.SetParent(root.transform);
        sparks.transform.localPosition = new Vector3(0.2f, 1.5f, 3.6f);
        var ps = sparks.AddComponent<ParticleSystem>();
        ps.main = new ParticleEmitterSettings
        {
            loop = true, duration = 0.6f, burstCount = 10, emissionRate = 20f, minSpeed = 1.5f, maxSpeed = 3f,
            minSize = 0.12f, maxSize = 0.22f, gravity = new Vector3(0, -3f, 0),
            startColor = new Color(1f, 0.95f, 0.55f), endColor = new Color(1f, 0.6f, 0.2f, 0f),
        };
        ps.SetSeed(3);
        ps.Play();

        GoalIcons(new[] { Props[0].Address, Props[4].Address, Props[8].Address });
        return demo;
    }

    private static void GoalIcons(IReadOnlyList<string> addresses)
    {
        var canvas = Canvas.Create("Goal Icons", 10);
        for (var i = 0; i < addresses.Count; i++)
        {
            var slot = GameObject.CreateUI($"Goal {i}", canvas.rectTransform).rectTransform!;
            slot.anchorMin = slot.anchorMax = new Vector2(0.5f, 1f);
            slot.pivot = new Vector2(0.5f, 1f);
            slot.anchoredPosition = new Vector2((i - (addresses.Count - 1) / 2f) * 240f, -24f);
            slot.sizeDelta = new Vector2(200f, 200f);
            var back = slot.gameObject.AddComponent<Image>();
            back.color = new Color(1f, 1f, 1f, 0.85f);
            back.cornerRadius = 40f;
            var iconRect = GameObject.CreateUI("Icon", slot).rectTransform!;
            iconRect.Stretch();
            var icon = iconRect.gameObject.AddComponent<Image>();
            icon.enabled = false;
            // The copy stays inactive, so the room never draws it; the icon camera does.
            var copy = ModelCatalog.Instantiate(addresses[i]);
            copy.SetActive(false);
            IconRenderer.Render(new IconRequest(copy) { size = 512, key = "goal:" + addresses[i] }, sprite =>
            {
                icon.sprite = sprite;
                icon.enabled = true;
                EngineObject.Destroy(copy, 1f);
            });
        }
    }

    private static void Block(GameObject root, string name, string colour, Vector3 at, Vector3 size)
    {
        var go = ModelCatalog.Instantiate($"Models/cube?c={colour}", root.transform);
        go.name = name;
        go.transform.localPosition = at;
        go.transform.localScale = size;
    }

    protected internal override void Update()
    {
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.5f * Time.deltaTime);
        foreach (var t in _props) t.rotation = turn * t.rotation;
    }
}
