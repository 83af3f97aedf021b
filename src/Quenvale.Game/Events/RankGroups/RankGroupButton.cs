using System.Numerics;
using Quenvale.Engine;
using Quenvale.Engine.UI;
using Quenvale.Game.Foundation.Ui;
using Color = Quenvale.Engine.Color;
using ColorType = Quenvale.Game.Foundation.Ui.ColorType;

namespace Quenvale.Game.Events.RankGroups;

/// <summary>The button of a ranked group event: a round badge with the event's number (streak or rank), hidden while locked.</summary>
public abstract class RankGroupButton : EventButton
{
    public Text? txtStreak { get; private set; }
    private GameObject? _badge;

    protected abstract ColorType BadgeColour { get; }

    protected override void BuildExtras(RectTransform root)
    {
        var badge = UiStyle.Panel("Badge", root, new Vector2(62, 72), new Vector2(62, 62), UiStyle.ButtonColors(BadgeColour).fill, 31);
        badge.raycastTarget = false;
        _badge = badge.gameObject;
        txtStreak = UiStyle.Label("BadgeText", badge.rectTransform, "", 30f, Color.white, Vector2.Zero, new Vector2(62, 56), bold: true);
    }

    public override void OnStateChanged(EventButtonState buttonState)
    {
        base.OnStateChanged(buttonState);
        if (buttonState == EventButtonState.Locked && txtStreak is not null) txtStreak.text = string.Empty;
        UpdateUI();
    }

    /// <summary>Shows <paramref name="text"/> on the badge; no badge at all without one.</summary>
    protected void SetBadge(string text)
    {
        if (txtStreak is not null) txtStreak.text = text;
        _badge?.SetActive(text.Length > 0);
    }
}
