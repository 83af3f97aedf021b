using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using JsonLogic.Net;
using Newtonsoft.Json.Linq;

namespace Quenvale.Game.Data.Config;

/// <summary>
/// The JsonLogic operators with the standard (JavaScript) semantics. JsonLogic.Net 1.1.11 gets several wrong:
/// `missing` and `missing_some` never report a key of an object, `==` is not JavaScript's loose equality, and
/// comparisons, `cat`, `substr`, `max`/`min` and the array operators throw on inputs the standard answers,
/// and an empty object counts as false. Its `var`, `in`, `merge`, `map`, `reduce` and `log` are kept as they are.
/// </summary>
public static partial class StandardJsonLogic
{
    /// <summary>The evaluator's operator table with the standard operations registered over the faulty ones.</summary>
    public static EvaluateOperators Operators { get; } = Build();

    private static EvaluateOperators Build()
    {
        var ops = new EvaluateOperators();
        // Truthiness as JavaScript's (an empty object is true) with JsonLogic's empty array false; only the
        // branches taken are evaluated.
        ops.AddOperator("!", (p, args, data) => !Truthy(Arg(p, args, 0, data)));
        ops.AddOperator("!!", (p, args, data) => Truthy(Arg(p, args, 0, data)));
        ops.AddOperator("if", If);
        ops.AddOperator("?:", If);
        ops.AddOperator("or", (p, args, data) => FirstOr(p, args, data, stopWhen: true));
        ops.AddOperator("and", (p, args, data) => FirstOr(p, args, data, stopWhen: false));

        ops.AddOperator("missing", (p, args, data) => Missing(p, Keys(p, args, data), data));
        ops.AddOperator("missing_some", MissingSome);

        ops.AddOperator("==", (p, args, data) => LooseEquals(Arg(p, args, 0, data), Arg(p, args, 1, data)));
        ops.AddOperator("!=", (p, args, data) => !LooseEquals(Arg(p, args, 0, data), Arg(p, args, 1, data)));
        ops.AddOperator("===", (p, args, data) => StrictEquals(Arg(p, args, 0, data), Arg(p, args, 1, data)));
        ops.AddOperator("!==", (p, args, data) => !StrictEquals(Arg(p, args, 0, data), Arg(p, args, 1, data)));
        ops.AddOperator("<", (p, args, data) => Chain(p, args, data, (a, b) => Compare(a, b) is < 0));
        ops.AddOperator("<=", (p, args, data) => Chain(p, args, data, (a, b) => Compare(a, b) is <= 0));
        ops.AddOperator(">", (p, args, data) => Compare(Arg(p, args, 0, data), Arg(p, args, 1, data)) is > 0);
        ops.AddOperator(">=", (p, args, data) => Compare(Arg(p, args, 0, data), Arg(p, args, 1, data)) is >= 0);

        ops.AddOperator("+", (p, args, data) => Values(p, args, data).Aggregate(0.0, (sum, v) => sum + ParseFloat(v)));
        ops.AddOperator("*", (p, args, data) => Values(p, args, data).Aggregate(1.0, (product, v) => product * ParseFloat(v)));
        ops.AddOperator("-", (p, args, data) => args.Length == 1
            ? -ToNumber(Arg(p, args, 0, data))
            : ToNumber(Arg(p, args, 0, data)) - ToNumber(Arg(p, args, 1, data)));
        ops.AddOperator("/", (p, args, data) => ToNumber(Arg(p, args, 0, data)) / ToNumber(Arg(p, args, 1, data)));
        ops.AddOperator("%", (p, args, data) => ToNumber(Arg(p, args, 0, data)) % ToNumber(Arg(p, args, 1, data)));
        ops.AddOperator("max", (p, args, data) => Values(p, args, data).Select(ToNumber).Aggregate(double.NegativeInfinity, MaxOf));
        ops.AddOperator("min", (p, args, data) => Values(p, args, data).Select(ToNumber).Aggregate(double.PositiveInfinity, MinOf));

        ops.AddOperator("cat", (p, args, data) => string.Concat(Values(p, args, data).Select(ToJsString)));
        ops.AddOperator("substr", Substr);

        ops.AddOperator("filter", (p, args, data) => Filter(p, args, data).ToArray());
        ops.AddOperator("some", (p, args, data) => Filter(p, args, data).Any());
        ops.AddOperator("none", (p, args, data) => !Filter(p, args, data).Any());
        ops.AddOperator("all", (p, args, data) =>
        {
            var items = Items(Arg(p, args, 0, data));
            return items.Length > 0 && args.Length > 1 && items.All(item => Truthy(Norm(p.Apply(args[1], item))));
        });
        return ops;
    }

    // --- values as JavaScript sees them: null, bool, double, string, object[] (arrays), JObject ---

    /// <summary>A value from the evaluator or the data in one of the forms the operators read.</summary>
    public static object? Norm(object? value) => value switch
    {
        null => null,
        JValue v => Norm(v.Value),
        JArray a => a.Select(t => Norm(t)).ToArray(),
        JObject o => o,
        string or bool or double => value,
        DateTime d => d.ToString("o", CultureInfo.InvariantCulture),
        IConvertible c when c.GetTypeCode() is >= TypeCode.SByte and <= TypeCode.Decimal => c.ToDouble(CultureInfo.InvariantCulture),
        object[] items => items.Select(Norm).ToArray(),
        System.Collections.IEnumerable e => e.Cast<object?>().Select(Norm).ToArray(),
        _ => value,
    };

    public static bool Truthy(object? v) => v switch
    {
        null => false,
        bool b => b,
        double d => d != 0 && !double.IsNaN(d),
        string s => s.Length > 0,
        object[] a => a.Length > 0, // JsonLogic's own rule: an empty array is false
        _ => true,
    };

    public static double ToNumber(object? v) => v switch
    {
        null => 0,
        bool b => b ? 1 : 0,
        double d => d,
        string s => StringToNumber(s),
        object[] a => StringToNumber(ToJsString(a)),
        _ => double.NaN,
    };

    private static double StringToNumber(string s)
    {
        s = s.Trim();
        if (s.Length == 0) return 0;
        if (s is "Infinity" or "+Infinity") return double.PositiveInfinity;
        if (s == "-Infinity") return double.NegativeInfinity;
        if (s.StartsWith("0x", StringComparison.OrdinalIgnoreCase))
            return long.TryParse(s.AsSpan(2), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var hex) ? hex : double.NaN;
        if (!DecimalNumber().IsMatch(s)) return double.NaN;
        return double.Parse(s, NumberStyles.Float, CultureInfo.InvariantCulture);
    }

    /// <summary>JavaScript's parseFloat: the longest number at the start of the text, else NaN.</summary>
    private static double ParseFloat(object? v)
    {
        if (v is double d) return d;
        var text = v is string s ? s : ToJsString(v);
        var m = LeadingNumber().Match(text);
        if (!m.Success) return double.NaN;
        var number = m.Groups[1].Value;
        if (number.EndsWith("Infinity", StringComparison.Ordinal)) return number[0] == '-' ? double.NegativeInfinity : double.PositiveInfinity;
        return double.Parse(number, NumberStyles.Float, CultureInfo.InvariantCulture);
    }

    public static string ToJsString(object? v) => v switch
    {
        null => "null",
        bool b => b ? "true" : "false",
        double d => NumberToString(d),
        string s => s,
        // Array.prototype.join: null elements are empty.
        object[] a => string.Join(",", a.Select(x => x is null ? "" : ToJsString(x))),
        _ => "[object Object]",
    };

    private static string NumberToString(double d)
    {
        if (double.IsNaN(d)) return "NaN";
        if (double.IsPositiveInfinity(d)) return "Infinity";
        if (double.IsNegativeInfinity(d)) return "-Infinity";
        if (d == Math.Floor(d) && Math.Abs(d) < 1e21) return d.ToString("0", CultureInfo.InvariantCulture);
        return d.ToString("R", CultureInfo.InvariantCulture);
    }

    /// <summary>JavaScript's ==.</summary>
    public static bool LooseEquals(object? a, object? b)
    {
        if (a is null || b is null) return a is null && b is null;
        switch (a, b)
        {
            case (double x, double y): return x == y;
            case (string x, string y): return x == y;
            case (bool x, bool y): return x == y;
            case (bool, _): return LooseEquals(ToNumber(a), b);
            case (_, bool): return LooseEquals(a, ToNumber(b));
            case (double x, string y): return x == StringToNumber(y);
            case (string x, double y): return StringToNumber(x) == y;
            case (object[] or JObject, double or string): return LooseEquals(ToJsString(a), b);
            case (double or string, object[] or JObject): return LooseEquals(a, ToJsString(b));
            default: return false; // each array or object of a rule is its own
        }
    }

    /// <summary>JavaScript's ===: arrays and objects are equal only to themselves, so never to another value.</summary>
    public static bool StrictEquals(object? a, object? b) => (a, b) switch
    {
        (null, null) => true,
        (double x, double y) => x == y,
        (string x, string y) => x == y,
        (bool x, bool y) => x == y,
        _ => false,
    };

    /// <summary>JavaScript's relational order: two texts by code units, anything else as numbers; null when unordered (NaN).</summary>
    private static int? Compare(object? a, object? b)
    {
        var pa = a is object[] or JObject ? ToJsString(a) : a;
        var pb = b is object[] or JObject ? ToJsString(b) : b;
        if (pa is string sa && pb is string sb) return Math.Sign(string.CompareOrdinal(sa, sb));
        var x = ToNumber(pa);
        var y = ToNumber(pb);
        if (double.IsNaN(x) || double.IsNaN(y)) return null;
        return x.CompareTo(y);
    }

    private static double MaxOf(double a, double b) => double.IsNaN(a) || double.IsNaN(b) ? double.NaN : Math.Max(a, b);
    private static double MinOf(double a, double b) => double.IsNaN(a) || double.IsNaN(b) ? double.NaN : Math.Min(a, b);

    // --- operators ---

    private static object? Arg(IProcessJsonLogic p, JToken[] args, int index, object data) =>
        index < args.Length ? Norm(p.Apply(args[index], data)) : null;

    private static IEnumerable<object?> Values(IProcessJsonLogic p, JToken[] args, object data) =>
        args.Select(a => Norm(p.Apply(a, data)));

    // "<" and "<=" with three arguments test that the middle one lies between the other two.
    private static bool Chain(IProcessJsonLogic p, JToken[] args, object data, Func<object?, object?, bool> holds)
    {
        var a = Arg(p, args, 0, data);
        var b = Arg(p, args, 1, data);
        if (args.Length < 3) return holds(a, b);
        return holds(a, b) && holds(b, Arg(p, args, 2, data));
    }

    private static object? If(IProcessJsonLogic p, JToken[] args, object data)
    {
        var i = 0;
        for (; i + 1 < args.Length; i += 2)
            if (Truthy(Arg(p, args, i, data))) return Arg(p, args, i + 1, data);
        return i < args.Length ? Arg(p, args, i, data) : null;
    }

    // "or" gives the first true value, "and" the first false one; else the last value.
    private static object? FirstOr(IProcessJsonLogic p, JToken[] args, object data, bool stopWhen)
    {
        object? value = null;
        for (var i = 0; i < args.Length; i++)
        {
            value = Arg(p, args, i, data);
            if (Truthy(value) == stopWhen) return value;
        }
        return value;
    }

    private static object?[] Items(object? value) => value as object?[] ?? [];

    private static IEnumerable<object?> Filter(IProcessJsonLogic p, JToken[] args, object data)
    {
        var items = Items(Arg(p, args, 0, data));
        if (args.Length < 2) return [];
        return items.Where(item => Truthy(Norm(p.Apply(args[1], item)))).ToList();
    }

    // The keys of `missing`: its arguments, or the array its one argument evaluates to (a merge, say).
    private static object?[] Keys(IProcessJsonLogic p, JToken[] args, object data)
    {
        var values = Values(p, args, data).ToArray();
        return values is [object?[] list] ? list : values;
    }

    /// <summary>The keys whose value is absent, null or "" (reading dotted paths as `var` does).</summary>
    private static object?[] Missing(IProcessJsonLogic p, IEnumerable<object?> keys, object data)
    {
        var missing = new List<object?>();
        foreach (var key in keys)
        {
            var path = ToJsString(key);
            var value = Norm(p.Apply(new JObject { ["var"] = path }, data));
            if (value is null or "") missing.Add(key);
        }
        return missing.ToArray();
    }

    // At least `need` of the keys present: none missing; otherwise all that are.
    private static object? MissingSome(IProcessJsonLogic p, JToken[] args, object data)
    {
        var need = ToNumber(Arg(p, args, 0, data));
        var keys = Items(Arg(p, args, 1, data));
        var missing = Missing(p, keys, data);
        return keys.Length - missing.Length >= need ? Array.Empty<object?>() : missing;
    }

    // JavaScript's substr, with JsonLogic's negative length: that many characters left off the end.
    private static object? Substr(IProcessJsonLogic p, JToken[] args, object data)
    {
        var text = ToJsString(Arg(p, args, 0, data));
        var start = ToInteger(Arg(p, args, 1, data));
        if (start < 0) start = Math.Max(text.Length + start, 0);
        start = Math.Min(start, text.Length);
        var rest = text[(int)start..];
        if (args.Length < 3) return rest;
        var length = ToInteger(Arg(p, args, 2, data));
        if (length < 0) length = Math.Max(rest.Length + length, 0);
        return rest[..(int)Math.Min(length, rest.Length)];
    }

    private static long ToInteger(object? v)
    {
        var d = ToNumber(v);
        if (double.IsNaN(d)) return 0;
        return (long)Math.Clamp(Math.Truncate(d), int.MinValue, int.MaxValue);
    }

    [GeneratedRegex(@"^[+-]?(\d+\.?\d*|\.\d+)([eE][+-]?\d+)?$")]
    private static partial Regex DecimalNumber();

    [GeneratedRegex(@"^\s*([+-]?(Infinity|(\d+\.?\d*|\.\d+)([eE][+-]?\d+)?))")]
    private static partial Regex LeadingNumber();
}
