using System.Collections.Concurrent;
using System.Globalization;

namespace Quenvale.Engine.Assets;

/// <summary>
/// Sprites made from shapes by key, each made once and cached. Two kinds of key:
/// <list type="bullet">
/// <item>"gen:SHAPE?name=value&amp;..." with SHAPE one of rounded, circle, ring, star, heart, coin, gem,
/// check, cross, arrow, gear, lock, square, rect, icon, gift, chest, placeholder and the values s (size in pixels),
/// c (colour "#RRGGBB[AA]", the # may be written %23), r (corner radius), o and ow (outline colour and
/// width), t (ring thickness 0-1), n (star points, gear teeth), d (arrow: right, up, left, down),
/// shape and g (icon: base shape and glyph, URL-escaped), p (gift and chest part: bottom, top, open, closed; o is the
/// ribbon or trim colour), star (chest: 1 puts a star on the lock plate).</item>
/// <item>Asset names such as "Sprites/heart" or "Sprites/UI/icon_coin": the last part is matched
/// against the known shapes and their aliases.</item>
/// </list>
/// A key that names nothing gives a placeholder sprite (logged once per key), never null.
/// </summary>
public static class GeneratedSprites
{
    public const string Prefix = "gen:";
    public const string SpritesPrefix = "Sprites/";
    public const int DefaultSize = 128;

    private static readonly ConcurrentDictionary<string, Lazy<Sprite>> Cache = new(StringComparer.Ordinal);
    private static readonly ConcurrentDictionary<string, byte> Warned = new(StringComparer.Ordinal);

    /// <summary>Names (and aliases) usable after "Sprites/", with the generated key each stands for.</summary>
    public static readonly IReadOnlyDictionary<string, string> Named = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase)
    {
        ["white"] = "gen:rect?s=8&c=#FFFFFF",
        ["pixel"] = "gen:rect?s=4&c=#FFFFFF",
        ["panel"] = "gen:rounded?r=24&c=#FFFFFF",
        ["popup"] = "gen:rounded?r=40&c=#FFFFFF",
        ["button"] = "gen:rounded?r=32&c=#FFFFFF",
        ["frame"] = "gen:rounded?r=24&c=#FFFFFF&o=#00000080&ow=4",
        ["rounded"] = "gen:rounded?r=24&c=#FFFFFF",
        ["circle"] = "gen:circle?c=#FFFFFF",
        ["dot"] = "gen:circle?s=32&c=#FFFFFF",
        ["ring"] = "gen:ring?c=#FFFFFF",
        ["square"] = "gen:square?c=#FFFFFF",
        ["star"] = "gen:star?c=#FFC83D",
        ["heart"] = "gen:heart?c=#FF4D6D",
        ["life"] = "gen:heart?c=#FF4D6D",
        ["lives"] = "gen:heart?c=#FF4D6D",
        ["coin"] = "gen:coin?c=#FFC21A",
        ["coins"] = "gen:coin?c=#FFC21A",
        ["gold"] = "gen:coin?c=#FFC21A",
        ["gem"] = "gen:gem?c=#3DA5FF",
        ["diamond"] = "gen:gem?c=#3DA5FF",
        ["check"] = "gen:check?c=#3CC45A",
        ["tick"] = "gen:check?c=#3CC45A",
        ["cross"] = "gen:cross?c=#E8463A",
        ["close"] = "gen:cross?c=#FFFFFF",
        ["arrow"] = "gen:arrow?c=#FFFFFF",
        ["next"] = "gen:arrow?c=#FFFFFF",
        ["back"] = "gen:arrow?c=#FFFFFF&d=left",
        ["left"] = "gen:arrow?c=#FFFFFF&d=left",
        ["right"] = "gen:arrow?c=#FFFFFF",
        ["up"] = "gen:arrow?c=#FFFFFF&d=up",
        ["down"] = "gen:arrow?c=#FFFFFF&d=down",
        ["gear"] = "gen:gear?c=#8A94A6",
        ["settings"] = "gen:gear?c=#8A94A6",
        ["lock"] = "gen:lock?c=#F2B233",
        ["locked"] = "gen:lock?c=#F2B233",
    };

    /// <summary>The sprite of <paramref name="key"/>, or a placeholder; never null.</summary>
    public static Sprite Get(string? key) => TryGet(key, out var sprite) ? sprite : Placeholder(key ?? "");

    /// <summary>The sprite of a key that names a shape; false (and no placeholder) otherwise.</summary>
    public static bool TryGet(string? key, out Sprite sprite)
    {
        sprite = null!;
        if (string.IsNullOrWhiteSpace(key)) return false;
        var generated = Resolve(key);
        if (generated is null) return false;
        var lazy = Cache.GetOrAdd(generated, k => new Lazy<Sprite>(() => Make(k), LazyThreadSafetyMode.ExecutionAndPublication));
        sprite = lazy.Value;
        return true;
    }

    /// <summary>A placeholder for a sprite nobody can make; logged the first time per key.</summary>
    public static Sprite Placeholder(string key)
    {
        if (Warned.TryAdd(key, 0)) Log.Warning($"No sprite for \"{key}\"; showing a placeholder");
        return Cache.GetOrAdd("placeholder:" + key, k => new Lazy<Sprite>(() => SpriteFactory.Placeholder(key))).Value;
    }

    /// <summary>Drops every cached sprite (they are made again on the next request).</summary>
    public static void ClearCache()
    {
        Cache.Clear();
        Warned.Clear();
    }

    /// <summary>The "gen:" key a key stands for, or null when it names nothing.</summary>
    public static string? Resolve(string key)
    {
        if (key.StartsWith(Prefix, StringComparison.OrdinalIgnoreCase))
        {
            var shape = ShapeOf(key);
            return Shapes.Contains(shape) ? key : null;
        }
        var name = key.StartsWith(SpritesPrefix, StringComparison.OrdinalIgnoreCase) ? key[SpritesPrefix.Length..] : key;
        var last = name[(name.LastIndexOfAny(['/', '\\']) + 1)..];
        var dot = last.LastIndexOf('.');
        if (dot > 0) last = last[..dot];
        if (Named.TryGetValue(last, out var exact)) return exact;
        foreach (var word in Words(last))
        {
            if (Named.TryGetValue(word, out var byWord)) return byWord;
        }
        return null;
    }

    private static readonly HashSet<string> Shapes = new(StringComparer.OrdinalIgnoreCase)
    {
        "rounded", "circle", "ring", "star", "heart", "coin", "gem", "check", "cross", "arrow", "gear", "lock",
        "square", "rect", "icon", "placeholder", "gift", "chest", "wheel", "pointer", "meter", "puzzle", "calendar",
    };

    private static string ShapeOf(string key)
    {
        var body = key[Prefix.Length..];
        var q = body.IndexOf('?');
        return (q < 0 ? body : body[..q]).Trim().ToLowerInvariant();
    }

    /// <summary>Splits "icon_coinBig-2" into "icon", "coin", "big".</summary>
    private static IEnumerable<string> Words(string name)
    {
        var start = 0;
        for (var i = 1; i <= name.Length; i++)
        {
            var boundary = i == name.Length || !char.IsLetter(name[i]) ||
                           (char.IsUpper(name[i]) && char.IsLower(name[i - 1]));
            if (!boundary) continue;
            var word = name[start..i].Trim('_', '-', ' ', '.');
            var letters = new string(word.Where(char.IsLetter).ToArray());
            if (letters.Length > 0) yield return letters;
            start = i;
        }
    }

    private static Sprite Make(string key)
    {
        var shape = ShapeOf(key);
        var args = ParseQuery(key);
        var size = Int(args, key, "s", DefaultSize);
        var color = Colour(args, key, "c", Color.white);
        switch (shape)
        {
            case "rounded":
                Color? outline = args.ContainsKey("o") ? Colour(args, key, "o", Color.black) : null;
                return SpriteFactory.RoundedPanel(Float(args, key, "r", 24f), color, outline, Float(args, key, "ow", 0f), key);
            case "circle": return SpriteFactory.Circle(size, color, key);
            case "ring": return SpriteFactory.Ring(size, color, Float(args, key, "t", 0.2f), key);
            case "star": return SpriteFactory.Star(size, color, Int(args, key, "n", 5), key);
            case "heart": return SpriteFactory.Heart(size, color, key);
            case "coin": return SpriteFactory.Coin(size, color, key);
            case "gem": return SpriteFactory.Gem(size, color, key);
            case "check": return SpriteFactory.Check(size, color, key);
            case "cross": return SpriteFactory.Cross(size, color, key);
            case "arrow": return SpriteFactory.Arrow(size, color, Direction(args.GetValueOrDefault("d")), key);
            case "gear": return SpriteFactory.Gear(size, color, Int(args, key, "n", 8), key);
            case "lock": return SpriteFactory.Lock(size, color, key);
            case "square": return SpriteFactory.RoundedSquare(size, color, key);
            case "rect": return SpriteFactory.Solid(size, Int(args, key, "h", size), color, key);
            case "gift": return SpriteFactory.Gift(size, color, Colour(args, key, "o", Color.white), Part(args.GetValueOrDefault("p")), key);
            case "chest":
                return SpriteFactory.Chest(size, color, Colour(args, key, "o", Color.white), Part(args.GetValueOrDefault("p")),
                    args.GetValueOrDefault("star") == "1", key);
            case "wheel": return SpriteFactory.Wheel(size, Int(args, key, "n", 8), color, key);
            case "pointer": return SpriteFactory.WheelPointer(size, color, key);
            case "meter": return SpriteFactory.Meter(size, color, key);
            case "puzzle": return SpriteFactory.Puzzle(size, color, key);
            case "calendar": return SpriteFactory.Calendar(size, color, Int(args, key, "g", 1) != 0, key);
            case "icon":
                var glyph = args.GetValueOrDefault("g") ?? "?";
                if (glyph.Length > 8) glyph = glyph[..8];
                return SpriteFactory.Icon((args.GetValueOrDefault("shape") ?? "circle").ToLowerInvariant(), size, color, glyph, key);
            default: return SpriteFactory.Placeholder(key, size);
        }
    }

    private static Dictionary<string, string> ParseQuery(string key)
    {
        var result = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        var q = key.IndexOf('?');
        if (q < 0) return result;
        foreach (var pair in key[(q + 1)..].Split('&', StringSplitOptions.RemoveEmptyEntries))
        {
            var eq = pair.IndexOf('=');
            var name = eq < 0 ? pair : pair[..eq];
            var value = eq < 0 ? "" : pair[(eq + 1)..];
            try { value = Uri.UnescapeDataString(value); }
            catch (UriFormatException) { }
            result[name.Trim()] = value;
        }
        return result;
    }

    private static int Int(Dictionary<string, string> args, string key, string name, int fallback)
    {
        if (!args.TryGetValue(name, out var text)) return fallback;
        if (int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v)) return v;
        BadValue(key, name, text);
        return fallback;
    }

    private static float Float(Dictionary<string, string> args, string key, string name, float fallback)
    {
        if (!args.TryGetValue(name, out var text)) return fallback;
        if (float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && float.IsFinite(v)) return v;
        BadValue(key, name, text);
        return fallback;
    }

    private static Color Colour(Dictionary<string, string> args, string key, string name, Color fallback)
    {
        if (!args.TryGetValue(name, out var text)) return fallback;
        if (Color.TryParseHtml(text, out var c)) return c;
        BadValue(key, name, text);
        return fallback;
    }

    private static BoxPart Part(string? text) => text?.ToLowerInvariant() switch
    {
        "top" => BoxPart.Top,
        "open" => BoxPart.Open,
        "closed" => BoxPart.Closed,
        _ => BoxPart.Bottom,
    };

    private static ArrowDirection Direction(string? text) => text?.ToLowerInvariant() switch
    {
        "left" => ArrowDirection.Left,
        "up" => ArrowDirection.Up,
        "down" => ArrowDirection.Down,
        _ => ArrowDirection.Right,
    };

    private static void BadValue(string key, string name, string text) =>
        Log.Warning($"Sprite key \"{key}\": bad value \"{text}\" for {name}; using the default");
}
