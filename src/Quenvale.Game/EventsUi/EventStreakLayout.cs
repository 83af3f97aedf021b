using System.Globalization;
using System.Numerics;
using Quenvale.Engine;
using Quenvale.Engine.Tween;
using Quenvale.Engine.UI;
using Quenvale.Game.Foundation.Ui;
using Quenvale.Game.Shell;
using Color = Quenvale.Engine.Color;

namespace Quenvale.Game.EventsUi;

/// <summary>
/// A row of streak tiles with the current one lit and a marker over it; shown with animation the marker hops from
/// the previous streak's tile to the new one and the tiles switch when it lands.
/// </summary>
public sealed class EventStreakLayout : Behaviour
{
    public const float HopDelay = 0.3f;
    public const float HopHalf = 0.32f;
    public const float HopHeight = 20f;
    public const float SwitchAfter = 0.8f;

    public List<EventStreakTile> tiles { get; } = new();
    public GameObject? thisObject { get; private set; }
    public RectTransform? rtIcon { get; private set; }
    public RectTransform? rtThis { get; private set; }

    /// <summary>The streak the tiles light now.</summary>
    public int shownStreak { get; private set; } = int.MinValue;

    public static readonly Color TileOn = Color.FromBytes(255, 197, 61);
    public static readonly Color TileOnRim = Color.FromBytes(204, 138, 20);
    public static readonly Color TileOff = Color.FromBytes(226, 214, 246);

    /// <summary>
    /// A strip of one tile per value of <paramref name="streaks"/>, <paramref name="width"/> wide, with the tile texts of
    /// <paramref name="label"/> ("x" + value by default) and, unless <paramref name="withMarker"/> is false, the marker above.
    /// </summary>
    public static EventStreakLayout Create(Transform parent, Vector2 position, float width, IReadOnlyList<int> streaks,
        Func<int, string>? label = null, bool withMarker = true, float tileHeight = 90f)
    {
        var rt = UiStyle.Element("EventStreakLayout", parent, position, new Vector2(width, tileHeight));
        var strip = rt.gameObject.AddComponent<EventStreakLayout>();
        strip.thisObject = rt.gameObject;
        strip.rtThis = rt;
        label ??= v => "x" + v.ToString(CultureInfo.InvariantCulture);
        var w = streaks.Count == 0 ? width : width / streaks.Count;
        for (var i = 0; i < streaks.Count; i++)
        {
            var x = -width / 2 + w * (i + 0.5f);
            var side = new Vector2(w - 10, tileHeight);
            var off = UiStyle.Panel("Tile" + i, rt, new Vector2(x, 0), side, TileOff, UiStyle.RadiusSmall);
            off.raycastTarget = false;
            UiStyle.Label("Text", off.rectTransform, label(streaks[i]), UiStyle.FontSmall, UiStyle.InkSoft, Vector2.Zero, side - new Vector2(8, 8), bold: true);
            var on = UiStyle.Panel("Current" + i, rt, new Vector2(x, 0), side + new Vector2(6, 10), TileOnRim, UiStyle.RadiusSmall);
            on.raycastTarget = false;
            UiStyle.Panel("Face", on.rectTransform, new Vector2(0, 4), side, TileOn, UiStyle.RadiusSmall).raycastTarget = false;
            UiStyle.OutlinedLabel("Text", on.rectTransform, label(streaks[i]), UiStyle.FontSmall, TileOnRim, new Vector2(0, 4), side - new Vector2(8, 8));
            on.gameObject.SetActive(false);
            strip.tiles.Add(new EventStreakTile(on.gameObject, off.gameObject, streaks[i]));
        }
        if (withMarker)
        {
            // The marker's x is measured from the strip's left edge, its y sits above the tiles.
            var marker = UiStyle.Element("Marker", rt, Vector2.Zero, new Vector2(70, 70));
            marker.anchorMin = marker.anchorMax = new Vector2(0f, 0.5f);
            marker.anchoredPosition = new Vector2(0, tileHeight / 2 + 40);
            LevelFlowPopup.Icon("Icon", marker, "Pictures/streak", "#FF8A3D", Vector2.Zero, 70);
            strip.rtIcon = marker;
        }
        return strip;
    }

    public void SetActive(bool active) => (thisObject ?? gameObject).SetActive(active);

    /// <summary>The first tile that stands for <paramref name="value"/>, or -1.</summary>
    public int TileIndex(int value) => tiles.FindIndex(t => t.streak == value);

    /// <summary>The marker's x for a value: the centre of its tile, from the strip's left edge (half a tile left of it for none).</summary>
    public float MarkerX(int value)
    {
        var w = tiles.Count == 0 ? 0f : (rtThis?.rect.width ?? 0f) / tiles.Count;
        return w * (TileIndex(value) + 1) - w * 0.5f;
    }

    public void SetStreak(int streak, int pastStreak, bool withAnimation)
    {
        StopAnimation();
        if (!withAnimation)
        {
            if (rtIcon is not null) rtIcon.anchoredPosition = rtIcon.anchoredPosition with { X = MarkerX(streak) };
            ShowTiles(streak);
            return;
        }
        ShowTiles(pastStreak);
        if (rtIcon is { } icon)
        {
            var h = icon.anchoredPosition.Y;
            _hopRestY = h;
            icon.anchoredPosition = new Vector2(MarkerX(pastStreak), h);
            icon.AnchorMoveYTo(h + HopHeight, HopHalf).SetDelay(HopDelay)
                .OnComplete(() => { if (icon) icon.AnchorMoveYTo(h, HopHalf).OnComplete(() => _hopRestY = null); });
            icon.AnchorMoveXTo(MarkerX(streak), HopHalf * 2).SetDelay(HopDelay).OnComplete(() => { if (this) ShowTiles(streak); });
        }
        // Whatever happens to the marker, the tiles end on the new streak.
        Tweens.DelayedCall(SwitchAfter, () => { if (this) ShowTiles(streak); }, target: this);
    }

    private void ShowTiles(int value)
    {
        shownStreak = value;
        foreach (var tile in tiles)
        {
            var current = tile.streak == value;
            tile.goCurrentStreak?.SetActive(current);
            tile.goStreak?.SetActive(!current);
        }
    }

    private float? _hopRestY;

    /// <summary>Stops the hop; a marker stopped in the air goes back to its height, so hops never drift upwards.</summary>
    private void StopAnimation()
    {
        Tweens.Kill(this);
        if (rtIcon is null) return;
        Tweens.Kill(rtIcon);
        if (_hopRestY is { } y) rtIcon.anchoredPosition = rtIcon.anchoredPosition with { Y = y };
        _hopRestY = null;
    }

    protected override void OnDisable() => StopAnimation();
}
