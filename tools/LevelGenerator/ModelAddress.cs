using System.Text.RegularExpressions;

namespace Quenvale.LevelGenerator;

/// <summary>
/// Reads a generated-model address, "Models/&lt;shape&gt;?c=#RRGGBB[&amp;name=value...]", for its shape and main colour.
/// The grammar is documented with the props catalogue in the content tool's README.
/// </summary>
public static partial class ModelAddress
{
    private const string Prefix = "Models/";

    [GeneratedRegex("^[a-z0-9]+$")]
    private static partial Regex ShapePattern();

    [GeneratedRegex("^#[0-9A-Fa-f]{6}$")]
    private static partial Regex ColourPattern();

    /// <summary>True when the address names a shape and a valid main colour; the colour comes back upper-case.</summary>
    public static bool TryParse(string? address, out string? shape, out string? colour)
    {
        shape = null;
        colour = null;
        if (address == null || !address.StartsWith(Prefix, StringComparison.Ordinal)) return false;
        var rest = address[Prefix.Length..];
        var query = rest.IndexOf('?');
        var name = query < 0 ? rest : rest[..query];
        if (!ShapePattern().IsMatch(name)) return false;
        if (query >= 0)
            foreach (var pair in rest[(query + 1)..].Split('&'))
            {
                var eq = pair.IndexOf('=');
                if (eq <= 0) return false;
                var value = pair[(eq + 1)..];
                if (pair[..eq] is "c" or "c2" && !ColourPattern().IsMatch(value)) return false;
                if (pair[..eq] == "c") colour = value.ToUpperInvariant();
            }
        if (colour == null) return false;
        shape = name;
        return true;
    }
}
