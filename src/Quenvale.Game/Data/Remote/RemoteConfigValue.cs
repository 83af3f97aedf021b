/*
 * Holds one remote-config value as text and converts it afresh on each typed read, so a bad text
 * fails only when it is read as a kind it does not fit. A null text means the key is missing and
 * reads as false, 0 or an empty string; a blank text also reads as false or 0. Other text that
 * does not fit throws FormatException, quoting at most 40 of its characters.
 */
using System.Globalization;

namespace Quenvale.Game.Data.Remote;

/// <summary>A remote value held as text, converted on read like the service's typed accessors.</summary>
public sealed class RemoteConfigValue : IRemoteConfigValue
{
    public static readonly RemoteConfigValue Missing = new(null);

    private readonly string? _text;

    public RemoteConfigValue(string? text) => _text = text;

    public bool Exists => _text != null;
    public string StringValue => _text ?? string.Empty;

    public bool BooleanValue
    {
        get
        {
            if (_text == null) return false;
            var t = _text.Trim();
            // The words match in either case; a text such as "yes" or "2" matches neither line and
            // throws.
            if (t == "1" || t.Equals("true", StringComparison.OrdinalIgnoreCase)) return true;
            if (t == "0" || t.Equals("false", StringComparison.OrdinalIgnoreCase) || t.Length == 0) return false;
            throw new FormatException("Remote value is not a boolean: " + Shorten(t));
        }
    }

    public long LongValue
    {
        get
        {
            if (string.IsNullOrWhiteSpace(_text)) return 0;
            if (long.TryParse(_text.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var v)) return v;
            // Text the integer parse refuses may still be a number: "12.9" gives 12, cut toward
            // zero, and "1e3" gives 1000.
            if (double.TryParse(_text.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out var d)
                && d >= long.MinValue && d <= long.MaxValue) return (long)d;
            throw new FormatException("Remote value is not an integer: " + Shorten(_text));
        }
    }

    public double DoubleValue
    {
        get
        {
            if (string.IsNullOrWhiteSpace(_text)) return 0;
            if (double.TryParse(_text.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out var d)) return d;
            throw new FormatException("Remote value is not a number: " + Shorten(_text));
        }
    }

    private static string Shorten(string text) => text.Length <= 40 ? text : text[..40] + "...";
}
