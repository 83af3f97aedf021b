using System.Numerics;
using Quenvale.Engine;

namespace Quenvale.Game.Events;

/// <summary>A column of the home screen's event buttons: the shown children stack from the top in sibling order.</summary>
public sealed class EventColumn : Behaviour
{
    public float spacing { get; set; } = 16f;

    protected override void LateUpdate() => Arrange();

    public void Arrange()
    {
        var root = (RectTransform)transform;
        var y = root.rect.height / 2f;
        for (var i = 0; i < root.childCount; i++)
        {
            if (root.GetChild(i) is not RectTransform child) continue;
            var shown = false;
            for (var k = 0; k < child.childCount; k++) shown |= child.GetChild(k).gameObject.activeSelf;
            if (!shown || !child.gameObject.activeSelf) continue;
            var h = child.sizeDelta.Y;
            child.anchoredPosition = new Vector2(0, y - h / 2f);
            y -= h + spacing;
        }
    }
}
