/*
 * Draws a team's badge, a coloured disc inside a white rim with a picture on top, and a grid for
 * choosing one. Create builds the objects once and leaves sprite and colour to Set, so a shown
 * badge can change in place. Picker puts such a badge in each of its buttons, and MarkPicked
 * recolours the rims it returned, relying on their order.
 */
using System.Numerics;
using Quenvale.Engine;
using Quenvale.Engine.UI;
using Quenvale.Game.Foundation.Assets;
using Quenvale.Game.Foundation.Ui;

namespace Quenvale.Game.Social;

/// <summary>A team's badge: one of the sixteen pictures on its round coloured ground.</summary>
public sealed class TeamBadge : Behaviour
{
    public Image? ground { get; private set; }
    public Image? picture { get; private set; }
    public int avatar { get; private set; }

    public static TeamBadge Create(Transform parent, int avatar, Vector2 position, float side)
    {
        var rim = UiStyle.Panel("TeamBadge", parent, position, new Vector2(side, side), Color.white, side / 2);
        rim.raycastTarget = false;
        var badge = rim.gameObject.AddComponent<TeamBadge>();
        // 12 smaller than the rim, so 6 of white shows all round; half the side as radius keeps it
        // a circle.
        badge.ground = UiStyle.Panel("Ground", rim.rectTransform, Vector2.Zero, new Vector2(side - 12, side - 12), Color.white, (side - 12) / 2);
        badge.ground.raycastTarget = false;
        badge.picture = UiStyle.Picture("Picture", rim.rectTransform, GamePictures.ForTeamAvatar(1).picture, Vector2.Zero, new Vector2(side * 0.62f, side * 0.62f));
        badge.Set(avatar);
        return badge;
    }

    /// <summary>The sixteen badges to pick from, two rows of eight from <paramref name="topY"/>; returns their rims, in badge order.</summary>
    public static List<Image> Picker(Transform panel, float topY, Action<int> onPick)
    {
        var rims = new List<Image>();
        for (var i = 0; i < Team.AvatarCount; i++)
        {
            // The click handler needs its own copy: the loop has a single i, already 16 by the
            // time a button is tapped.
            var number = i + 1;
            // Columns run from -350 to 350; i = 10 lands in column 2, row 1, at x -150 and topY -
            // 110.
            var pos = new Vector2(-350 + (i % 8) * 100, topY - (i / 8) * 110);
            var rim = UiStyle.Panel("BadgeChoice" + number, panel, pos, new Vector2(96, 96), UiStyle.PaperShade, 48);
            var button = rim.gameObject.AddComponent<Button>();
            button.targetGraphic = rim;
            button.onClick.AddListener(() => onPick(number));
            Create(rim.rectTransform, number, Vector2.Zero, 84);
            rims.Add(rim);
        }
        return rims;
    }

    /// <summary>Marks the rim of badge <paramref name="selected"/> among a picker's rims.</summary>
    public static void MarkPicked(IReadOnlyList<Image> rims, int selected)
    {
        // Index 0 is badge 1; a number outside the list leaves no rim marked.
        for (var i = 0; i < rims.Count; i++) rims[i].color = i + 1 == selected ? UiStyle.Header : UiStyle.PaperShade;
    }

    public void Set(int number)
    {
        // Out-of-range numbers still get a picture: 0 becomes 1 and 20 becomes 16.
        avatar = Math.Clamp(number, 1, Team.AvatarCount);
        var (sprite, colour) = GamePictures.ForTeamAvatar(avatar);
        if (picture is not null) picture.sprite = sprite;
        if (ground is not null) ground.color = colour;
    }
}
