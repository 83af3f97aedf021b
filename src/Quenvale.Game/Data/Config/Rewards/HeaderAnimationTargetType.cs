namespace Quenvale.Game.Data.Config;

/// <summary>The header counter a flying reward icon goes to.</summary>
public enum HeaderAnimationTargetType
{
    None = -1,
    Coin = 0,
    Heart = 1,
    Key = 2,
    Inventory = 3,
    TeamsCoin = 4,
    LiveBankHeart = 5,
    BalloonEvent = 6,
    TeamEventBall = 7,
    Bullseye = 8,
    DiscoEventBall = 9,
    Custom = 10,
}
