/*
 * Resolves easing curves in two steps: a name is hashed, the hash gives an index, and the index
 * picks the entry from the list. Build fills both from the settings. Until it has run, each Get
 * logs an error and returns the default.
 */
namespace Quenvale.Engine.Tween;

/// <summary>Named curves looked up by name or by the name's hash; a missing name falls back to a smooth step.</summary>
internal sealed class CurveRegistry
{
    /// <summary>
    /// Build stores the settings' own list here, not a copy, so inserting or removing entries later
    /// shifts what the linked indexes point at until the next Build.
    /// </summary>
    private List<CustomEasingFunction> customEasingFunctions = new();
    private Dictionary<int, int> customEasingFunctionsLink = new();

    public CustomEasingFunction defaultEasingFunction { get; private set; } = MakeDefault();

    private static CustomEasingFunction MakeDefault() =>
        new("default", new AnimationCurve(new Keyframe(0f, 0f), new Keyframe(1f, 1f)));

    public void Build(EasingSettings? settings)
    {
        customEasingFunctionsLink = new Dictionary<int, int>();
        customEasingFunctions = settings?.customEasingFunctions ?? new List<CustomEasingFunction>();
        for (var i = 0; i < customEasingFunctions.Count; i++)
        {
            var entry = customEasingFunctions[i];
            if (entry is null) continue;
            entry.Initialise();
            // TryAdd keeps the first entry when two names give the same hash; Add would throw on
            // the duplicate.
            customEasingFunctionsLink.TryAdd(CustomEasing.NameHash(entry.Name), i);
        }
        defaultEasingFunction = MakeDefault();
    }

    public CustomEasingFunction Get(string? name)
    {
        if (customEasingFunctionsLink.TryGetValue(CustomEasing.NameHash(name), out var i)) return customEasingFunctions[i];
        Log.Error("[Tween]: Custom easing " + name + " is missing!");
        return defaultEasingFunction;
    }

    public CustomEasingFunction Get(int hash)
    {
        if (customEasingFunctionsLink.TryGetValue(hash, out var i)) return customEasingFunctions[i];
        Log.Error("[Tween]: Custom easing is missing!");
        return defaultEasingFunction;
    }
}
