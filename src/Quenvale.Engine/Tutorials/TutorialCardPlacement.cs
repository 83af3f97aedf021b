using System.Numerics;

namespace Quenvale.Engine.Tutorials;

/// <summary>
/// Where a tutorial text card goes: on the column's centre line (a card is nearly as wide as the column; the arrow
/// does the pointing), as near its wished height as it can be while it stays inside the column with a margin and off
/// every rectangle it must leave clear (what it points at, the arrow, the cards of the screen below).
/// Rectangles and places are in one space, y up; positions are the card's centre.
/// </summary>
public static class TutorialCardPlacement
{
    /// <summary>Room kept between a card and the column's edges.</summary>
    public const float Margin = 40f;

    /// <summary>The step of the search for a free place, up and down from the wished one.</summary>
    public const float Step = 10f;

    public static Vector2 Place(Vector2 wished, Vector2 cardSize, Rect column, IReadOnlyList<Rect> keepClear, float margin = Margin)
    {
        var x = column.center.X;
        var lowY = column.yMin + margin + cardSize.Y / 2f;
        var highY = column.yMax - margin - cardSize.Y / 2f;
        if (lowY > highY) return new Vector2(x, column.center.Y);
        var start = Math.Clamp(wished.Y, lowY, highY);

        // The nearest free place, looking up and down alternately; failing that, the place that covers least.
        var best = new Vector2(x, start);
        var bestCover = float.MaxValue;
        var reach = MathF.Max(start - lowY, highY - start);
        for (var d = 0f; d <= reach + Step; d += Step)
        {
            // Above first, then below (once at the start itself); no array a step, as this runs every frame a card shows.
            for (var k = 0; k < (d == 0f ? 1 : 2); k++)
            {
                var y = k == 0 ? start + d : start - d;
                if (y < lowY - 0.01f || y > highY + 0.01f) continue;
                var p = new Vector2(x, Math.Clamp(y, lowY, highY));
                var cover = Cover(p, cardSize, keepClear);
                if (cover <= 0f) return p;
                if (cover < bestCover - 0.01f)
                {
                    bestCover = cover;
                    best = p;
                }
            }
        }
        return best;
    }

    /// <summary>How much of the rectangles a card at <paramref name="centre"/> covers (area).</summary>
    public static float Cover(Vector2 centre, Vector2 cardSize, IReadOnlyList<Rect> keepClear)
    {
        var card = new Rect(centre.X - cardSize.X / 2f, centre.Y - cardSize.Y / 2f, cardSize.X, cardSize.Y);
        var sum = 0f;
        for (var i = 0; i < keepClear.Count; i++)
        {
            var r = keepClear[i];
            if (!card.Overlaps(r)) continue;
            var o = card.Intersect(r);
            sum += MathF.Max(1f, o.width * o.height);
        }
        return sum;
    }
}
