using System.Globalization;
using System.Text;

namespace Quenvale.Engine.Audio;

/// <summary>A sound to synthesise: named notes mixed together. Equal recipes give equal samples.</summary>
public sealed record ToneRecipe(string Name, IReadOnlyList<ToneNote> Notes, int SampleRate = 22050, float Gain = 1f)
{
    /// <summary>A text that identifies the recipe's sound, used as the cache key.</summary>
    public string CacheKey
    {
        get
        {
            var sb = new StringBuilder();
            sb.Append(Name).Append('|').Append(SampleRate).Append('|').Append(Gain.ToString("R", CultureInfo.InvariantCulture));
            foreach (var n in Notes)
            {
                sb.Append('|').Append(string.Create(CultureInfo.InvariantCulture,
                    $"{n.Wave},{n.Frequency:R},{n.Duration:R},{n.Start:R},{n.Volume:R},{n.EndFrequency:R},{n.Attack:R},{n.Release:R}"));
            }
            return sb.ToString();
        }
    }

    public float Length => Notes.Count == 0 ? 0f : Notes.Max(n => n.Start + n.Duration);
}
