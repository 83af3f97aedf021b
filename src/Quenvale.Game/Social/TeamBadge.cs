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
        badge.ground = UiStyle.Panel("Ground", rim.rectTransform, Vector2.Zero, new Vector2(side - 12, side - 12), Color.white, (side - 12) / 2);
        badge.ground.raycastTarget = false;
        badge.picture = UiStyle.Picture("Picture", rim.rectTransform, GamePictures.ForTeamAvatar(1).picture, Vector2.Zero, new Vector2(side * 0.62f, side * 0.62f));
        badge.Set(avatar);
        return badge;
    }

    public void Set(int number)
    {
        avatar = Math.Clamp(number, 1, Team.AvatarCount);
        var (sprite, colour) = GamePictures.ForTeamAvatar(avatar);
        if (picture is not null) picture.sprite = sprite;
        if (ground is not null) ground.color = colour;
    }
}
