using Quenvale.Engine;

namespace Quenvale.Game.EventsUi;

/// <summary>One tile of a streak strip: what it shows when it is the current streak, what it shows otherwise, and its value.</summary>
public sealed record EventStreakTile(GameObject? goCurrentStreak, GameObject? goStreak, int streak);
