/*
 * Reads the invite ladder from each shipped source and shows it to a freshly created user through
 * UserServices.CurrentConfig.
 */
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Quenvale.Game.Data.Config;
using Quenvale.Game.Data.Player;
using Quenvale.Game.Data.Player.Services;
using GameConfig = Quenvale.Game.Data.Config.Config;

namespace Quenvale.Game.Tests.Configuration;

/// <summary>The shipped invite ladder starts where a new player's reward index starts, so her first invite earns its gift.</summary>
public sealed class ShippedFriendsTests : ConfigFixture
{
    public static TheoryData<string> Sources => new() { "default file", "Friends", "Test_Friends" };

    [Theory]
    [MemberData(nameof(Sources))]
    public void A_new_player_sees_the_first_step_of_the_shipped_ladder(string source)
    {
        // "default file" is only a marker; the other two sources are key names looked up in
        // values.json.
        var friends = source == "default file"
            ? GameConfig.Deserialize().Friends!
            : JObject.Parse(File.ReadAllText(Path.Combine(ShippedContent, "RemoteConfig", "values.json")))[source]!.ToObject<FriendsConfig>(JsonSerializer.CreateDefault())!;
        var config = new GameConfig { Friends = friends };
        // This hook is static, so the finally block must reset it even after a failed assertion,
        // or later tests would see this ladder.
        UserServices.CurrentConfig = () => config;
        try
        {
            var user = User.CreateNew("new-inviter");
            var first = user.GetCurrentInviteReward();
            Assert.NotNull(first);
            // The first step is the one needing the fewest friends, whatever order the ladder is
            // stored in.
            Assert.Equal(friends.invitationRewards!.OrderBy(r => r.reqFriendCount).First(), first);
            Assert.NotEqual(GiftBoxType.None, first!.giftBoxType);
            Assert.Equal((0, 0, first.reqFriendCount), user.GetInviteFriendsProgress());
            Assert.False(user.IsInviteRewardAvailable());
        }
        finally
        {
            UserServices.Reset();
        }
    }
}
