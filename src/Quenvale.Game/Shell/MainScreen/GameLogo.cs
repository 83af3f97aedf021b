using System.Numerics;
using Quenvale.Engine;
using Quenvale.Engine.UI;
using Quenvale.Game.Foundation.Ui;

namespace Quenvale.Game.Shell.MainScreen;

/// <summary>The game's logo: its name in the heavy face, gold with a dark outline and a soft shadow, between two tilted stars.</summary>
public static class GameLogo
{
    public const string Name = "Quenvale";
    public static readonly Vector2 Size = new(900, 240);

    /// <summary>Builds the logo under <paramref name="parent"/>, centred on <paramref name="position"/>.</summary>
    public static RectTransform Build(Transform parent, Vector2 position)
    {
        var logo = UiStyle.Element("Logo", parent, position, Size);
        HomeArt.Icon("StarLeft", logo, "Pictures/star", new Vector2(-380, 30), 110).transform.localRotation =
            Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.3f);
        HomeArt.Icon("StarRight", logo, "Pictures/star", new Vector2(380, 30), 110).transform.localRotation =
            Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -0.3f);
        UiStyle.Label("Shadow", logo, Name, 150f, new Color(0.12f, 0.06f, 0.32f, 0.35f), new Vector2(6, 22), new Vector2(700, 190), bold: true);
        var title = UiStyle.OutlinedLabel("Title", logo, Name, 150f, UiStyle.HeaderDark, new Vector2(0, 30), new Vector2(700, 190));
        title.color = Color.FromBytes(255, 214, 90);
        title.outlineWidth = 6f;
        return logo;
    }
}
