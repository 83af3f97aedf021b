/*
 * Checks both directions of the invite link: reading the inviter out of a link and writing the
 * link that gets shared. The theory runs a table of links through ReadInviter, with one fixed id
 * as the reading player, and compares the returned id and refusal reason together. One row of that
 * table is built by ShareLink itself, so writer and reader must agree on the format. The fact at
 * the end checks ShareLink's text directly, down to the escaping.
 */
using Quenvale.Game.Social;

namespace Quenvale.Game.Tests.Social;

public class InviteLinksTests
{
    /// <summary>
    /// Must differ from Me, or the good links would be refused as the player's own.
    /// </summary>
    private const string Inviter = "0f8fad5b-d9cb-469f-a165-70867728950e";
    private const string Me = "7c9e6679-7425-40de-944b-e07fc1f90ae7";

    /// <summary>
    /// Each row holds the link, the expected inviter and the expected refusal; the inviter is null
    /// wherever the refusal is not None. The share text of the ShareLink row contains "&amp;" and
    /// "=", which would break up the query if they were not escaped.
    /// </summary>
    public static TheoryData<string?, string?, InviteLinks.Refusal> Links => new()
    {
        // good: the deep link, with other parameters around "ref", and inside the shared short-link form
        { "https://play.quenvale.example/quenvale-game?ref=" + Inviter, Inviter, InviteLinks.Refusal.None },
        { "https://play.quenvale.example/quenvale-game?utm_source=chat&ref=" + Inviter + "&lang=de", Inviter, InviteLinks.Refusal.None },
        { InviteLinks.ShareLink(InviteLinks.DefaultDomainUriPrefix, Inviter, "Come & play = fun", "123"), Inviter, InviteLinks.Refusal.None },
        // foreign: another path, another parameter that merely ends in "ref", the inviter in the wrong parameter
        { "https://play.quenvale.example/other-game?ref=" + Inviter, null, InviteLinks.Refusal.NotAnInviteLink },
        { "https://play.quenvale.example/quenvale-game?xref=" + Inviter, null, InviteLinks.Refusal.NoInviter },
        { "https://play.quenvale.example/quenvale-game?id=" + Inviter, null, InviteLinks.Refusal.NoInviter },
        { "https://play.quenvale.example/quenvale-game?ref=" + Inviter + "&ref=" + Me, null, InviteLinks.Refusal.NoInviter },
        // malformed: no link, not a link, another scheme, a query without "=", an id not of a player's form
        { null, null, InviteLinks.Refusal.Malformed },
        { "quenvale-game?ref=" + Inviter, null, InviteLinks.Refusal.Malformed },
        { "ftp://play.quenvale.example/quenvale-game?ref=" + Inviter, null, InviteLinks.Refusal.Malformed },
        { "https://play.quenvale.example/quenvale-game?ref", null, InviteLinks.Refusal.NoInviter },
        { "https://play.quenvale.example/quenvale-game?ref=", null, InviteLinks.Refusal.NoInviter },
        { "https://play.quenvale.example/quenvale-game?ref=../../Users/x", null, InviteLinks.Refusal.NotAPlayerId },
        { "https://play.quenvale.example/quenvale-game?ref=" + Inviter + "x", null, InviteLinks.Refusal.NotAPlayerId },
        // the player's own link, in any letter case
        { "https://play.quenvale.example/quenvale-game?ref=" + Me, null, InviteLinks.Refusal.OwnId },
        { "https://play.quenvale.example/quenvale-game?ref=" + Me.ToUpperInvariant(), null, InviteLinks.Refusal.OwnId },
    };

    [Theory]
    [MemberData(nameof(Links))]
    public void An_inviter_is_read_only_from_a_good_link(string? link, string? inviter, InviteLinks.Refusal refusal)
    {
        // Comparing the pair in one assertion means a refused link must also give back no inviter.
        Assert.Equal((inviter, refusal), InviteLinks.ReadInviter(link, Me));
    }

    [Fact]
    public void The_shared_link_carries_the_deep_link_and_the_app_parameters()
    {
        var link = InviteLinks.ShareLink("https://quenvale.example/invite/", Inviter, "Play with me", "42");
        // The deep link travels as the value of the "link" parameter, so its own "?ref=" has to
        // appear as "%3Fref%3D"; unescaped, it would mix with the outer query.
        Assert.StartsWith("https://quenvale.example/invite/?link=" + Uri.EscapeDataString("https://play.quenvale.example/quenvale-game?ref=" + Inviter), link);
        // The parts are looked for one at a time, so their order is free. The space in the given
        // text must come out as "%20", not "+".
        foreach (var part in new[] { "apn=com.quenvale.game", "amv=7", "ibi=com.quenvale.game", "isi=42", "imv=1.0.6", "st=Quenvale%21", "sd=Play%20with%20me" })
            Assert.Contains(part, link);
    }
}
