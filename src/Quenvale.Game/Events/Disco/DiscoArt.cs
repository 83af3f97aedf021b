using System.Numerics;
using Quenvale.Engine;
using Quenvale.Game.Foundation.Ui;

namespace Quenvale.Game.Events.Disco;

/// <summary>The disco ball, drawn from plain shapes: a silver ball of mirror tiles with a light spot.</summary>
public static class DiscoArt
{
    public const string BallKey = "gen:circle?s=256&c=#8E7CC3";
    private static readonly string[] TileColors = { "#E9EEF8", "#C4CEE4", "#A9B6D6", "#F7F3FF" };

    /// <summary>Puts the ball's mirror tiles over a circle of <paramref name="size"/> at <paramref name="at"/>.</summary>
    public static RectTransform Tiles(Transform parent, Vector2 at, float size)
    {
        var ball = UiStyle.Element("DiscoBall", parent, at, new Vector2(size, size));
        const int n = 6;
        var tile = size / n;
        var r = size / 2f - tile * 0.35f;
        for (var row = 0; row < n; row++)
            for (var col = 0; col < n; col++)
            {
                var c = new Vector2((col - (n - 1) / 2f) * tile, ((n - 1) / 2f - row) * tile);
                if (c.Length() > r) continue;
                var key = "gen:rounded?r=6&c=" + TileColors[(row * 3 + col) % TileColors.Length];
                UiStyle.Picture("Tile", ball, EventButton.Sprite(key), c, new Vector2(tile * 0.82f, tile * 0.82f)).raycastTarget = false;
            }
        UiStyle.Picture("Shine", ball, EventButton.Sprite("gen:circle?s=64&c=#FFFFFF"), new Vector2(-size * 0.2f, size * 0.2f),
            new Vector2(size * 0.18f, size * 0.18f)).raycastTarget = false;
        return ball;
    }

    /// <summary>A whole ball: its round back and its tiles.</summary>
    public static RectTransform Ball(Transform parent, Vector2 at, float size)
    {
        var back = UiStyle.Picture("DiscoBallBack", parent, EventButton.Sprite(BallKey), at, new Vector2(size, size));
        back.raycastTarget = false;
        Tiles(back.rectTransform, Vector2.Zero, size * 0.94f);
        return back.rectTransform;
    }
}
