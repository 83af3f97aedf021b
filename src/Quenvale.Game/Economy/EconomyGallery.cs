using System.Numerics;
using Quenvale.Engine;
using Quenvale.Engine.UI;
using Quenvale.Game.Data.Config;
using Quenvale.Game.Foundation.Assets;
using Quenvale.Game.Foundation.Ui;

namespace Quenvale.Game.Economy;

/// <summary>Sample rewards for looking at the reward screens alone (the host's --show NAME).</summary>
public static class EconomyGallery
{
    private static readonly Reward[] Samples =
    [
        new(ItemType.Token, 250), new(ItemType.Hint, 2), new(ItemType.UnlimitedHeart, 30), new(ItemType.Shuffle, 1),
        new(ItemType.Heart, 3), new(ItemType.Freeze, 2), new(ItemType.Revert, 3), new(ItemType.Magnet, 1),
        new(ItemType.DoubleKey, 60),
    ];

    /// <summary>The first <paramref name="count"/> sample rewards: coins, boosters, hearts and timed items.</summary>
    public static Reward[] SampleRewards(int count) =>
        Samples.Take(Math.Clamp(count, 0, Samples.Length)).Select(r => new Reward(r.type, r.amount)).ToArray();

    /// <summary>A gift icon near the left edge whose tap previews five rewards; the preview opens at once.</summary>
    public static void ShowRewardView(RectTransform parent)
    {
        Shell.LevelFlowGallery.SamplePlayer();
        var rt = UiStyle.Element("GiftIcon", parent, new Vector2(-380, -150), new Vector2(180, 180));
        var image = rt.gameObject.AddComponent<Image>();
        image.sprite = GamePictures.PictureOr("gift", "gen:circle?s=128&c=#3DA5FF");
        image.preserveAspect = true;
        var rewards = SampleRewards(5);
        var button = rt.gameObject.AddComponent<Button>();
        button.targetGraphic = image;
        button.onClick.AddListener(() => RewardView.Show(rt, rewards, false));
        // Once the canvas has its size, as a tap would find it.
        Scheduler.After(0.1f, () => RewardView.Show(rt, rewards, false), rt.gameObject);
    }
}
