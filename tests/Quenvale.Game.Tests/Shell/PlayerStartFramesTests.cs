using Quenvale.Engine;
using Quenvale.Engine.Preferences;
using Quenvale.Game.Data.Config;
using Quenvale.Game.Data.Levels;
using Quenvale.Game.Data.Remote;
using Quenvale.Game.Foundation.Utils;
using Quenvale.Game.Shell;
using Quenvale.Game.Shell.Startup;
using Quenvale.Game.Tests.Database;
using Xunit;

namespace Quenvale.Game.Tests.GameFlow;

/// <summary>
/// The player's part of the start-up (the player saved, the events, the other services, the hand-over) runs a piece a
/// frame under the splash, in the order it always had, and a restart between two pieces drops the old sequence's rest.
/// </summary>
public sealed class PlayerStartFramesTests : StartUpFixture
{
    private const string EventsLine = "EventManager initialized";
    private const string PurchasesLine = "IAP Manager Initializing";

    private int Count(string start) => LogSink.Infos.Count(l => l.StartsWith(start, StringComparison.Ordinal));

    [Fact]
    public void Each_piece_of_the_players_start_has_a_frame_of_its_own_in_the_old_order()
    {
        GameBootstrap.StartNow().PictureOnScreen();
        int? player = null, events = null, purchases = null, handOver = null;
        RunUntil(() =>
        {
            var frame = Time.frameCount;
            if (App.user is not null) player ??= frame;
            if (Count(EventsLine) > 0) events ??= frame;
            if (Count(PurchasesLine) > 0) purchases ??= frame;
            if (SplashController.instance is { step: >= 16 }) handOver ??= frame;
            return handOver is not null;
        });

        Assert.True(player < events, $"player in frame {player}, events in {events}");
        Assert.True(events < purchases, $"events in frame {events}, purchases in {purchases}");
        Assert.True(purchases < handOver, $"purchases in frame {purchases}, hand-over in {handOver}");
        // The splash is still up for all of it: the pieces are spread behind its picture.
        Assert.True(SplashController.instance!.gameObject.activeSelf);
        var lines = LogSink.Infos.ToList();
        Assert.True(lines.FindIndex(l => l.StartsWith(EventsLine, StringComparison.Ordinal)) <
                    lines.FindIndex(l => l.StartsWith(PurchasesLine, StringComparison.Ordinal)));
    }

    [Fact]
    public void A_restart_between_two_pieces_drops_the_rest_of_the_old_start()
    {
        GameBootstrap.StartNow().PictureOnScreen();
        RunUntil(() => Count(EventsLine) == 1);
        // The events are up, the other services not yet: the splash starts over from here.
        Assert.Equal(0, Count(PurchasesLine));
        App.instance!.Restart();
        RunUntil(() => SplashController.instance is { step: >= 16 } && Count(EventsLine) == 2);
        GameLoop.RunFrames(5);

        // Only the new start went on to the purchases, and handed over once.
        Assert.Equal(1, Count(PurchasesLine));
        Assert.Equal(2, Count(EventsLine));
    }

    [Theory]
    [InlineData(null)] // a new player: the first level comes up as the splash goes
    [InlineData("5")] // a player past the first level: the home comes up
    public void The_start_ups_garbage_is_collected_in_a_frame_the_splash_still_covers_after_the_players_services(string? startLevel)
    {
        var settings = ProjectSettings.Current;
        ProjectSettings.Current = settings with { IsProd = false };
        Environment.SetEnvironmentVariable(DevStartLevel.EnvironmentVariable, startLevel);
        try
        {
            GameBootstrap.StartNow().PictureOnScreen();
            var collectedUnderSplash = new List<bool>();
            var deadline = DateTime.UtcNow.AddSeconds(20);
            while (true)
            {
                var before = GC.CollectionCount(1);
                GameLoop.RunFrames(1);
                var up = SplashController.instance is { } s && s.gameObject.activeSelf;
                if (!up && SplashController.instance is { step: >= 16 }) break;
                // From the player's services on, while the splash still covers the window.
                if (up && Count(PurchasesLine) > 0) collectedUnderSplash.Add(GC.CollectionCount(1) > before);
                Assert.True(DateTime.UtcNow < deadline, "the splash did not go");
                Thread.Sleep(1);
            }

            // The frame that hid the splash showed the home or the level: one of the frames before it collected.
            Assert.Contains(true, collectedUnderSplash);
        }
        finally
        {
            Environment.SetEnvironmentVariable(DevStartLevel.EnvironmentVariable, null);
            ProjectSettings.Current = settings;
        }
    }
}
