using Quenvale.Game.Data.Player;
using Quenvale.Game.Data.Saving;
using Quenvale.Game.Events.RankGroups;

namespace Quenvale.Game.Events.StarChampion;

/// <summary>One row of a star champion board, scored by the stars counted in the group.</summary>
public sealed class StarChampionUser : RankUser
{
    public int starChampionScore;

    public override int Score { get => starChampionScore; set => starChampionScore = value; }

    public static StarChampionUser From(User player) => new StarChampionUser { starChampionScore = player.starChampionScore }.Fill<StarChampionUser>(player);

    public static StarChampionUser From(UserFirestoreData doc) => new StarChampionUser { starChampionScore = doc.starChampionScore }.Fill<StarChampionUser>(doc);
}
