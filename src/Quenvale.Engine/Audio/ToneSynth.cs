/*
 * Turns a key or a sound name into a ToneRecipe and renders that into a shared AudioClip. ForKey
 * and ForName pick the recipe, built by Preset or Music and sometimes shifted by Transpose, and
 * Synthesize calls Render only when the cache has no clip for its CacheKey. Recipes are renamed to
 * the requested key or name, and the name is part of CacheKey, so two names that use the same
 * preset get separate clips. Variation by name and the noise seed both come from StableHash, which
 * keeps the output repeatable.
 */
using System.Collections.Concurrent;
using System.Globalization;

namespace Quenvale.Engine.Audio;

/// <summary>
/// Makes the game's sounds from recipes (notes with envelopes), deterministically, each once.
/// Keys: "synth:PRESET" (click, tap, pop, chime, coin, success, fail, whoosh, blocked, merge, unlock,
/// booster, crack, boing, rise, fall, music), "synth:WAVE?f=440&amp;f2=880&amp;d=0.2&amp;v=0.5" for one
/// note (sine, triangle, square, saw, noise), and "Sounds/NAME" where the name's words pick a preset
/// ("buttonClick" a click, "levelFailed" the fail jingle, "star2" a chime a step higher).
/// </summary>
public static class ToneSynth
{
    public const string Prefix = "synth:";
    public const string SoundsPrefix = "Sounds/";
    public const int SampleRate = 22050;

    /// <summary>
    /// GetOrAdd may run its factory on several threads at once, but only the stored Lazy is handed
    /// out, so a recipe is rendered once even when callers race.
    /// </summary>
    private static readonly ConcurrentDictionary<string, Lazy<AudioClip>> Clips = new(StringComparer.Ordinal);

    /// <summary>
    /// Each name here has a case in Preset's switch; a preset added there must be listed here by
    /// hand.
    /// </summary>
    public static readonly IReadOnlyList<string> PresetNames =
        ["click", "tap", "pop", "chime", "coin", "success", "fail", "whoosh", "blocked", "merge", "unlock", "booster", "crack", "boing", "rise", "fall", "music"];

    // Checked in order against the lower-cased sound name; the first word found picks the preset.
    private static readonly (string Word, string Preset)[] NameWords =
    [
        ("music", "music"), ("blocked", "blocked"), ("fail", "fail"), ("lose", "fail"), ("complete", "success"),
        ("success", "success"), ("win", "success"), ("booster", "booster"), ("chest", "unlock"), ("unlock", "unlock"),
        ("open", "unlock"), ("coin", "coin"), ("star", "chime"), ("key", "coin"), ("merge", "merge"), ("crack", "crack"),
        ("rubber", "boing"), ("reverse", "fall"), ("rising", "rise"), ("slider", "rise"), ("slide", "whoosh"),
        ("whoosh", "whoosh"), ("clean", "whoosh"), ("return", "whoosh"), ("collect", "pop"), ("target", "pop"),
        ("placed", "tap"), ("click", "click"), ("tap", "tap"), ("pop", "pop"), ("chime", "chime"),
    ];

    /// <summary>The clip of a recipe, synthesised the first time.</summary>
    public static AudioClip Synthesize(ToneRecipe recipe)
    {
        ArgumentNullException.ThrowIfNull(recipe);
        return Clips.GetOrAdd(recipe.CacheKey, _ => new Lazy<AudioClip>(() => Render(recipe))).Value;
    }

    /// <summary>The clip of a "synth:" or "Sounds/" key; null for a key that names nothing.</summary>
    public static AudioClip? ForKey(string key)
    {
        if (string.IsNullOrWhiteSpace(key)) return null;
        var recipe = RecipeForKey(key);
        return recipe is null ? null : Synthesize(recipe);
    }

    /// <summary>A sound for a game sound name; unknown names get a soft pop pitched by the name.</summary>
    public static AudioClip ForName(string name) => Synthesize(RecipeForName(name));

    public static ToneRecipe? RecipeForKey(string key)
    {
        if (key.StartsWith(SoundsPrefix, StringComparison.OrdinalIgnoreCase))
        {
            var name = key[SoundsPrefix.Length..];
            // The recipe is chosen by the bare name but carries the full key, so "Sounds/pop" and
            // ForName("pop") are cached apart. The prefix alone gives null.
            return name.Length == 0 ? null : RecipeForName(name) with { Name = key };
        }
        if (!key.StartsWith(Prefix, StringComparison.OrdinalIgnoreCase)) return null;
        var body = key[Prefix.Length..];
        var q = body.IndexOf('?');
        // Lower-casing matters because Preset compares names exactly.
        var head = (q < 0 ? body : body[..q]).Trim().ToLowerInvariant();
        var args = ParseArgs(q < 0 ? "" : body[(q + 1)..]);
        // Enum.TryParse also accepts numbers, so the int check keeps a head such as "2" from
        // selecting a waveform by its value; it goes on to Preset and ends as null.
        if (Enum.TryParse<Waveform>(head, ignoreCase: true, out var wave) && !int.TryParse(head, out _))
        {
            var f = Clamp(Arg(args, "f", 440f), 20f, 10000f);
            // Values are clamped rather than refused: d=60 becomes 10 seconds. Without f2 the end
            // frequency stays null and the pitch is steady; an f2 that cannot be parsed falls back
            // to f, which sounds the same.
            var note = new ToneNote(wave, f, Clamp(Arg(args, "d", 0.2f), 0.01f, 10f), 0f, Clamp(Arg(args, "v", 0.5f), 0f, 1f),
                args.ContainsKey("f2") ? Clamp(Arg(args, "f2", f), 20f, 10000f) : null);
            return new ToneRecipe(key, [note]);
        }
        var preset = Preset(head);
        if (preset is null) return null;
        // For a preset, f is a pitch ratio, not a frequency: "synth:chime?f=2" is an octave
        // higher, and f=440 is clamped to 8. The other arguments have no effect on presets.
        return args.ContainsKey("f") ? Transpose(preset, Clamp(Arg(args, "f", 1f), 0.1f, 8f)) with { Name = key } : preset with { Name = key };
    }

    public static ToneRecipe RecipeForName(string name)
    {
        var lower = name.ToLowerInvariant();
        // The order of the table decides when a name contains several words: "slider" stands
        // before "slide", so a slider sound gets the rise and not the whoosh.
        foreach (var (word, presetName) in NameWords)
        {
            if (!lower.Contains(word, StringComparison.Ordinal)) continue;
            // Music takes the full name because the name sets its key. The other preset names in
            // the table all have a case in Preset, so the result is not null.
            var preset = presetName == "music" ? Music(name) : Preset(presetName)!;
            // "star1", "star2", "star3": each a step higher.
            var digits = new string(lower.Reverse().TakeWhile(char.IsDigit).Reverse().ToArray());
            // Each number above 1 adds two semitones: "star3" is raised by four, a ratio of about
            // 1.26. A 0 or 1, or a run of three or more digits, leaves the preset unchanged.
            if (digits.Length is > 0 and < 3 && int.TryParse(digits, out var n) && n > 1)
                preset = Transpose(preset, MathF.Pow(2f, 2f * (n - 1) / 12f));
            return preset with { Name = name };
        }
        // The remainder runs from 0 to 8, so the ratio lies between 0.8 and 1.2 in steps of 0.05.
        var ratio = 0.8f + StableHash(lower) % 9 * 0.05f;
        return Transpose(Preset("pop")!, ratio) with { Name = name };
    }

    /// <summary>A named preset recipe, or null.</summary>
    public static ToneRecipe? Preset(string name)
    {
        ToneNote[]? notes = name switch
        {
            "click" => [new(Waveform.Square, 1400f, 0.03f, 0f, 0.22f, 900f, 0.001f, 0.02f)],
            "tap" => [new(Waveform.Sine, 900f, 0.05f, 0f, 0.45f, 600f, 0.001f, 0.04f)],
            "pop" => [new(Waveform.Sine, 380f, 0.09f, 0f, 0.6f, 950f, 0.002f, 0.06f)],
            "chime" =>
            [
                new(Waveform.Sine, 1046.5f, 0.7f, 0f, 0.4f, null, 0.003f, 0.65f),
                new(Waveform.Sine, 1568f, 0.55f, 0.02f, 0.2f, null, 0.003f, 0.5f),
                new(Waveform.Triangle, 2093f, 0.3f, 0.02f, 0.08f, null, 0.003f, 0.28f),
            ],
            "coin" =>
            [
                new(Waveform.Square, 988f, 0.08f, 0f, 0.18f, null, 0.002f, 0.01f),
                new(Waveform.Square, 1319f, 0.3f, 0.08f, 0.18f, null, 0.002f, 0.26f),
            ],
            "success" =>
            [
                new(Waveform.Triangle, 523.25f, 0.14f, 0f, 0.45f, null, 0.005f, 0.06f),
                new(Waveform.Triangle, 659.25f, 0.14f, 0.12f, 0.45f, null, 0.005f, 0.06f),
                new(Waveform.Triangle, 783.99f, 0.14f, 0.24f, 0.45f, null, 0.005f, 0.06f),
                new(Waveform.Triangle, 1046.5f, 0.5f, 0.36f, 0.5f, null, 0.005f, 0.42f),
            ],
            "fail" =>
            [
                new(Waveform.Triangle, 392f, 0.2f, 0f, 0.45f, null, 0.005f, 0.08f),
                new(Waveform.Triangle, 349.23f, 0.2f, 0.18f, 0.45f, null, 0.005f, 0.08f),
                new(Waveform.Triangle, 293.66f, 0.6f, 0.36f, 0.5f, 261.63f, 0.005f, 0.45f),
            ],
            "whoosh" => [new(Waveform.Noise, 300f, 0.35f, 0f, 0.5f, 2400f, 0.12f, 0.2f)],
            "blocked" => [new(Waveform.Square, 170f, 0.12f, 0f, 0.25f, 140f, 0.002f, 0.05f)],
            "merge" =>
            [
                new(Waveform.Sine, 660f, 0.12f, 0f, 0.5f, 1320f, 0.002f, 0.05f),
                new(Waveform.Sine, 1320f, 0.25f, 0.07f, 0.3f, null, 0.003f, 0.22f),
            ],
            "unlock" =>
            [
                new(Waveform.Triangle, 300f, 0.3f, 0f, 0.4f, 900f, 0.01f, 0.1f),
                new(Waveform.Sine, 1318.5f, 0.6f, 0.25f, 0.3f, null, 0.003f, 0.55f),
            ],
            "booster" =>
            [
                new(Waveform.Sine, 500f, 0.25f, 0f, 0.4f, 1500f, 0.01f, 0.1f),
                new(Waveform.Triangle, 1760f, 0.4f, 0.2f, 0.2f, null, 0.003f, 0.35f),
            ],
            "crack" =>
            [
                new(Waveform.Noise, 3500f, 0.08f, 0f, 0.6f, 1200f, 0.001f, 0.06f),
                new(Waveform.Square, 120f, 0.05f, 0f, 0.2f, 80f, 0.001f, 0.04f),
            ],
            "boing" => [new(Waveform.Sine, 180f, 0.22f, 0f, 0.55f, 420f, 0.003f, 0.12f)],
            "rise" => [new(Waveform.Triangle, 440f, 0.5f, 0f, 0.35f, 880f, 0.02f, 0.1f)],
            "fall" => [new(Waveform.Triangle, 880f, 0.5f, 0f, 0.35f, 440f, 0.02f, 0.1f)],
            "music" => null,
            _ => null,
        };
        // Music is a whole recipe with its own gain, not a note array, so it is returned here and
        // not from the switch.
        if (name == "music") return Music("music");
        return notes is null ? null : new ToneRecipe(name, notes);
    }

    /// <summary>
    /// A gentle looping tune of eight seconds (four chords, arpeggiated); the name shifts its key so
    /// different tracks sound different.
    /// </summary>
    public static ToneRecipe Music(string name)
    {
        // Raises the key by 0 to 4 semitones. Lower-casing first makes names that differ only in
        // case share a key.
        var shift = MathF.Pow(2f, (StableHash(name.ToLowerInvariant()) % 5) / 12f);
        float[][] chords =
        [
            [261.63f, 329.63f, 392f], // C
            [196f, 246.94f, 293.66f], // G
            [220f, 261.63f, 329.63f], // Am
            [174.61f, 220f, 261.63f], // F
        ];
        // Eight beats of 0.25 s fill the 2 seconds of each chord.
        const float beat = 0.25f;
        var notes = new List<ToneNote>();
        for (var c = 0; c < chords.Length; c++)
        {
            var start = c * 2f;
            // The bass holds the chord's first note an octave down for the full 2 seconds. The
            // last one ends at 8 seconds and so sets the length of the loop.
            notes.Add(new ToneNote(Waveform.Sine, chords[c][0] / 2f * shift, 2f, start, 0.22f, null, 0.05f, 0.3f));
            for (var i = 0; i < 8; i++)
            {
                // The three chord notes repeat in turn, and the second half plays an octave up:
                // indices 0, 1, 2, 0, then 1, 2, 0, 1 doubled.
                var pitch = chords[c][i % 3] * (i >= 4 ? 2f : 1f) * shift;
                notes.Add(new ToneNote(Waveform.Triangle, pitch, beat * 0.9f, start + i * beat, 0.16f, null, 0.01f, 0.15f));
            }
        }
        return new ToneRecipe(name, notes, SampleRate, 0.9f);
    }

    /// <summary>Drops the cached clips (they are made again on request).</summary>
    public static void ClearCache() => Clips.Clear();

    /// <summary>
    /// Scaling both ends keeps the interval of a glide, and a null end frequency times the ratio
    /// stays null, so steady notes stay steady. Timing is untouched.
    /// </summary>
    private static ToneRecipe Transpose(ToneRecipe r, float ratio) => r with
    {
        Notes = r.Notes.Select(n => n with { Frequency = n.Frequency * ratio, EndFrequency = n.EndFrequency * ratio }).ToArray(),
    };

    private static AudioClip Render(ToneRecipe recipe)
    {
        var sr = Math.Clamp(recipe.SampleRate, 8000, 48000);
        // At least one sample is made, so a recipe without notes gives a silent clip and not an
        // empty one. Length is capped at 30 seconds. A 0.03 s click at 22050 Hz takes 662 samples.
        var total = Math.Max(1, (int)MathF.Ceiling(Math.Min(recipe.Length, 30f) * sr));
        var mix = new float[total];
        // The generator below would stay at 0 forever from a zero seed, so the lowest bit is
        // forced on. The seed runs on from note to note, so two noise notes in a recipe differ.
        var seed = StableHash(recipe.CacheKey) | 1u;
        foreach (var note in recipe.Notes)
        {
            var first = (int)(Math.Max(note.Start, 0f) * sr);
            // Cuts a note at the end of the mix. One that starts beyond it gets a negative count
            // and is skipped.
            var count = Math.Min((int)(note.Duration * sr), total - first);
            var phase = 0.0;
            var lowPass = 0f;
            for (var i = 0; i < count; i++)
            {
                var t = i / (float)sr;
                var u = note.Duration > 0f ? t / note.Duration : 1f;
                // The glide is linear in hertz: from 440 to 880 it passes 660 halfway.
                var f = note.Frequency + ((note.EndFrequency ?? note.Frequency) - note.Frequency) * u;
                // Phase is summed sample by sample, in cycles, because computing it from the
                // current frequency times t would give wrong pitches during a glide. Dropping
                // whole cycles keeps it from 0 up to 1, the range the wave formulas expect.
                phase += f / sr;
                phase -= Math.Floor(phase);
                var p = (float)phase;
                float v;
                switch (note.Wave)
                {
                    case Waveform.Sine: v = MathF.Sin(2f * MathF.PI * p); break;
                    // Rises from -1 at phase 0 to 1 at phase 0.5, then falls back.
                    case Waveform.Triangle: v = 1f - 4f * MathF.Abs(p - 0.5f); break;
                    case Waveform.Square: v = p < 0.5f ? 1f : -1f; break;
                    case Waveform.Saw: v = 2f * p - 1f; break;
                    default:
                        // A xorshift step; changing a shift or the order changes every noise
                        // sound.
                        seed ^= seed << 13;
                        seed ^= seed >> 17;
                        seed ^= seed << 5;
                        var white = seed / (float)uint.MaxValue * 2f - 1f;
                        // For noise, the note's frequency is the cutoff of a one-pole low-pass
                        // filter, so a glide sweeps the brightness. At 22050 Hz, a cutoff of 300
                        // gives a of about 0.08 and 2400 about 0.5.
                        var a = 1f - MathF.Exp(-2f * MathF.PI * f / sr);
                        lowPass += a * (white - lowPass);
                        v = lowPass * 1.5f;
                        break;
                }
                var env = 1f;
                if (note.Attack > 0f && t < note.Attack) env = t / note.Attack;
                var left = note.Duration - t;
                // Multiplies, so a note too short for both ramps gets both. In the click (0.03 s,
                // release 0.02) the level is half at 0.02 s. The checks on zero lengths avoid
                // dividing by zero.
                if (note.Release > 0f && left < note.Release) env *= Math.Max(left / note.Release, 0f);
                // Overlapping notes add up and can pass 1 here; the peak scaling below deals with
                // that once all notes are in.
                mix[first + i] += v * env * note.Volume;
            }
        }
        var peak = 0f;
        foreach (var s in mix) peak = Math.Max(peak, MathF.Abs(s));
        // Only a mix that peaks above 0.95 is scaled down: a peak of 1.9 is halved, while quiet
        // recipes keep their level. Gain applies on top of that.
        var scale = recipe.Gain * (peak > 0.95f ? 0.95f / peak : 1f);
        for (var i = 0; i < mix.Length; i++) mix[i] *= scale;
        return new AudioClip(recipe.Name, mix, sr);
    }

    private static Dictionary<string, string> ParseArgs(string query)
    {
        var result = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var pair in query.Split('&', StringSplitOptions.RemoveEmptyEntries))
        {
            var eq = pair.IndexOf('=');
            // Pairs without a name or an equals sign are ignored, and a repeated name keeps its
            // last value.
            if (eq > 0) result[pair[..eq]] = pair[(eq + 1)..];
        }
        return result;
    }

    /// <summary>
    /// Missing, unreadable and non-finite values all give the fallback. The invariant culture makes
    /// "0.5" parse the same on every machine.
    /// </summary>
    private static float Arg(Dictionary<string, string> args, string name, float fallback) =>
        args.TryGetValue(name, out var text) && float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && float.IsFinite(v)
            ? v
            : fallback;

    private static float Clamp(float v, float min, float max) => Math.Clamp(v, min, max);

    /// <summary>FNV-1a: the same on every run (string.GetHashCode is randomised per process).</summary>
    internal static uint StableHash(string text)
    {
        var h = 2166136261u;
        foreach (var ch in text)
        {
            // Mixes in whole UTF-16 units, not bytes. Changing this hash would alter the music
            // keys, the pops for unknown names and the noise.
            h ^= ch;
            // Relies on uint multiplication wrapping at 32 bits.
            h *= 16777619u;
        }
        return h;
    }
}
