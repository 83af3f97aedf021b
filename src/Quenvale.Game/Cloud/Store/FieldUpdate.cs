/*
 * Turns a field write's operand into JSON up front: one token for Set, an integer for Increment,
 * an array for the array operations.
 */
using Newtonsoft.Json.Linq;

namespace Quenvale.Game.Cloud.Store;

/// <summary>One field write: a dotted field path, the operation and its value.</summary>
public sealed record FieldUpdate(string Path, FieldOp Op, JToken Value)
{
    public static FieldUpdate Set(string path, object? value) => new(path, FieldOp.Set, DocumentJson.ToToken(value));
    public static FieldUpdate Increment(string path, long by) => new(path, FieldOp.Increment, new JValue(by));
    /// <summary>
    /// A string[] passed alone spreads into its elements, while an int[] passed alone counts as one
    /// value.
    /// </summary>
    public static FieldUpdate ArrayUnion(string path, params object?[] values) => new(path, FieldOp.ArrayUnion, new JArray(values.Select(DocumentJson.ToToken)));
    public static FieldUpdate ArrayRemove(string path, params object?[] values) => new(path, FieldOp.ArrayRemove, new JArray(values.Select(DocumentJson.ToToken)));
}
