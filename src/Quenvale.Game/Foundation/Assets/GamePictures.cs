using Quenvale.Engine;
using Quenvale.Engine.Assets;
using Quenvale.Game.Data;
using Quenvale.Game.Data.Config;
using Quenvale.Game.Foundation.Utils;

namespace Quenvale.Game.Foundation.Assets;

/// <summary>
/// The one table from what the game shows (tile kinds, items, boosters, reward icon keys, currencies, events) to
/// its picture in the shipped atlas (content/Art, made by tools/ArtTool). A key the table does not name keeps its
/// generated sprite; a picture the atlas lacks is logged once and the generated sprite stands in.
/// </summary>
public static class GamePictures
{
    /// <summary>Catalog keys "Pictures/NAME" load a picture of the atlas by its name.</summary>
    public const string Prefix = "Pictures/";
    public const string AtlasFolder = "Art";
    public const string AtlasFile = "pictures.png";
    public const string IndexFile = "pictures.txt";

    /// <summary>Tile kinds (the last part of a tile's sprite path) to pictures.</summary>
    public static readonly IReadOnlyDictionary<string, string> TileKinds = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase)
    {
        ["apple"] = "apple", ["banana"] = "banana", ["cherry"] = "cherry", ["grapes"] = "grapes", ["lemon"] = "lemon",
        ["orange"] = "orange", ["pear"] = "pear", ["strawberry"] = "strawberry", ["watermelon"] = "watermelon",
        ["pineapple"] = "pineapple", ["carrot"] = "carrot", ["mushroom"] = "mushroom", ["leaf"] = "leaf",
        ["flower"] = "flower", ["sun"] = "sun", ["moon"] = "moon", ["star"] = "star", ["heart"] = "heart",
        ["diamond"] = "diamond", ["clover"] = "clover", ["bell"] = "bell", ["anchor"] = "anchor", ["fish"] = "fish",
        ["shell"] = "shell", ["bird"] = "bird", ["cat"] = "cat", ["dog"] = "dog", ["rabbit"] = "rabbit", ["owl"] = "owl",
        ["bee"] = "bee", ["cake"] = "cake", ["coffee"] = "coffee", ["candle"] = "candle", ["gift"] = "gift",
        ["balloon"] = "balloon", ["kite"] = "kite",
    };

    /// <summary>Inventory items and boosters of both modes.</summary>
    public static readonly IReadOnlyDictionary<InventoryItemType, string> Items = new Dictionary<InventoryItemType, string>
    {
        [InventoryItemType.Token] = "coin",
        [InventoryItemType.Heart] = "heart",
        [InventoryItemType.Magnet] = "magnet",
        [InventoryItemType.ExtraTime] = "extra_time",
        [InventoryItemType.Shuffle] = "shuffle",
        [InventoryItemType.Revert] = "undo",
        [InventoryItemType.Hint] = "hint",
        [InventoryItemType.Freeze] = "freeze",
        [InventoryItemType.NoAds] = "no_ads",
        [InventoryItemType.UnlimitedHeart] = "heart_unlimited",
        [InventoryItemType.UnlimitedMagnet] = "magnet",
        [InventoryItemType.UnlimitedExtraTime] = "extra_time",
        [InventoryItemType.DoubleKey] = "key",
        [InventoryItemType.ExtraSlot] = "extra_slot",
    };

    /// <summary>Asset keys the game asks the catalog for, each shown as a picture.</summary>
    public static readonly IReadOnlyDictionary<string, string> Keys = BuildKeys();

    /// <summary>Currencies and counters of the header.</summary>
    public static readonly IReadOnlyDictionary<string, string> Currencies = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase)
    {
        ["coin"] = "coin", ["heart"] = "heart", ["heart_unlimited"] = "heart_unlimited", ["star"] = "star",
        ["key"] = "key", ["streak"] = "streak", ["trophy"] = "trophy",
    };

    /// <summary>Events by their name.</summary>
    public static readonly IReadOnlyDictionary<string, string> Events = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase)
    {
        ["win_streak"] = "streak", ["race"] = "finish_flag", ["puzzle_calendar"] = "calendar", ["team_chest"] = "gift",
        ["crown_rush"] = "crown", ["treasure"] = "money_bag", ["album"] = "puzzle", ["inbox"] = "letter",
    };

    /// <summary>The team badges 1..16: the picture on each and the colour of its round ground.</summary>
    public static readonly IReadOnlyList<(string picture, string colour)> TeamAvatars =
    [
        ("owl", "#7A5CD6"), ("bee", "#F2B233"), ("cat", "#E8734A"), ("dog", "#B07A4A"), ("rabbit", "#E58FB5"), ("bird", "#3FA7D6"),
        ("fish", "#2E86C1"), ("shell", "#F0A58F"), ("crown", "#C9A227"), ("diamond", "#4AB7C9"), ("trophy", "#D9A21B"), ("streak", "#E0502B"),
        ("star", "#F5C400"), ("clover", "#3E9E4F"), ("anchor", "#34507A"), ("freeze", "#6CB8E6"),
    ];

    /// <summary>The picture and ground colour of team badge <paramref name="avatar"/> (1-based; out-of-range numbers take the nearest).</summary>
    public static (Sprite picture, Engine.Color ground) ForTeamAvatar(int avatar)
    {
        var (picture, colour) = TeamAvatars[Math.Clamp(avatar, 1, TeamAvatars.Count) - 1];
        Engine.Color.TryParseHtml(colour, out var ground);
        return (PictureOr(picture, "gen:star?s=160&c=" + colour), ground);
    }

    public const string GiftTopPrefix = "Popups/OpenGift/Textures/gift_top_";
    public const string GiftBottomPrefix = "Popups/OpenGift/Textures/gift_bottom_";
    public const string RaceChestPrefix = "Popups/OpenChest/Textures/race_event_chest_";
    public const string LevelChestKey = "Popups/OpenLevelChest/Textures/level_chest";
    public const string StarChestKey = "Popups/OpenStarChest/Textures/star_chest";
    /// <summary>Race stages with their own chest art; later stages reuse the last.</summary>
    public const int RaceChestStages = 5;

    /// <summary>The gift box colours (box, ribbon) by the lower-case box name.</summary>
    public static readonly IReadOnlyDictionary<string, (string box, string ribbon)> GiftColours = new Dictionary<string, (string, string)>
    {
        ["red"] = ("#E8463A", "#FFD84D"), ["yellow"] = ("#FFC83D", "#E8463A"), ["green"] = ("#3CC45A", "#FFD84D"),
        ["blue"] = ("#3DA5FF", "#FFD84D"), ["brown"] = ("#A0673A", "#FFE08A"),
    };

    /// <summary>Chest colours (planks, metal) from the plain wooden one up to gold, one per race stage.</summary>
    public static readonly (string planks, string trim)[] ChestColours =
        [("#A0673A", "#8A94A6"), ("#3CC45A", "#F2B233"), ("#E8463A", "#F2B233"), ("#3DA5FF", "#F2B233"), ("#FFC83D", "#C8860A")];

    /// <summary>
    /// Keys no picture of the atlas fits, drawn by the sprite generator: the gift boxes' lids and bodies in their five
    /// colours, the race chests of each stage (body, closed and open lid), and the level and star chests (whole, body, lids).
    /// </summary>
    public static readonly IReadOnlyDictionary<string, string> Drawn = BuildDrawn(); // after the colour tables it reads

    private static Dictionary<string, string> BuildDrawn()
    {
        var keys = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var (name, (box, ribbon)) in GiftColours)
        {
            keys[GiftTopPrefix + name] = $"gen:gift?s=256&p=top&c={box}&o={ribbon}";
            keys[GiftBottomPrefix + name] = $"gen:gift?s=256&p=bottom&c={box}&o={ribbon}";
        }
        for (var stage = 0; stage < RaceChestStages; stage++)
        {
            var (planks, trim) = ChestColours[stage];
            keys[RaceChestPrefix + stage] = $"gen:chest?s=256&p=bottom&c={planks}&o={trim}";
            keys[RaceChestPrefix + stage + "_close"] = $"gen:chest?s=256&p=top&c={planks}&o={trim}";
            keys[RaceChestPrefix + stage + "_open"] = $"gen:chest?s=256&p=open&c={planks}&o={trim}";
        }
        foreach (var (key, (planks, trim), star) in new[] { (LevelChestKey, ChestColours[3], false), (StarChestKey, ChestColours[4], true) })
        {
            var mark = star ? "&star=1" : "";
            keys[key] = $"gen:chest?s=256&p=closed&c={planks}&o={trim}{mark}";
            keys[key + "_body"] = $"gen:chest?s=256&p=bottom&c={planks}&o={trim}{mark}";
            keys[key + "_close"] = $"gen:chest?s=256&p=top&c={planks}&o={trim}";
            keys[key + "_open"] = $"gen:chest?s=256&p=open&c={planks}&o={trim}";
        }
        return keys;
    }

    /// <summary>The race chest key of a stage (0-based), past the drawn stages the last one's.</summary>
    public static string RaceChestKey(int stage, string suffix = "") =>
        RaceChestPrefix + Math.Clamp(stage, 0, RaceChestStages - 1) + suffix;

    /// <summary>Pictures the tile mode's blockers and the Match3d clock use.</summary>
    public const string Clock = "clock";
    public const string Hourglass = "hourglass";
    public const string Padlock = "padlock";
    public const string Crate = "crate";
    public const string Ice = "ice";
    public const string Link = "link";
    public const string Mystery = "mystery";

    private static Dictionary<string, string> BuildKeys()
    {
        var keys = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var type in Enum.GetValues<ItemType>())
        {
            if (type == ItemType.None) continue;
            var picture = Items[(InventoryItemType)(int)type];
            var reward = new Reward { type = type };
            keys[reward.GetIconPath(false)] = picture;
            keys[reward.GetIconPath(true)] = picture;
        }
        keys["Textures/Icons/icon_hourglass_border"] = Hourglass;
        keys["Panels/Game/Textures/icon_time_freeze"] = "freeze";
        keys["Textures/Icons/icon_star"] = "star";
        keys["Textures/Icons/icon_trophy"] = "trophy";
        keys["Textures/Icons/icon_lock"] = Padlock;
        return keys;
    }

    private static readonly object Gate = new();
    private static PictureAtlas? _atlas;
    private static bool _loaded;
    private static readonly HashSet<string> Missing = new(StringComparer.Ordinal);

    /// <summary>The shipped atlas, read on first use; null (logged once) when it is missing or broken.</summary>
    public static PictureAtlas? Atlas
    {
        get
        {
            lock (Gate)
            {
                if (_loaded) return _atlas;
                _loaded = true;
                var png = ContentPaths.TryResolve(AtlasFolder + "/" + AtlasFile);
                var index = ContentPaths.TryResolve(AtlasFolder + "/" + IndexFile);
                try
                {
                    if (png is null || index is null || !File.Exists(png) || !File.Exists(index))
                        Log.Error($"The picture atlas content/{AtlasFolder}/{AtlasFile} is missing; generated art stands in.");
                    else _atlas = PictureAtlas.Load(png, index);
                }
                catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
                {
                    Log.Error($"The picture atlas could not be read ({e.Message}); generated art stands in.");
                }
                return _atlas;
            }
        }
    }

    /// <summary>Reads the atlas again on next use (tests that point the content folder elsewhere).</summary>
    public static void Reset()
    {
        lock (Gate)
        {
            _atlas = null;
            _loaded = false;
            Missing.Clear();
        }
    }

    /// <summary>The picture called <paramref name="name"/>, or null (logged once per name) when the atlas lacks it.</summary>
    public static Sprite? Picture(string? name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        var atlas = Atlas;
        if (atlas is not null && atlas.TryGet(name, out var sprite)) return sprite;
        bool first;
        lock (Gate) first = Missing.Add(name);
        if (first && atlas is not null) Log.Warning($"No picture \"{name}\" in the atlas; using the generated art.");
        return null;
    }

    /// <summary>
    /// The sprite of a "Pictures/NAME" key (its picture, else the generated sprite of "Sprites/NAME", else a
    /// placeholder), of a key the tables name (its picture or drawing, as the catalog gives it), or of any other key the
    /// generated art knows.
    /// </summary>
    public static Sprite Get(string key)
    {
        if (Drawn.TryGetValue(key, out var drawn)) return GeneratedSprites.Get(drawn);
        if (Keys.TryGetValue(key, out var picture)) return Picture(picture) ?? GeneratedSprites.Get(key);
        if (!key.StartsWith(Prefix, StringComparison.Ordinal)) return GeneratedSprites.Get(key);
        var name = key[Prefix.Length..];
        return Picture(name) ?? GeneratedSprites.Get(GeneratedSprites.SpritesPrefix + name);
    }

    /// <summary>Whether the shipped atlas holds a picture called <paramref name="name"/> (nothing is logged).</summary>
    public static bool Has(string name) => Atlas is { } atlas && atlas.TryGet(name, out _);

    /// <summary>The picture of a table key, else the generated sprite of <paramref name="fallbackKey"/>.</summary>
    public static Sprite PictureOr(string? name, string fallbackKey) => Picture(name) ?? GeneratedSprites.Get(fallbackKey);

    public static string? NameOf(InventoryItemType type) => Items.GetValueOrDefault(type);

    public static string? NameOf(ItemType type) => type == ItemType.None ? null : Items.GetValueOrDefault((InventoryItemType)(int)type);

    /// <summary>The item's picture, or a generated coloured disc when there is none.</summary>
    public static Sprite ForItem(InventoryItemType type) => PictureOr(NameOf(type), "gen:circle?s=160&c=#8A94A6");

    public static Sprite ForItem(ItemType type) => PictureOr(NameOf(type), "gen:circle?s=160&c=#8A94A6");

    /// <summary>The picture of a tile kind's sprite path ("Tiles/apple"), or null when the table does not name it.</summary>
    public static Sprite? ForTile(string spritePath)
    {
        var kind = spritePath[(spritePath.LastIndexOf('/') + 1)..];
        return TileKinds.TryGetValue(kind, out var name) ? Picture(name) : null;
    }

    /// <summary>Registers every named key and the "Pictures/" prefix in the catalog; generated art stays behind them.</summary>
    public static void Register(AssetCatalog catalog)
    {
        catalog.RegisterPrefix(Prefix, key => Picture(key[Prefix.Length..]));
        foreach (var (key, name) in Keys)
        {
            var fallback = key;
            catalog.Register(key, () => Picture(name) ?? GeneratedSprites.Get(fallback));
        }
        foreach (var (key, generated) in Drawn)
        {
            var g = generated;
            catalog.Register(key, () => GeneratedSprites.Get(g));
        }
    }
}
