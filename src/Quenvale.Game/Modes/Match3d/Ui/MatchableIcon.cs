using Quenvale.Engine;
using Quenvale.Game.Data.Levels;
using Quenvale.Game.Modes.Match3d.Objects;
using Quenvale.Engine.Tween;

namespace Quenvale.Game.Modes.Match3d.Ui;

/// <summary>The picture of an object kind: its model rendered by the icon renderer from a hidden copy.</summary>
public static class MatchableIcon
{
    private static readonly Queue<(RuntimeMatchableObject Kind, Action<Sprite?> Done)> Waiting = new();
    private static World? _waitingIn;

    /// <summary>
    /// Renders the kind's icon; <paramref name="done"/> gets the sprite, or null when the kind has no model. The hidden
    /// copies are made one a frame from the next: a level's start asks for all its goals' pictures in the frame that
    /// builds its page, and each copy is a whole object (3-12 ms).
    /// </summary>
    public static void Render(RuntimeMatchableObject kind, Action<Sprite?> done)
    {
        ArgumentNullException.ThrowIfNull(done);
        if (!ReferenceEquals(_waitingIn, GameLoop.World))
        {
            // A new scene: what an old one asked for has no frame loop to finish it.
            Waiting.Clear();
            _waitingIn = GameLoop.World;
        }
        Waiting.Enqueue((kind, done));
        if (Waiting.Count == 1) GameLoop.Post(MakeNext);
    }

    private static void MakeNext()
    {
        if (!ReferenceEquals(_waitingIn, GameLoop.World) || Waiting.Count == 0) return;
        var (kind, done) = Waiting.Dequeue();
        try { RenderNow(kind, done); }
        finally
        {
            if (Waiting.Count > 0) Scheduler.NextFrame(MakeNext);
        }
    }

    private static void RenderNow(RuntimeMatchableObject kind, Action<Sprite?> done)
    {
        var copy = MatchableObjectFactory.Instantiate(kind, null);
        if (copy is null)
        {
            done(null);
            return;
        }
        copy.gameObject.SetActive(false);
        var mesh = copy.meshTransform?.gameObject ?? copy.gameObject;
        try
        {
            IconRenderer.Render(mesh, sprite =>
            {
                Tweens.DelayedCall(1f, () => { if (copy) copy.Release(); });
                done(sprite);
            });
        }
        catch (Exception e)
        {
            Log.Error("MatchableIcon: icon failed: " + e.Message);
            copy.Release();
            done(null);
        }
    }
}
