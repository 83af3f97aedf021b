namespace Quenvale.Game.Data.Player;

/// <summary>The kind of origin of a grant or spend; its name is what analytics receives.</summary>
public enum SourceType
{
    IAP = 0,
    Booster = 1,
    Reward = 2,
    Convert = 3,
    RewardedAd = 4,
    Gameplay = 5,
    Test = 6,
}
