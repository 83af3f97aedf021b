using Quenvale.Game.Data.Config;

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
}
