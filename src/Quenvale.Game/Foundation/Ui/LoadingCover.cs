using Quenvale.Engine;

namespace Quenvale.Game.Foundation.Ui;

/// <summary>
/// A screen that covers the game while it loads (the splash). A level may be built underneath it, but its play
/// (clock, tutorial, input) waits in <see cref="WhenDown"/> until the cover is lowered, so no second of play
/// passes unseen.
/// </summary>
public static class LoadingCover
{
    private static readonly List<Action> Waiting = new();

    static LoadingCover()
    {
        GameLoop.Resetting += () =>
        {
            IsUp = false;
            Waiting.Clear();
        };
    }

    /// <summary>True while a cover is on screen.</summary>
    public static bool IsUp { get; private set; }

    /// <summary>True while something waits for the cover to go (a level ready to start, say).</summary>
    public static bool HasWaiting => Waiting.Count > 0;

    public static void Raise() => IsUp = true;

    /// <summary>Takes the cover away and runs what waited for it, in order; each runs even if an earlier one fails.</summary>
    public static void Lower()
    {
        IsUp = false;
        while (Waiting.Count > 0 && !IsUp)
        {
            var next = Waiting[0];
            Waiting.RemoveAt(0);
            try
            {
                next();
            }
            catch (Exception e)
            {
                Log.Exception(e, "A step waiting for the loading screen failed");
            }
        }
    }

    /// <summary>Runs <paramref name="next"/> now when no cover is up, else once it is lowered (main thread).</summary>
    public static void WhenDown(Action next)
    {
        ArgumentNullException.ThrowIfNull(next);
        if (!IsUp)
        {
            next();
            return;
        }
        Waiting.Add(next);
    }
}
