using Quenvale.Game.Events;

namespace Quenvale.Game.EventsUi;

/// <summary>What the level popups' progress strip needs of the disco event; the disco's controller provides it.</summary>
public interface IDiscoProgressSource
{
    EventState GetState();

    /// <summary>Whether the player's disco group is loaded.</summary>
    bool IsGroupLoaded();

    /// <summary>The group's members in the group's stored order.</summary>
    IReadOnlyList<EventProgressMember> GetProgressMembers();

    /// <summary>Joins or creates the player's group; the completion says whether the player is in one.</summary>
    void JoinGroup(Action<bool> completion);

    /// <summary>After a join from a level popup: the join rewards, then the disco popup, which gets <paramref name="onHide"/>.</summary>
    void ShowJoinReward(Action? onHide);
}
