/*
 * Maps asset keys to factories that make the mode's sprites on demand, preferring a real picture
 * and falling back to generated art. LoadSprite runs EnsureRegistered on the main catalog before
 * it loads, so callers need no setup of their own. Tile keys go through TileIcon, which asks
 * GamePictures first and otherwise draws what Describe returns. Describe takes a fixed entry from
 * Known or derives a repeatable look from a hash of the name, so a kind keeps its icon between
 * runs.
 */
using System.Globalization;
using System.Runtime.CompilerServices;
using Quenvale.Engine;
using Quenvale.Engine.Assets;
using Quenvale.Game.Data.Config;
using Quenvale.Game.Foundation.Assets;

namespace Quenvale.Game.Modes.TileMatch;

/// <summary>
/// The art of the tile-match mode in the asset catalog: each tile kind's picture under its sprite path (from
/// <see cref="GamePictures"/>), the tile plate, the blocker images and the background pictures. A kind the picture
/// table does not name gets a generated icon derived from its name (a shape, a colour and a two-letter glyph).
/// </summary>
public static class TileMatchArt
{
    public const string TilesPrefix = "Tiles/";
    public const string PlateKey = "TileMatch/Images/Tiles/tile_plate";
    public const string SpecialPrefix = "TileMatch/Images/Tiles/Special/";
    public const string UnknownKey = SpecialPrefix + "tile_unknown";
    public const string CrateKey = SpecialPrefix + "tile_crate";
    public const string IceKeyPrefix = SpecialPrefix + "tile_ice_";
    public const string LinkKey = SpecialPrefix + "tile_link";
    public const string BackgroundPrefix = "TileMatch/Backgrounds/";
    public const int IconSize = 128;

    /// <summary>
    /// Weak keys let a catalog be collected although it was registered; the stored object is only a
    /// marker.
    /// </summary>
    private static readonly ConditionalWeakTable<AssetCatalog, object> Registered = new();

    /// <summary>Name, glyph, shape and colour of the catalogue's tile kinds (the sprite path's last part).</summary>
    private static readonly Dictionary<string, (string glyph, string shape, string color)> Known = new(StringComparer.OrdinalIgnoreCase)
    {
        ["apple"] = ("Ap", "circle", "#E53935"), ["banana"] = ("Ba", "circle", "#FDD835"), ["cherry"] = ("Ch", "circle", "#AD1457"),
        ["grapes"] = ("Gr", "circle", "#7B1FA2"), ["lemon"] = ("Le", "circle", "#C0CA33"), ["orange"] = ("Or", "circle", "#FB8C00"),
        ["pear"] = ("Pe", "rounded", "#9CCC65"), ["strawberry"] = ("St", "rounded", "#F0506E"), ["watermelon"] = ("Wa", "rounded", "#2E7D32"),
        ["pineapple"] = ("Pi", "rounded", "#F9A825"), ["carrot"] = ("Ca", "rounded", "#EF6C00"), ["mushroom"] = ("Mu", "rounded", "#8D6E63"),
        ["leaf"] = ("Lf", "star", "#43A047"), ["flower"] = ("Fl", "star", "#EC407A"), ["sun"] = ("Su", "star", "#FFB300"),
        ["moon"] = ("Mo", "star", "#5C6BC0"), ["star"] = ("★", "star", "#FFCA28"), ["heart"] = ("♥", "star", "#D81B60"),
        ["diamond"] = ("Di", "gem", "#29B6F6"), ["clover"] = ("Cl", "gem", "#00897B"), ["bell"] = ("Be", "gem", "#FFA000"),
        ["anchor"] = ("An", "gem", "#1565C0"), ["fish"] = ("Fi", "gem", "#26C6DA"), ["shell"] = ("Sh", "gem", "#FF8A65"),
        ["bird"] = ("Bi", "heart", "#42A5F5"), ["cat"] = ("Ct", "heart", "#FF7043"), ["dog"] = ("Do", "heart", "#A1887F"),
        ["rabbit"] = ("Ra", "heart", "#BDBDBD"), ["owl"] = ("Ow", "heart", "#6D4C41"), ["bee"] = ("Bz", "heart", "#FBC02D"),
        ["cake"] = ("Ck", "coin", "#F48FB1"), ["coffee"] = ("Co", "coin", "#795548"), ["candle"] = ("Cn", "coin", "#FFD54F"),
        ["gift"] = ("Gi", "coin", "#E91E63"), ["balloon"] = ("Bl", "coin", "#EF5350"), ["kite"] = ("Ki", "coin", "#26A69A"),
    };

    private static readonly string[] FallbackShapes = { "circle", "rounded", "star", "gem", "heart", "coin" };

    /// <summary>Background pictures: the key's number picks a colour.</summary>
    private static readonly string[] BackgroundColors =
    {
        "#BFE3C0", "#BFD9F2", "#F6D6B8", "#E2CFF0", "#F7E3A1", "#C9EDE6", "#F4C7CF", "#D5DCE6",
    };

    /// <summary>Registers the mode's art in the catalog (once per catalog) and every catalogue tile's sprite path.</summary>
    public static void EnsureRegistered(AssetCatalog catalog, TilesConfig? catalogue = null)
    {
        if (!Registered.TryGetValue(catalog, out _))
        {
            Registered.Add(catalog, new object());
            GamePictures.Register(catalog);
            catalog.RegisterPrefix(TilesPrefix, key => TileIcon(key));
            catalog.Register(PlateKey, () => SpriteFactory.RoundedSquare(IconSize, new Color(0.98f, 0.95f, 0.88f, 1f), PlateKey));
            catalog.Register(UnknownKey, () => GamePictures.Picture(GamePictures.Mystery)
                ?? SpriteFactory.Icon("rounded", IconSize, new Color(0.45f, 0.32f, 0.62f, 1f), "?", UnknownKey));
            catalog.Register(CrateKey, () => GamePictures.Picture(GamePictures.Crate)
                ?? SpriteFactory.Icon("rounded", IconSize, new Color(0.63f, 0.42f, 0.2f, 1f), "#", CrateKey));
            catalog.Register(LinkKey, () => GamePictures.Picture(GamePictures.Link)
                ?? SpriteFactory.Icon("circle", IconSize / 2, new Color(1f, 0.78f, 0.2f, 1f), "=", LinkKey));
            // key, cracks and alpha are declared inside the loop so that each factory captures its
            // own values. Stage 1 has alpha 0.8 and no cracks; stage 6 would reach 0.3 but is held
            // at 0.35, with 5 cracks.
            for (var stage = 1; stage <= 6; stage++)
            {
                var key = IceKeyPrefix + stage.ToString(CultureInfo.InvariantCulture);
                var cracks = stage - 1;
                var alpha = Math.Max(0.35f, 0.8f - 0.1f * (stage - 1));
                catalog.Register(key, () => SpriteFactory.Ice(IconSize, alpha, cracks, key));
            }
            catalog.RegisterPrefix(BackgroundPrefix, BackgroundPicture);
        }
        // Outside the once-only block, so a later call that brings a catalogue still adds its
        // sprite paths to a catalog already registered.
        foreach (var tile in catalogue?.tiles ?? Array.Empty<Tile>())
        {
            if (string.IsNullOrEmpty(tile?.sprite)) continue;
            var key = tile!.sprite!;
            // A key that is already cached keeps its sprite. Explicit registration also covers
            // sprite paths outside the Tiles/ prefix.
            if (!catalog.IsCached(key)) catalog.Register(key, () => TileIcon(key) ?? GeneratedSprites.Placeholder(key));
        }
    }

    /// <summary>The sprite of a key from the main catalog, with the mode's art registered.</summary>
    public static Sprite? LoadSprite(string key)
    {
        if (string.IsNullOrEmpty(key)) return null;
        // Cheap after the first call: without a catalogue only the marker is looked up.
        EnsureRegistered(AssetCatalog.Main);
        return AssetCatalog.Main.Load<Sprite>(key);
    }

    /// <summary>The ice image of a crack stage (stage 0 is the whole ice).</summary>
    public static string IceStageKey(int stage) => IceKeyPrefix + (stage + 1).ToString(CultureInfo.InvariantCulture);

    /// <summary>Glyph, shape and colour of a tile icon key's generated art (used where the kind has no picture).</summary>
    public static (string glyph, string shape, string color) Describe(string key)
    {
        // Without a slash LastIndexOf gives -1, so the whole key is the name; "Tiles/apple" gives
        // "apple".
        var name = key[(key.LastIndexOf('/') + 1)..];
        if (Known.TryGetValue(name, out var known)) return known;
        var h = Fnv(name);
        // The first letter is raised and the second kept as written: "zebra" gives "Ze", and a
        // one-letter name gives one letter.
        var glyph = name.Length == 0 ? "?" : char.ToUpperInvariant(name[0]) + (name.Length > 1 ? name[1..2] : "");
        // The remainder by 360 picks the hue and the quotient picks the shape, so names with the
        // same hue can still differ in shape. A hash of 1000 gives hue 280/360 and shape index 2,
        // "star".
        var hue = (h % 360) / 360f;
        var c = FromHsv(hue, 0.65f, 0.85f);
        return (glyph, FallbackShapes[h / 360 % (uint)FallbackShapes.Length], "#" + Hex(c.r) + Hex(c.g) + Hex(c.b));
    }

    /// <summary>
    /// Null means the colour text did not parse; the catalogue registration then uses a
    /// placeholder.
    /// </summary>
    private static object? TileIcon(string key)
    {
        if (GamePictures.ForTile(key) is { } picture) return picture;
        var (glyph, shape, color) = Describe(key);
        return Color.TryParseHtml(color, out var c) ? SpriteFactory.Icon(shape, IconSize, c, glyph, key) : null;
    }

    private static object? BackgroundPicture(string key)
    {
        // Digits from the whole key are joined, so "bg_1_2" reads as 12 and takes colour 12 % 8 =
        // 4. No digits, or a number too large for int, gives colour 0.
        var digits = new string(key.Where(char.IsDigit).ToArray());
        var n = int.TryParse(digits, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : 0;
        Color.TryParseHtml(BackgroundColors[Math.Abs(n) % BackgroundColors.Length], out var c);
        return SpriteFactory.Solid(64, 128, c, key);
    }

    /// <summary>
    /// FNV-1a over lower-cased UTF-16 characters, relying on uint multiplication wrapping.
    /// string.GetHashCode would not do, as it varies between processes in modern .NET and would
    /// change the icons.
    /// </summary>
    private static uint Fnv(string s)
    {
        var h = 2166136261u;
        foreach (var ch in s.ToLowerInvariant()) h = (h ^ ch) * 16777619u;
        return h;
    }

    /// <summary>
    /// Clamped first so that the result is two digits: 0.85 becomes 216.75, rounds to 217 and gives
    /// "D9".
    /// </summary>
    private static string Hex(float v) => ((int)Math.Round(Math.Clamp(v, 0f, 1f) * 255f)).ToString("X2", CultureInfo.InvariantCulture);

    private static Color FromHsv(float h, float s, float v)
    {
        // i is the sixth of the colour wheel and f the position within it; the remainder brings
        // hue 1 back to sector 0. Hue 280/360 with saturation 0.65 and value 0.85 falls in sector
        // 4 with f about 0.67, giving roughly (0.67, 0.30, 0.85), or "#AA4CD9" in Describe.
        var i = (int)(h * 6f) % 6;
        var f = h * 6f - MathF.Floor(h * 6f);
        float p = v * (1 - s), q = v * (1 - f * s), t = v * (1 - (1 - f) * s);
        return i switch
        {
            0 => new Color(v, t, p, 1f),
            1 => new Color(q, v, p, 1f),
            2 => new Color(p, v, t, 1f),
            3 => new Color(p, q, v, 1f),
            4 => new Color(t, p, v, 1f),
            _ => new Color(v, p, q, 1f),
        };
    }
}
