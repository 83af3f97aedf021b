using Quenvale.Engine.Assets;
using Quenvale.Engine.Audio;

namespace Quenvale.Game.Foundation.Audio;

/// <summary>
/// The synthesised clip of every named sound: a preset tone or chime of the engine's synthesiser, pitched per
/// sound, registered in the asset catalog under "Sounds/" + name.
/// </summary>
public static class SoundRecipes
{
    // name, preset, pitch ratio
    private static readonly (string Name, string Preset, float Ratio)[] Table =
    [
        ("levelCompleted", "success", 1f), ("levelFailed", "fail", 1f),
        ("hintBooster", "booster", 1.12f), ("revertBooster", "fall", 1.2f), ("freezeBooster", "chime", 0.75f),
        ("shuffleBooster", "whoosh", 1f), ("magnetBooster", "booster", 0.9f), ("magnetBooster2", "booster", 1.05f),
        ("extraTimeBooster", "rise", 1f), ("inGameExtraTimeBooster", "rise", 1.2f),
        ("itemClick", "tap", 1f), ("itemCollectAnim", "pop", 1.1f), ("itemPlaced", "tap", 0.8f),
        ("keyCollected", "coin", 1.2f), ("targetCollected", "pop", 1.3f), ("collectableItemCollected", "chime", 1.2f),
        ("star1", "chime", 1f), ("star2", "chime", 1.122f), ("star3", "chime", 1.26f),
        ("tabbarSlide", "whoosh", 1.3f), ("buttonClick", "click", 1f), ("openChest", "unlock", 1f),
        ("headerAnimationCoin", "coin", 1f), ("collectSuccess", "success", 1.26f),
        ("balloonStreakSlider", "rise", 0.8f), ("balloonStreakSliderReverse", "fall", 0.8f),
        ("cleanSlot", "whoosh", 0.8f), ("returnGame", "whoosh", 1.1f),
        ("mergeSounds1", "merge", 1f), ("mergeSounds2", "merge", 1.122f), ("mergeSounds3", "merge", 1.26f),
        ("headerAnimationSounds1", "coin", 0.95f), ("headerAnimationSounds2", "coin", 1.06f), ("headerAnimationSounds3", "coin", 1.19f),
        ("risingTones1", "chime", 0.84f), ("risingTones2", "chime", 0.94f), ("risingTones3", "chime", 1.06f),
        ("risingTones4", "chime", 1.19f), ("risingTones5", "chime", 1.33f),
        ("itemClickOld", "click", 0.8f), ("tileClick", "tap", 1.1f), ("tileClickBlocked", "blocked", 1f),
        ("mergeSound", "merge", 1f), ("iceCrackSound", "crack", 1.2f), ("crateCrackSound", "crack", 0.8f),
        ("rubberSound", "boing", 1f),
    ];

    public static IReadOnlyList<string> Names { get; } = Table.Select(t => t.Name).Concat(["gameMusic", "levelMusic"]).ToArray();

    /// <summary>The recipe of a named sound, or null for a name the game does not have.</summary>
    public static ToneRecipe? RecipeFor(string name)
    {
        if (name is "gameMusic" or "levelMusic") return ToneSynth.Music(name) with { Name = ToneSynth.SoundsPrefix + name };
        foreach (var (n, preset, ratio) in Table)
        {
            if (n != name) continue;
            var recipe = ToneSynth.Preset(preset)!;
            return recipe with
            {
                Name = ToneSynth.SoundsPrefix + name,
                Notes = recipe.Notes.Select(x => x with { Frequency = x.Frequency * ratio, EndFrequency = x.EndFrequency * ratio }).ToArray(),
            };
        }
        return null;
    }

    /// <summary>
    /// Synthesises the two music clips (thread-safe, each once): the level music took its first level's frame
    /// 15 ms on the main thread. The short sounds cost a fraction of a millisecond each and wait for their first use.
    /// </summary>
    public static void PrewarmMusic()
    {
        ToneSynth.Synthesize(RecipeFor("gameMusic")!);
        ToneSynth.Synthesize(RecipeFor("levelMusic")!);
    }

    /// <summary>Registers every named sound's clip in <paramref name="catalog"/>.</summary>
    public static void RegisterAll(AssetCatalog catalog)
    {
        foreach (var name in Names)
        {
            var recipe = RecipeFor(name)!;
            catalog.Register(ToneSynth.SoundsPrefix + name, () => ToneSynth.Synthesize(recipe));
        }
    }
}
