namespace Quenvale.Engine.Tween;

/// <summary>Kill and complete operations that accept none, so callers need no null checks.</summary>
public static class TweenExtensions
{
    /// <summary>Kills an existing active case; false when there is none or it is not active.</summary>
    public static bool KillActive(this TweenCase? tweenCase)
    {
        if (tweenCase is null || !tweenCase.IsActive) return false;
        tweenCase.Kill();
        return true;
    }

    public static void KillActive(this TweenCase?[]? tweenCases)
    {
        if (tweenCases is null) return;
        foreach (var c in tweenCases) c.KillActive();
    }

    /// <summary>Kills the collection unless it is none or already complete.</summary>
    public static bool KillActive(this TweenCaseCollection? collection)
    {
        if (collection is null || collection.IsComplete()) return false;
        collection.Kill();
        return true;
    }

    /// <summary>Moves a case to its end (the runner finishes it on its next pass); false for none or completed.</summary>
    public static bool CompleteActive(this TweenCase? tweenCase)
    {
        if (tweenCase is null || tweenCase.isCompleted) return false;
        tweenCase.Complete();
        return true;
    }

    public static void CompleteActive(this TweenCase?[]? tweenCases)
    {
        if (tweenCases is null) return;
        foreach (var c in tweenCases)
            if (c is not null && c.IsActive) c.CompleteActive();
    }
}
