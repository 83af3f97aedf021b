/*
 * Checks the player's avatar and name as ProfilePopup shows, validates and stores them. The popup
 * is reached either directly through Init or from the teams tab, which asks for a name only under
 * certain conditions. Confirming trims the typed name, then either stores it and closes the popup,
 * or shows a toast and leaves both popup and stored name as they were.
 */
using Quenvale.Game.Foundation.Localization;
using Quenvale.Game.Foundation.Ui;
using Quenvale.Game.Shell.Settings;

namespace Quenvale.Game.Tests.Settings;

public sealed class ProfileTests : SettingsFixture
{
    /// <summary>
    /// Stored names count from 1 and indexes from 0, so avatar_10 is 9 and avatar_12, the last
    /// accepted, is 11. The whole suffix must be read: going by its first digit would turn
    /// avatar_10 into index 0. A number out of range, a non-number and null all give -1.
    /// </summary>
    [Theory]
    [InlineData("avatar_0", -1)]
    [InlineData("avatar_1", 0)]
    [InlineData("avatar_9", 8)]
    [InlineData("avatar_10", 9)]
    [InlineData("avatar_12", 11)]
    [InlineData("avatar_13", -1)]
    [InlineData("avatar_x", -1)]
    [InlineData("avatar_-1", -1)]
    [InlineData(null, -1)]
    public void An_avatar_is_read_by_its_whole_number(string? avatar, int index) => Assert.Equal(index, Avatars.IndexOf(avatar));

    [Fact]
    public void The_popup_marks_the_stored_avatar_from_ten_up_and_a_choice_is_stored()
    {
        Player.avatar = "avatar_11";
        var popup = Open<ProfilePopup>(p => p.Init(null, true));
        // Collects every index drawn in the selected colour, so this also fails when a second
        // avatar is marked.
        Assert.Equal([10], Enumerable.Range(0, popup.avatarBgs.Count).Where(i => popup.avatarBgs[i].color == ProfilePopup.Selected));

        // Index 1 is stored as avatar_2, and the mark must leave index 10 as it arrives at 1.
        popup.OnAvatarSelected(1);
        Assert.Equal("avatar_2", Player.avatar);
        Assert.Equal([1], Enumerable.Range(0, popup.avatarBgs.Count).Where(i => popup.avatarBgs[i].color == ProfilePopup.Selected));
    }

    /// <summary>
    /// The length is judged after trimming, so "  ab  " counts as two characters and is too short.
    /// The "user" prefix is refused in either case. Each row gives a toast key or a stored name,
    /// not both.
    /// </summary>
    [Theory]
    [InlineData("  ab  ", "PROFILE_NAME_REQ_CHARACTER_SNACKBAR", null)]
    [InlineData("User123", "PROFILE_SELECT_DIFFERENT_NAME_SNACKBAR", null)]
    [InlineData("username", "PROFILE_SELECT_DIFFERENT_NAME_SNACKBAR", null)]
    [InlineData(" Ada ", null, "Ada")]
    public void A_name_is_trimmed_and_refused_when_short_or_starting_with_user(string typed, string? toastKey, string? stored)
    {
        var before = Player.username;
        var popup = Open<ProfilePopup>(p => p.Init(null, true));
        popup.inputUsername!.text = typed;
        popup.btnConfirm!.onClick.Invoke();
        Frames();
        if (toastKey is null)
        {
            Assert.Equal(stored, Player.username);
            Assert.False(IsShown<ProfilePopup>());
        }
        else
        {
            Assert.Equal(LocalizationManager.GetTranslation(toastKey), LastToast());
            Assert.Equal(before, Player.username);
            Assert.True(IsShown<ProfilePopup>());
        }
    }

    [Fact]
    public void From_the_teams_tab_an_empty_name_is_refused_on_the_popup_and_the_popup_can_still_be_closed()
    {
        Player.level = 40;
        Player.username = "user1234";
        Assert.True(ProfilePopup.AskForNameFromTeamsTab(Player, 12));
        Frames();
        var popup = UIController.GetPage<ProfilePopup>()!;
        // The default name is not offered for editing: the field starts empty, so confirming
        // straight away submits an empty name.
        Assert.Equal("", popup.inputUsername!.text);
        Assert.Equal(ScriptLocalization.PROFILE_NAME_RULE, popup.txtNameRule!.text);

        popup.btnConfirm!.onClick.Invoke();
        Frames();
        Assert.True(IsShown<ProfilePopup>());
        // Besides the toast, the rule line in the popup is replaced by the refusal.
        Assert.Equal(ScriptLocalization.PROFILE_NAME_REQ_CHARACTER_SNACKBAR, popup.txtNameRule.text);
        Assert.Equal(ScriptLocalization.PROFILE_NAME_REQ_CHARACTER_SNACKBAR, LastToast());
        Assert.Equal("user1234", Player.username);

        Assert.True(popup.goClose!.activeInHierarchy);
        popup.btnClose!.onClick.Invoke();
        Frames(2);
        Assert.False(IsShown<ProfilePopup>());
        // The popup count has to return to zero, so the refused attempt left nothing counted as
        // open.
        Assert.Equal(0, UIController.activePopups);
        Assert.Equal("user1234", Player.username);
    }

    /// <summary>
    /// Level 12 is the opening level and is included, 11 is not. An empty name counts as unnamed.
    /// "Userin" is left alone although it starts with "user", so this test for a default name is
    /// narrower than the prefix rule applied on confirming.
    /// </summary>
    [Theory]
    // level, name, whether the teams tab asks for a name
    [InlineData(11, "user1234", false)]
    [InlineData(12, "user1234", true)]
    [InlineData(40, "", true)]
    [InlineData(40, "Ada", false)]
    [InlineData(40, "Userin", false)]
    public void The_teams_tab_asks_a_player_with_the_default_name_for_one_once_the_teams_are_open(int level, string name, bool asks)
    {
        Player.level = level;
        Player.username = name;
        Assert.Equal(asks, ProfilePopup.AskForNameFromTeamsTab(Player, 12));
        Frames();
        Assert.Equal(asks, IsShown<ProfilePopup>());
        // Rows that expect no question end here, as there is no popup to go on with.
        if (!asks) return;
        var popup = UIController.GetPage<ProfilePopup>()!;
        Assert.False(popup.fromSettings);
        // A second showing of the tab does not stack another.
        Assert.True(ProfilePopup.AskForNameFromTeamsTab(Player, 12));

        popup.inputUsername!.text = "Robin";
        popup.btnConfirm!.onClick.Invoke();
        Frames();
        Assert.Equal("Robin", Player.username);
        Assert.False(IsShown<ProfilePopup>());
        // The level is unchanged, so the new name alone makes the tab stop asking.
        Assert.False(ProfilePopup.AskForNameFromTeamsTab(Player, 12));
    }
}
