using Quenvale.Engine;
using Quenvale.Engine.Assets;
using Quenvale.Game.Foundation.Assets;

namespace Quenvale.Game.Social;

/// <summary>
/// The pictures of the leaderboard: rank badges (gold, silver and bronze discs for the podium, yellow for the
/// player's own row, lilac otherwise), team badges, country flags and the podium's crown, from the shipped atlas with generated
/// shapes behind it.
/// </summary>
public static class LeaderboardPictures
{
    public static Sprite RankBadge(int rank, bool isMine) => GeneratedSprites.Get("gen:circle?s=128&c=" + (rank switch
    {
        1 => "#F2B233",
        2 => "#B8C2CF",
        3 => "#D98B4B",
        _ when isMine => "#FFD84D",
        _ => "#C9BEF5",
    }));

    /// <summary>Team badge <paramref name="avatar"/>'s picture, the same as the Teams tab's (<see cref="GamePictures.TeamAvatars"/>).</summary>
    public static Sprite TeamBadge(int avatar) => GamePictures.ForTeamAvatar(avatar).picture;

    /// <summary>The round ground under team badge <paramref name="avatar"/>.</summary>
    public static Color TeamGround(int avatar) => GamePictures.ForTeamAvatar(avatar).ground;

    /// <summary>The ground under a player without a team.</summary>
    public static readonly Color NoTeamGround = Color.FromBytes(201, 190, 245);

    /// <summary>The picture name of a country's flag ("flag_" + the ISO code); a plain drawn flag for a country the atlas lacks.</summary>
    public static string FlagName(string? country)
    {
        if (string.IsNullOrWhiteSpace(country) || country.Trim().Length != 2) return NoFlag;
        var name = "flag_" + country.Trim().ToLowerInvariant();
        return GamePictures.Has(name) ? name : NoFlag;
    }

    public const string NoFlag = "flag_none";

    public static Sprite Flag(string? country) => GamePictures.PictureOr(FlagName(country), "gen:rect?s=96&h=64&c=#8A94A6");

    public static Sprite Crown => GamePictures.PictureOr("crown", "gen:star?s=128&c=#F2B233");

    public static Sprite Trophy => GamePictures.PictureOr("trophy", "gen:star?s=128&c=#F2B233");

    public static Sprite Player => GamePictures.PictureOr("ui_user", "gen:circle?s=128&c=#8A94A6");

    public static Sprite Friends => GamePictures.PictureOr("heart", "gen:heart?s=128&c=#E8463A");
}
