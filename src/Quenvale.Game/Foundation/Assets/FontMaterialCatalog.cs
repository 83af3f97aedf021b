/*
 * Registers a fixed table of outline colours as text materials and builds references with the same
 * key prefix, so RegisterAll must have run on a catalog before it can resolve them;
 * AddressablesManager does this in Awake and again after swapping in the default catalog.
 */
using Quenvale.Engine;
using Quenvale.Engine.Assets;

namespace Quenvale.Game.Foundation.Assets;

/// <summary>The ten text border materials, registered in the catalog under "Materials/" + colour name.</summary>
public static class FontMaterialCatalog
{
    public static readonly (string Name, Color Outline)[] Materials =
    [
        ("Red", Color.FromBytes(150, 36, 36)), ("Blue", Color.FromBytes(28, 78, 170)), ("Yellow", Color.FromBytes(190, 118, 10)),
        ("Purple", Color.FromBytes(82, 50, 160)), ("LightPurple", Color.FromBytes(130, 100, 210)), ("Black", Color.FromBytes(30, 30, 36)),
        ("Green", Color.FromBytes(30, 118, 50)), ("Gold", Color.FromBytes(176, 120, 0)), ("Gray", Color.FromBytes(96, 100, 112)),
        ("Brown", Color.FromBytes(110, 66, 30)),
    ];

    /// <summary>
    /// The name is not checked against the table: "Red" gives "Materials/Red", and LoadMaterial
    /// leaves the text unchanged when a key loads null.
    /// </summary>
    public static MaterialReference Reference(string colourName) => new(AddressablesManager.MaterialsPrefix + colourName);

    public static void RegisterAll(AssetCatalog catalog)
    {
        foreach (var (name, outline) in Materials)
        {
            // Built outside the lambda, so repeated calls of one registered factory return the
            // same instance.
            var material = new TextMaterial(name, outline, 3f);
            catalog.Register(AddressablesManager.MaterialsPrefix + name, () => material);
        }
    }
}
