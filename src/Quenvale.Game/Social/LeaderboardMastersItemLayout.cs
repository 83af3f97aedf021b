/*
 * Builds and fills one winners' card of the masters boards. Create makes the widgets once, with an
 * empty caption, and FillContent writes a month into them, so the same card can serve another
 * month when the list reuses it. The places are held in finishing order, and the podium lists from
 * LeaderboardBoards are matched to them by index.
 */
using System.Globalization;
using System.Numerics;
using Quenvale.Engine;
using Quenvale.Engine.UI;
using Quenvale.Game.Data.Database;
using Quenvale.Game.Foundation.Localization;
using Quenvale.Game.Foundation.Ui;

namespace Quenvale.Game.Social;

/// <summary>One month of winners: its name and a podium of three, first place in the middle under the crown.</summary>
public sealed class LeaderboardMastersItemLayout : Behaviour
{
    /// <summary>
    /// The panel takes its row height and its stride from this (660 + 24 = 684), so the card and
    /// the scrolling arithmetic change together.
    /// </summary>
    public const float Height = 660f;

    /// <summary>The three places, first place first.</summary>
    public MasterItemLayout[] masterItemLayouts = null!;
    public Text txtMonthName = null!;

    public static LeaderboardMastersItemLayout Create(Transform parent)
    {
        var root = UiStyle.Element("LeaderboardMastersItem", parent, Vector2.Zero, new Vector2(LeaderboardUserItemLayout.Width, Height));
        var cell = root.gameObject.AddComponent<LeaderboardMastersItemLayout>();
        var card = root.gameObject.AddComponent<Image>();
        card.color = Color.FromBytes(92, 66, 196);
        card.cornerRadius = UiStyle.RadiusPanel - 16;
        card.raycastTarget = false;
        var ribbon = UiStyle.Panel("MonthRibbon", root, new Vector2(0, Height / 2 - 60), new Vector2(640, 90), Color.FromBytes(255, 200, 61), UiStyle.RadiusButton);
        ribbon.raycastTarget = false;
        cell.txtMonthName = UiStyle.OutlinedLabel("MonthName", ribbon.rectTransform, "", UiStyle.FontBody, Color.FromBytes(176, 120, 10), Vector2.Zero, new Vector2(600, 80));
        cell.txtMonthName.wrap = false;
        var first = MasterItemLayout.Create(root, "First", new Vector2(0, -70), new Vector2(300, 440), Color.FromBytes(242, 178, 51));
        var second = MasterItemLayout.Create(root, "Second", new Vector2(-320, -100), new Vector2(300, 380), Color.FromBytes(160, 170, 186));
        var third = MasterItemLayout.Create(root, "Third", new Vector2(320, -120), new Vector2(300, 340), Color.FromBytes(205, 127, 62));
        UiStyle.Picture("Crown", first.transform, LeaderboardPictures.Crown, new Vector2(0, 226), new Vector2(96, 96));
        // Finishing order, not left to right on screen: FillContent gives podium entry i to place
        // i.
        cell.masterItemLayouts = new[] { first, second, third };
        return cell;
    }

    public void FillContent(LeaderboardItem item)
    {
        if (item.masters is not { } month) return;
        var users = LeaderboardBoards.PodiumUsers(month);
        var teams = LeaderboardBoards.PodiumTeams(month);
        // A month is drawn as teams when it has stored teams and no players; one that holds both
        // shows its players.
        var isTeams = month.teams is { Length: > 0 } && users.Count == 0;
        // All three places are written on each fill. With two winners, index 2 gets null, so a
        // reused card is not left holding an older month's third place.
        for (var i = 0; i < masterItemLayouts.Length; i++)
        {
            if (isTeams) masterItemLayouts[i].FillContent(null, i < teams.Count ? teams[i] : null);
            else masterItemLayouts[i].FillContent(i < users.Count ? users[i] : null, null);
        }
        txtMonthName.text = MonthName(month.year, month.month);
    }

    /// <summary>The month's full name and its four-digit year ("MMMM yyyy") in the game's language.</summary>
    public static string MonthName(int year, int month)
    {
        // A month or year outside the calendar gives an empty caption and no translation lookup.
        // Month 2 of 2025 reads "LEADERBOARD_MONTH_2" and appends " 2025".
        if (month is < 1 or > 12 || year is < 1 or > 9999) return "";
        return LocalizationManager.GetTranslation("LEADERBOARD_MONTH_" + month.ToString(CultureInfo.InvariantCulture))
            + " " + year.ToString("D4", CultureInfo.InvariantCulture);
    }
}
