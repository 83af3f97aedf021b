namespace Quenvale.Game.EventsUi;

/// <summary>One member of a disco group as the level popups' progress strip shows it.</summary>
public sealed record EventProgressMember(string? id, string? username, int teamAvatar, int score);
