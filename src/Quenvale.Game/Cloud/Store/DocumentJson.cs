using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Quenvale.Game.Cloud.Store;

/// <summary>
/// The document tree's arithmetic: records to trees and back, dotted field paths, the database's value order,
/// merges and the field operations. Pure functions over private copies; any thread.
/// </summary>
public static class DocumentJson
{
    private static readonly JsonSerializer Serializer = JsonSerializer.Create(new JsonSerializerSettings
    {
        // Numbers stay numbers, enumerations their numbers; unknown keys are ignored when reading back.
        MissingMemberHandling = MissingMemberHandling.Ignore,
        NullValueHandling = NullValueHandling.Include,
    });

    /// <summary>A record's fields by member name; a tree is copied.</summary>
    public static JObject ToDocument(object record) => record switch
    {
        JObject o => (JObject)o.DeepClone(),
        _ => JObject.FromObject(record, Serializer),
    };

    /// <summary>A record built from a document; default when the document cannot be read as one.</summary>
    public static T? ToRecord<T>(JObject data)
    {
        try
        {
            return data.ToObject<T>(Serializer);
        }
        catch (JsonException)
        {
            return default;
        }
        catch (ArgumentException)
        {
            return default;
        }
    }

    public static JToken ToToken(object? value) => value switch
    {
        null => JValue.CreateNull(),
        JToken t => t.DeepClone(),
        Enum e => new JValue(Convert.ToInt64(e, System.Globalization.CultureInfo.InvariantCulture)),
        string or bool or int or long or double or float or decimal or short or byte => new JValue(value),
        _ => JToken.FromObject(value, Serializer),
    };

    /// <summary>The value at a dotted path ("a.b"), or null when any step is missing.</summary>
    public static JToken? Get(JObject doc, string path)
    {
        // Asked for every document a query looks at: a plain field name is one lookup, with nothing to split.
        if (!path.Contains('.')) return doc.TryGetValue(path, StringComparison.Ordinal, out var field) ? field : null;
        JToken? current = doc;
        foreach (var part in path.Split('.'))
        {
            if (current is not JObject o || !o.TryGetValue(part, StringComparison.Ordinal, out var next)) return null;
            current = next;
        }
        return current;
    }

    /// <summary>Sets the value at a dotted path, creating maps on the way (replacing non-map steps).</summary>
    public static void Set(JObject doc, string path, JToken value)
    {
        var parts = path.Split('.');
        var current = doc;
        for (var i = 0; i < parts.Length - 1; i++)
        {
            if (current[parts[i]] is not JObject child)
            {
                child = new JObject();
                current[parts[i]] = child;
            }
            current = child;
        }
        current[parts[^1]] = value;
    }

    /// <summary>Applies one field operation to the document in place.</summary>
    public static void Apply(JObject doc, FieldUpdate update)
    {
        switch (update.Op)
        {
            case FieldOp.Set:
                Set(doc, update.Path, update.Value.DeepClone());
                break;
            case FieldOp.Increment:
                Set(doc, update.Path, AddNumbers(Get(doc, update.Path), update.Value));
                break;
            case FieldOp.ArrayUnion:
            {
                var array = Get(doc, update.Path) is JArray a ? (JArray)a.DeepClone() : new JArray();
                foreach (var v in (JArray)update.Value)
                    if (!array.Any(x => ValuesEqual(x, v))) array.Add(v.DeepClone());
                Set(doc, update.Path, array);
                break;
            }
            case FieldOp.ArrayRemove:
            {
                var array = Get(doc, update.Path) is JArray a ? a : new JArray();
                var kept = new JArray(array.Where(x => !((JArray)update.Value).Any(v => ValuesEqual(x, v))).Select(x => x.DeepClone()));
                Set(doc, update.Path, kept);
                break;
            }
        }
    }

    /// <summary>Deep merge: maps merge key by key, every other value (arrays included) replaces.</summary>
    public static void Merge(JObject target, JObject source)
    {
        foreach (var (key, value) in source)
        {
            if (value is JObject sourceMap && target[key] is JObject targetMap) Merge(targetMap, sourceMap);
            else target[key] = value?.DeepClone() ?? JValue.CreateNull();
        }
    }

    private static JToken AddNumbers(JToken? current, JToken by)
    {
        if (current is null || !IsNumber(current)) return by.DeepClone();
        if (current.Type == JTokenType.Integer && by.Type == JTokenType.Integer) return new JValue(current.Value<long>() + by.Value<long>());
        return new JValue(current.Value<double>() + by.Value<double>());
    }

    private static bool IsNumber(JToken t) => t.Type is JTokenType.Integer or JTokenType.Float;

    /// <summary>Type rank of the database's value order: null, booleans, numbers, texts, maps, arrays.</summary>
    private static int Rank(JToken t) => t.Type switch
    {
        JTokenType.Null or JTokenType.Undefined => 0,
        JTokenType.Boolean => 1,
        JTokenType.Integer or JTokenType.Float => 2,
        JTokenType.String or JTokenType.Guid or JTokenType.Date or JTokenType.Uri or JTokenType.TimeSpan => 3,
        JTokenType.Object => 4,
        JTokenType.Array => 5,
        _ => 6,
    };

    /// <summary>Both values are of the same kind (comparisons only match within one kind).</summary>
    public static bool SameKind(JToken a, JToken b) => Rank(a) == Rank(b);

    public static bool ValuesEqual(JToken a, JToken b) => Compare(a, b) == 0;

    /// <summary>The database's total order of values: by kind first, then by value (numbers numerically, texts ordinally).</summary>
    public static int Compare(JToken a, JToken b)
    {
        var ra = Rank(a);
        var rb = Rank(b);
        if (ra != rb) return ra.CompareTo(rb);
        switch (ra)
        {
            case 0:
                return 0;
            case 1:
                return a.Value<bool>().CompareTo(b.Value<bool>());
            case 2:
                if (a.Type == JTokenType.Integer && b.Type == JTokenType.Integer) return a.Value<long>().CompareTo(b.Value<long>());
                return a.Value<double>().CompareTo(b.Value<double>());
            case 3:
                return string.CompareOrdinal(a.ToString(), b.ToString());
            case 4:
            {
                var oa = (JObject)a;
                var ob = (JObject)b;
                var ka = oa.Properties().Select(p => p.Name).OrderBy(n => n, StringComparer.Ordinal).ToList();
                var kb = ob.Properties().Select(p => p.Name).OrderBy(n => n, StringComparer.Ordinal).ToList();
                for (var i = 0; i < Math.Min(ka.Count, kb.Count); i++)
                {
                    var c = string.CompareOrdinal(ka[i], kb[i]);
                    if (c != 0) return c;
                    c = Compare(oa[ka[i]]!, ob[kb[i]]!);
                    if (c != 0) return c;
                }
                return ka.Count.CompareTo(kb.Count);
            }
            case 5:
            {
                var aa = (JArray)a;
                var ab = (JArray)b;
                for (var i = 0; i < Math.Min(aa.Count, ab.Count); i++)
                {
                    var c = Compare(aa[i], ab[i]);
                    if (c != 0) return c;
                }
                return aa.Count.CompareTo(ab.Count);
            }
            default:
                return string.CompareOrdinal(a.ToString(), b.ToString());
        }
    }
}
