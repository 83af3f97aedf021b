namespace Quenvale.Engine;

/// <summary>
/// A parsed model address, "Models/" shape ["?" name "=" value *("&amp;" name "=" value)]: the shape and its
/// main colour (c, required) and second colour (c2, optional), each "#RRGGBB". Unknown names are ignored.
/// </summary>
public readonly record struct ModelAddress(string Shape, Color Color, Color? SecondColor)
{
    public const string Prefix = "Models/";

    /// <summary>Parses an address; false with a reason for anything it cannot use.</summary>
    public static bool TryParse(string? address, out ModelAddress parsed, out string error)
    {
        parsed = default;
        if (string.IsNullOrWhiteSpace(address)) { error = "the address is empty"; return false; }
        if (!address.StartsWith(Prefix, StringComparison.Ordinal)) { error = $"it does not start with \"{Prefix}\""; return false; }
        var rest = address[Prefix.Length..];
        var q = rest.IndexOf('?');
        var shape = q >= 0 ? rest[..q] : rest;
        if (shape.Length == 0 || !shape.All(ch => ch is >= 'a' and <= 'z' or >= '0' and <= '9'))
        {
            error = $"\"{shape}\" is not a shape name";
            return false;
        }
        if (!MeshFactory.Knows(shape)) { error = $"no shape is called \"{shape}\""; return false; }

        Color? main = null;
        Color? second = null;
        if (q >= 0)
        {
            foreach (var part in rest[(q + 1)..].Split('&', StringSplitOptions.RemoveEmptyEntries))
            {
                var eq = part.IndexOf('=');
                if (eq <= 0) continue;
                var name = part[..eq];
                var value = part[(eq + 1)..];
                if (name is not ("c" or "c2")) continue; // room for later parameters
                if (value.Length != 7 || value[0] != '#' || !value.Skip(1).All(Uri.IsHexDigit) || !Color.TryParseHtml(value, out var colour))
                {
                    error = $"colour {name}=\"{value}\" is not #RRGGBB";
                    return false;
                }
                if (name == "c") main = colour;
                else second = colour;
            }
        }
        if (main is null) { error = "it has no main colour (c=#RRGGBB)"; return false; }
        parsed = new ModelAddress(shape, main.Value, second);
        error = "";
        return true;
    }
}
