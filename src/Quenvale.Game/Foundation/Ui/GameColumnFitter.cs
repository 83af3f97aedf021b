using System.Numerics;
using Quenvale.Engine;

namespace Quenvale.Game.Foundation.Ui;

/// <summary>Fits its element to the game column of its parent: full height, the column's width, centred.</summary>
public sealed class GameColumnFitter : Behaviour
{
    protected override void Awake() => LateUpdate();

    protected override void LateUpdate()
    {
        if (transform is not RectTransform rt || rt.parent is not RectTransform parent) return;
        rt.anchorMin = new Vector2(0.5f, 0f);
        rt.anchorMax = new Vector2(0.5f, 1f);
        rt.pivot = new Vector2(0.5f, 0.5f);
        rt.anchoredPosition = Vector2.Zero;
        var width = GameColumn.WidthIn(parent.rect.width);
        if (rt.sizeDelta != new Vector2(width, 0f)) rt.sizeDelta = new Vector2(width, 0f);
    }
}
