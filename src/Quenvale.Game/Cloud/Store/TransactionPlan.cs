using Newtonsoft.Json.Linq;

namespace Quenvale.Game.Cloud.Store;

/// <summary>
/// What one attempt of a single-document transaction decided: nothing to write, the whole new document, or
/// field writes; and the answer the caller receives when this attempt commits.
/// </summary>
public sealed class TransactionPlan<T>
{
    public JObject? SetDocument { get; private init; }
    public IReadOnlyList<FieldUpdate>? Updates { get; private init; }
    public T? Result { get; private init; }

    public static TransactionPlan<T> NoWrite(T result) => new() { Result = result };
    public static TransactionPlan<T> Set(JObject document, T result) => new() { SetDocument = document, Result = result };
    public static TransactionPlan<T> Update(IReadOnlyList<FieldUpdate> updates, T result) => new() { Updates = updates, Result = result };
}
