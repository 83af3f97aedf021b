using Quenvale.Engine;
using Quenvale.Engine.Assets;
using Quenvale.Game.Foundation.Assets;

namespace Quenvale.Game.Social;

/// <summary>
/// The pictures of the leaderboard: rank badges (gold, silver and bronze discs for the podium, yellow for the
/// player's own row, lilac otherwise), team badges and the podium's crown, from the shipped atlas with generated
/// shapes behind it.
/// </summary>
public static class LeaderboardPictures
{
    // Team badges until the team records bring their own: the atlas's animals and charms, by badge number.
    private static readonly string[] TeamBadges = { "owl", "cat", "dog", "bee", "fish", "bird", "rabbit", "clover", "star", "diamond", "flower", "sun" };

    public static Sprite RankBadge(int rank, bool isMine) => GeneratedSprites.Get("gen:circle?s=128&c=" + (rank switch
    {
        1 => "#F2B233",
        2 => "#B8C2CF",
        3 => "#D98B4B",
        _ when isMine => "#FFD84D",
        _ => "#C9BEF5",
    }));

    public static Sprite TeamBadge(int avatar) =>
        GamePictures.PictureOr(TeamBadges[(int)((uint)avatar % TeamBadges.Length)], "gen:circle?s=128&c=#8A94A6");

    public static Sprite Crown => GamePictures.PictureOr("crown", "gen:star?s=128&c=#F2B233");

    public static Sprite Trophy => GamePictures.PictureOr("trophy", "gen:star?s=128&c=#F2B233");

    public static Sprite Player => GamePictures.PictureOr("ui_user", "gen:circle?s=128&c=#8A94A6");

    public static Sprite Friends => GamePictures.PictureOr("heart", "gen:heart?s=128&c=#E8463A");
}
