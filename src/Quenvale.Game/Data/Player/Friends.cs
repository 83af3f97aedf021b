namespace Quenvale.Game.Data.Player;

/// <summary>A player's friend list document: the owner's id and the ids of the owner's friends.</summary>
public class Friends
{
    public string? userId;
    public List<string>? friendsIds;
}
