using Quenvale.Engine;
using Quenvale.Engine.Particles;

namespace Quenvale.Game.Modes.TileMatch;

/// <summary>
/// The particle objects of the mode by asset key: each key has a recipe that builds a fresh copy (an emitter with
/// its settings). A key without a recipe gets a plain white burst and a warning, so an effect never fails to play.
/// </summary>
public static class ParticleAssets
{
    public const string CrateBreak = "TileMatch/Particles/CrateBreak";
    public const string IceHit = "TileMatch/Particles/IceHit";
    public const string GluePickUp = "TileMatch/Particles/GluePickUp";
    public const string SlotHighlight = "TileMatch/Particles/SlotHighlight";

    private static readonly Dictionary<string, Func<ParticleEmitterSettings>> Recipes = new(StringComparer.Ordinal)
    {
        [CrateBreak] = () => new ParticleEmitterSettings
        {
            burstCount = 14, duration = 0.1f, minSpeed = 2f, maxSpeed = 4.5f, minLifetime = 0.35f, maxLifetime = 0.7f,
            minSize = 0.12f, maxSize = 0.28f, startColor = new Color(0.62f, 0.42f, 0.22f, 1f), endColor = new Color(0.45f, 0.3f, 0.15f, 0f),
            gravity = new System.Numerics.Vector3(0f, -9f, 0f), spriteKey = "gen:square?s=32&c=#A06A34",
        },
        [IceHit] = () => new ParticleEmitterSettings
        {
            burstCount = 10, duration = 0.1f, minSpeed = 1.5f, maxSpeed = 3f, minLifetime = 0.25f, maxLifetime = 0.5f,
            minSize = 0.08f, maxSize = 0.18f, startColor = new Color(0.8f, 0.95f, 1f, 1f), endColor = new Color(0.6f, 0.85f, 1f, 0f),
            gravity = new System.Numerics.Vector3(0f, -6f, 0f), spriteKey = "gen:gem?s=32&c=#CFF3FF",
        },
        [GluePickUp] = () => new ParticleEmitterSettings
        {
            burstCount = 8, duration = 0.1f, minSpeed = 0.8f, maxSpeed = 1.8f, minLifetime = 0.3f, maxLifetime = 0.5f,
            startColor = new Color(1f, 0.85f, 0.3f, 1f), endColor = new Color(1f, 0.7f, 0.2f, 0f), gravity = System.Numerics.Vector3.Zero,
        },
        [SlotHighlight] = () => new ParticleEmitterSettings
        {
            burstCount = 16, duration = 0.2f, minSpeed = 1f, maxSpeed = 2.5f, minLifetime = 0.3f, maxLifetime = 0.6f,
            startColor = new Color(1f, 0.95f, 0.6f, 1f), endColor = new Color(1f, 1f, 1f, 0f), gravity = System.Numerics.Vector3.Zero,
            spriteKey = "gen:star?s=32&c=#FFE680",
        },
    };

    /// <summary>Sets or replaces the recipe of a key.</summary>
    public static void Register(string key, Func<ParticleEmitterSettings> recipe) => Recipes[key] = recipe;

    public static bool Contains(string key) => Recipes.ContainsKey(key);

    /// <summary>A fresh, inactive copy of the effect object of <paramref name="key"/>.</summary>
    public static GameObject Create(string key)
    {
        if (!Recipes.TryGetValue(key ?? string.Empty, out var recipe))
        {
            Log.Warning($"[Particles System]: no particle object for \"{key}\"; playing a plain burst.");
            recipe = () => new ParticleEmitterSettings();
        }
        var go = new GameObject("Particle " + key);
        go.SetActive(false);
        var ps = go.AddComponent<ParticleSystem>();
        ps.main = recipe();
        return go;
    }

    /// <summary>Gives a copy back; copies are not pooled, so it is destroyed.</summary>
    public static void Release(string key, GameObject? copy)
    {
        if (copy) EngineObject.Destroy(copy);
    }
}
