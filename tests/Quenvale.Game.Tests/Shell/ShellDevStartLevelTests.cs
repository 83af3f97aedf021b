/*
 * Checks how a developer's start level is read from an environment variable and applied to a new
 * player. Read takes the lookup as a function, so the cases leave the real environment alone.
 */
using Quenvale.Engine;
using Quenvale.Game.Data.Player;
using Quenvale.Game.Shell.Startup;
using Xunit;

namespace Quenvale.Game.Tests.GameFlow;

/// <summary>The developer start level: read only outside production, only a real level number, only for a new player.</summary>
public sealed class ShellDevStartLevelTests
{
    public ShellDevStartLevelTests()
    {
        GameLoop.Reset(new ManualClock());
    }

    /// <summary>
    /// Bad values give null and are not clamped: zero, negatives, trailing letters and 100001 are
    /// all refused, as is a valid 7 in production.
    /// </summary>
    [Theory]
    [InlineData(null, false, null)]
    [InlineData("", false, null)]
    [InlineData("7", false, 7)]
    [InlineData("7", true, null)]
    [InlineData("0", false, null)]
    [InlineData("-3", false, null)]
    [InlineData("2x", false, null)]
    [InlineData("100001", false, null)]
    public void Reads_a_level_only_when_valid_and_not_production(string? value, bool production, int? expected)
    {
        // Answers for the expected variable name only, so reading any other name would fail the
        // "7" case.
        string? Env(string name) => name == DevStartLevel.EnvironmentVariable ? value : null;
        Assert.Equal(expected, DevStartLevel.Read(Env, production));
    }

    [Fact]
    public void New_player_gets_the_level_and_no_level_leaves_it()
    {
        var user = User.CreateNew("dev-device");
        Assert.True(DevStartLevel.IsNewPlayer(user, user.createdDate));
        // A creation date that differs by just 1 already marks the player as an existing one.
        Assert.False(DevStartLevel.IsNewPlayer(user, user.createdDate + 1));
        Assert.False(DevStartLevel.ApplyToNewPlayer(user, null));
        Assert.Equal(1, user.level);
        Assert.True(DevStartLevel.ApplyToNewPlayer(user, 2));
        Assert.Equal(2, user.level);
        // Once past level 1 it is no longer a new player.
        Assert.False(DevStartLevel.IsNewPlayer(user, user.createdDate));
    }
}
