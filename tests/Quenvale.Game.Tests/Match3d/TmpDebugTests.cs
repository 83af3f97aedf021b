/*
 * Loads level 5 from the game's own props and level files, then prints its objects and the state
 * of the bar after each of eight automatic taps. It asserts nothing, so it fails only when
 * something throws, and its value lies in the test output.
 */
using Quenvale.Engine;
using Quenvale.Game.Data.Config;
using Quenvale.Game.Data.Levels;
using Quenvale.Game.Foundation.Utils;
using Quenvale.Game.Modes.Match3d;
using Xunit.Abstractions;

namespace Quenvale.Game.Tests.Match3d;

public class TmpDebugTests : Match3dFixture
{
    private readonly ITestOutputHelper _out;
    public TmpDebugTests(ITestOutputHelper o) => _out = o;

    [Fact]
    public void Debug_level5()
    {
        var props = JSONUtils.DeserializeFromEncryptedText<PropsConfig>(ContentPaths.ReadTextResource("File/Configs/props"))!.props!;
        LevelServices.Props = () => props;
        var cfg = LevelConfigLoader.TryLoadLevelFile(5)!;
        Load(cfg, 3f);
        foreach (var k in Level.availableObjects) _out.WriteLine($"{k.InstanceId} {k.Info.id} {k.ModelAddress} x{k.Amount} target={k.IsTarget}");
        for (var i = 0; i < 8; i++)
        {
            // The line printed below shows the bar 0.45 s after the tap, which may be before the
            // object has landed; the anim value tells.
            var ok = Match3dAutoPlayer.TapOnce(Touch);
            GameLoop.RunSeconds(0.45f);
            _out.WriteLine($"tap {ok}: bar [{string.Join(",", Bar.objectsInSlots.Select(o => o.MatchableObject!.InstanceId))}] queue? anim={Bar.isAnimating} room={Level.matchableObjects.Count}");
        }
    }
}
