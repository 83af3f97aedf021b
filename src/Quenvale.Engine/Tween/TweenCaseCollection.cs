/*
 * Counts completions across a group of tween cases: adding a case hooks a handler to its
 * completion event, and that handler raises the group's callbacks when the count equals the number
 * added. A case killed before it completes raises no event, so the count then stays short.
 */
namespace Quenvale.Engine.Tween;

/// <summary>A group of cases with one completion callback, raised once when all of them have completed.</summary>
public sealed class TweenCaseCollection
{
    private readonly List<TweenCase> tweenCases = new();
    private Action? tweensCompleted;
    private int completedTweensCount;
    private int tweensCount;

    public IReadOnlyList<TweenCase> TweenCases => tweenCases;

    public void AddTween(TweenCase tweenCase)
    {
        // The case must not have raised its completion event yet, or it is never counted.
        tweenCase.OnComplete(OnTweenCaseComplete);
        tweenCases.Add(tweenCase);
        tweensCount++;
    }

    public static TweenCaseCollection operator +(TweenCaseCollection collection, TweenCase tweenCase)
    {
        collection.AddTween(tweenCase);
        return collection;
    }

    /// <summary>True when the collection is empty or every case has completed.</summary>
    public bool IsComplete()
    {
        // Reads flags that are set before the completion events are raised, so this can be true
        // while the group's callbacks are still pending.
        foreach (var c in tweenCases)
            if (!c.isCompleted) return false;
        return true;
    }

    public void Complete()
    {
        foreach (var c in tweenCases) c.Complete();
    }

    public void Kill()
    {
        foreach (var c in tweenCases) c.Kill();
    }

    public TweenCaseCollection OnComplete(Action callback)
    {
        tweensCompleted += callback;
        return this;
    }

    public void OnTweenCaseComplete()
    {
        completedTweensCount++;
        // With three cases added, the first two calls return here and the third goes on.
        if (completedTweensCount != tweensCount || tweensCompleted is null) return;
        foreach (var d in tweensCompleted.GetInvocationList())
        {
            try { ((Action)d)(); }
            catch (Exception e) { Log.Exception(e, "[Tween]: collection callback failed"); }
        }
    }
}
