using Quenvale.Game.Events;
using Quenvale.Game.Events.Disco;
using Quenvale.Game.Foundation.Ui;
using Quenvale.Game.Shell;

namespace Quenvale.Game.EventsUi;

/// <summary>The level-play popup with the disco strip, for looking at it alone (the host's --show NAME).</summary>
public static class DiscoGallery
{
    public const string LevelPlayDisco = "LevelPlayPopupDisco";
    public const string LevelPlayDiscoJoin = "LevelPlayPopupDiscoJoin";

    public static readonly string[] Names = [LevelPlayDisco, LevelPlayDiscoJoin];

    // The sample has no event window of its own: the strip is told the state it would have.
    private sealed class SampleSource(DiscoEventController disco, bool joined) : IDiscoProgressSource
    {
        public EventState GetState() => joined ? EventState.Active : EventState.InfoActive;
        public bool IsGroupLoaded() => disco.IsGroupLoaded();
        public IReadOnlyList<EventProgressMember> GetProgressMembers() => disco.GetProgressMembers();
        public void JoinGroup(Action<bool> completion) => completion(false);
        public void ShowJoinReward(Action? onHide) => onHide?.Invoke();
    }

    public static void Show(string name)
    {
        var joined = name == LevelPlayDisco;
        var (user, _) = EventsGallery.Sample();
        user.id ??= "demo-player";
        // A sample name that reads the same in every language: the player's own row shows the player's name.
        user.username = "Robin";
        var disco = new DiscoEventController();
        if (joined)
        {
            var names = Social.SampleData.Nicknames().Concat(new[] { "Mila", "Jonas", "Aria", "Noor" }).ToArray();
            user.discoGroupId = "demo";
            disco.discoGroup = new DiscoGroup
            {
                id = "demo", memberCount = 4, endTime = Foundation.Dates.DateUtils.GetEpocNowTimeInSeconds() + 1800,
                users = new List<DiscoUser>
                {
                    new() { id = "d1", username = names[0], teamAvatar = 3, discoScore = 236 }, new(user) { username = "Robin", discoScore = 184 },
                    new() { id = "d2", username = names[1], discoScore = 95 }, new() { id = "d3", username = names[2], teamAvatar = 7, discoScore = 40 },
                },
            };
        }
        EventProgressLayout.isOnline = () => true;
        EventProgressLayout.RaceSource = () => null;
        EventProgressLayout.DiscoSource = () => new SampleSource(disco, joined);
        UIController.ShowPage<LevelPlayPopup>();
    }
}
