namespace Quenvale.Game.Data.Config;

/// <summary>The look of a balloon-streak checkpoint platform.</summary>
public enum BalloonStreakPlatformType { Wooden = 0, Silver = 1, Gold = 2 }
