using Quenvale.Engine;
using Quenvale.Game.Data.Config;
using Quenvale.Game.Modes.TileMatch.Stubs;

namespace Quenvale.Game.Modes.TileMatch;

/// <summary>
/// All authored tile-match levels in play order, one effect template per blocker type and the backgrounds. Answers
/// which level data to play for a level number, which tile kinds a level uses and which background fits the player.
/// Read-only at run time; the level controller owns the one instance.
/// </summary>
public sealed class LevelDatabase
{
    public LevelData[] levels = Array.Empty<LevelData>();
    public TileEffect[] tileEffects = Array.Empty<TileEffect>();
    /// <summary>Backgrounds in ascending availableFromLevel.</summary>
    public BackgroundData[] backgroundData = Array.Empty<BackgroundData>();

    // Editor grid colours; play never reads them.
    public Color selectedColor = new(0.3f, 0.8f, 0.4f, 1f);
    public Color unselectedColor = new(0.8f, 0.8f, 0.8f, 1f);
    public Color tintColor = new(1f, 1f, 1f, 0.5f);
    public Color backgroundColor = new(0.15f, 0.15f, 0.2f, 1f);
    public Color gridColor = new(0.4f, 0.4f, 0.45f, 1f);

    /// <summary>The random source of the level pick and the kind draw (main thread only).</summary>
    public Random Random { get; set; } = new();

    public LevelData[] Levels => levels;
    public TileEffect[] TileEffects => tileEffects;
    public BackgroundData[] BackgroundData => backgroundData;
    public int AmountOfLevels => levels.Length;

    /// <summary>Prepares every effect template, in order; called once before the first level.</summary>
    public void Initialise()
    {
        foreach (var effect in tileEffects)
        {
            if (effect) effect.Initialise();
        }
    }

    /// <summary>The level at a database index, or null outside the array.</summary>
    public LevelData? GetLevel(int i) => i >= 0 && i < levels.Length ? levels[i] : null;

    /// <summary>
    /// The database index to play. A valid requested index is played as it is. Past the authored set a replay plays
    /// <paramref name="lastPlayedLevelNumber"/>, which must be the data index actually played last (not the
    /// requested one); otherwise a random level flagged for the randomizer that differs from the last played.
    /// With fewer than two flagged levels the choice widens (the one flagged level, then any level) so it always ends.
    /// </summary>
    public int GetRandomLevelIndex(int displayLevelNumber, int lastPlayedLevelNumber, bool replayingLevel)
    {
        var count = levels.Length;
        if (displayLevelNumber >= 0 && displayLevelNumber < count) return displayLevelNumber;
        if (count == 0) return -1;
        if (replayingLevel && lastPlayedLevelNumber >= 0 && lastPlayedLevelNumber < count) return lastPlayedLevelNumber;

        var candidates = new List<int>();
        for (var i = 0; i < count; i++)
            if (levels[i] is { useInRandomizer: true } && i != lastPlayedLevelNumber) candidates.Add(i);
        if (candidates.Count == 0)
        {
            for (var i = 0; i < count; i++)
                if (levels[i] is { useInRandomizer: true }) candidates.Add(i);
        }
        if (candidates.Count == 0)
        {
            for (var i = 0; i < count; i++)
                if (i != lastPlayedLevelNumber || count == 1) candidates.Add(i);
        }
        return candidates[Random.Next(candidates.Count)];
    }

    /// <summary>The tile kinds of a level of this database (a level not in it counts as index 0).</summary>
    public Tile[] AvailableForLevel(LevelData level, TilesConfig? catalogue)
    {
        var index = Array.IndexOf(levels, level);
        return AvailableForLevel(index < 0 ? 0 : index, catalogue);
    }

    public Tile[] AvailableForLevel(LevelData level) => AvailableForLevel(level, TileMatchLinks.Catalogue());

    public Tile[] AvailableForLevel(int levelId) => AvailableForLevel(levelId, TileMatchLinks.Catalogue());

    /// <summary>
    /// The level's customPropIds that the catalogue knows, in order; else elementsPerLevel distinct catalogue tiles in
    /// the order drawn (as many as the catalogue holds when it has fewer).
    /// </summary>
    public Tile[] AvailableForLevel(int levelId, TilesConfig? catalogue)
    {
        var level = GetLevel(levelId);
        var tiles = catalogue?.tiles ?? Array.Empty<Tile>();
        if (level == null) return Array.Empty<Tile>();
        if (level.customPropIds is { Length: > 0 })
        {
            var fixedTiles = new List<Tile>();
            foreach (var id in level.customPropIds)
            {
                var t = id == null ? null : catalogue?.GetTileById(id);
                if (t != null) fixedTiles.Add(t);
            }
            return fixedTiles.ToArray();
        }
        if (level.elementsPerLevel < 1) return Array.Empty<Tile>();

        var pool = new List<int>();
        for (var i = 0; i < tiles.Length; i++)
            if (tiles[i] != null) pool.Add(i);
        var wanted = Math.Min(level.elementsPerLevel, pool.Count);
        if (wanted < level.elementsPerLevel)
            Log.Error($"[Level Database]: level {levelId + 1} wants {level.elementsPerLevel} tile kinds but the catalogue has {pool.Count}.");
        // Drawing from the indices not yet drawn is the same uniform distinct draw, without retries.
        var result = new Tile[wanted];
        for (var n = 0; n < wanted; n++)
        {
            var k = Random.Next(pool.Count);
            result[n] = tiles[pool[k]];
            pool.RemoveAt(k);
        }
        return result;
    }

    /// <summary>The last background available to a player at <paramref name="playerLevel"/>; the first is the fallback.</summary>
    public BackgroundData? GetLastAvailableBackgroundData(int playerLevel)
    {
        if (backgroundData.Length == 0) return null;
        var last = backgroundData[^1];
        if (last != null && last.availableFromLevel <= playerLevel + 1) return last;
        for (var i = 1; i < backgroundData.Length; i++)
        {
            if (backgroundData[i] != null && backgroundData[i].availableFromLevel > playerLevel + 1) return backgroundData[i - 1];
        }
        return null;
    }

    public BackgroundData? GetLastAvailableBackgroundData() => GetLastAvailableBackgroundData(TileMatchLinks.PlayerLevel());
}
