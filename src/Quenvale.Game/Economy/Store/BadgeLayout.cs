/*
 * Builds a badge of two ribbons laid over each other at the same spot, of which one at most is
 * visible. Create makes both up front through Ribbon and then calls Initialize, so a new badge
 * starts with neither showing. Later Initialize calls only switch the ready-made ribbons and set
 * the text, so one badge can be set again and again.
 */
using System.Numerics;
using Quenvale.Engine;
using Quenvale.Engine.UI;
using Quenvale.Game.Data.Config;
using Quenvale.Game.Foundation.Ui;

namespace Quenvale.Game.Economy.Store;

/// <summary>The ribbon in a store cell's top corner: red or purple with its text, or none.</summary>
public sealed class BadgeLayout : Behaviour
{
    public GameObject? goBadgeRed { get; private set; }
    public GameObject? goBadgePurple { get; private set; }
    public Text? txtBadgeRed { get; private set; }
    public Text? txtBadgePurple { get; private set; }

    public static BadgeLayout Create(RectTransform cell, Vector2 position)
    {
        var root = UiStyle.Element("Badge", cell, position, new Vector2(300, 76));
        var badge = root.gameObject.AddComponent<BadgeLayout>();
        (badge.goBadgeRed, badge.txtBadgeRed) = Ribbon(root, "Red", Color.FromBytes(232, 70, 58));
        (badge.goBadgePurple, badge.txtBadgePurple) = Ribbon(root, "Purple", Color.FromBytes(124, 72, 220));
        badge.Initialize(BadgeType.None, null);
        return badge;
    }

    /// <summary>
    /// The corner radius of 38 is half the height of 76, which rounds the ends fully. The panel
    /// takes no raycasts, so a tap on it isn't caught by the ribbon.
    /// </summary>
    private static (GameObject, Text) Ribbon(RectTransform root, string name, Color colour)
    {
        var panel = UiStyle.Panel(name, root, Vector2.Zero, new Vector2(300, 76), colour, 38);
        panel.raycastTarget = false;
        var text = UiStyle.OutlinedLabel("Text", panel.rectTransform, "", UiStyle.FontSmall, Color.FromBytes(60, 30, 80), Vector2.Zero, new Vector2(280, 64));
        text.wrap = false;
        return (panel.gameObject, text);
    }

    /// <summary>
    /// Both ribbons go off first, so nothing stays from an earlier call. Null or empty text leaves
    /// them off whatever the type, as does a type other than red or purple.
    /// </summary>
    public void Initialize(BadgeType badgeType, string? text)
    {
        goBadgeRed?.SetActive(false);
        goBadgePurple?.SetActive(false);
        if (string.IsNullOrEmpty(text)) return;
        if (badgeType == BadgeType.Red)
        {
            goBadgeRed?.SetActive(true);
            txtBadgeRed!.text = text;
        }
        else if (badgeType == BadgeType.Purple)
        {
            goBadgePurple?.SetActive(true);
            txtBadgePurple!.text = text;
        }
    }
}
