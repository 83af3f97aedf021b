using System.Numerics;
using Quenvale.Engine;
using Quenvale.Game.Modes.TileMatch;
using static Quenvale.Game.Tests.TileMatch.TileMatchFixture;

namespace Quenvale.Game.Tests.TileMatch;

public sealed class ParticlesAndBackgroundTests
{
    public ParticlesAndBackgroundTests() => ResetScene();

    [Fact]
    public void A_second_particle_of_the_same_name_is_refused_and_an_unknown_name_plays_nothing()
    {
        Assert.NotEqual(-1, ParticlesController.RegisterParticle(new Particle("Spark", ParticleAssets.IceHit)));
        Assert.Equal(-1, ParticlesController.RegisterParticle(new Particle("Spark", ParticleAssets.CrateBreak)));
        Assert.Null(ParticlesController.PlayParticle("Nothing"));
        Assert.Null(ParticlesController.PlayParticle(12345));
        Assert.NotNull(ParticlesController.PlayParticle("Spark"));
        Assert.Equal(1, ParticlesController.ActiveParticlesCount);
    }

    [Fact]
    public void A_delayed_particle_starts_in_real_time_while_the_game_is_paused()
    {
        var controller = new GameObject("Particles").AddComponent<ParticlesController>();
        controller.particles = new[] { new Particle("Hit", ParticleAssets.IceHit) };
        controller.Initialise();
        Time.timeScale = 0f;
        var pc = ParticlesController.PlayParticle("Hit", 0.5f)!;
        Assert.False(pc.ParticleSystem!.isPlaying);
        GameLoop.RunSeconds(0.4f, 0.02f);
        Assert.Equal(0, ParticlesController.ActiveParticlesCount);
        GameLoop.RunSeconds(0.2f, 0.02f);
        Assert.Equal(1, ParticlesController.ActiveParticlesCount);
        Assert.True(pc.ParticleSystem!.isPlaying || pc.ParticleSystem.particleCount > 0 || !pc.ParticleObject);
        Time.timeScale = 1f;
    }

    [Fact]
    public void A_case_with_a_duration_is_stopped_then_returned_once_it_has_died_out()
    {
        ParticleAssets.Register("Test/Endless", () => new Quenvale.Engine.Particles.ParticleEmitterSettings { loop = true, emissionRate = 30f, maxLifetime = 0.3f, minLifetime = 0.2f });
        var controller = new GameObject("Particles").AddComponent<ParticlesController>();
        controller.particles = new[] { new Particle("Endless", "Test/Endless") };
        controller.Initialise();
        var pc = ParticlesController.PlayParticle("Endless")!.SetDuration(1f).SetPosition(new Vector3(1, 2, 3));
        Assert.Equal(new Vector3(1, 2, 3), pc.ParticleObject!.transform.position);
        GameLoop.RunSeconds(0.9f);
        Assert.Equal(1, ParticlesController.ActiveParticlesCount);
        Assert.True(pc.ParticleSystem!.isEmitting);
        GameLoop.RunSeconds(0.2f);
        Assert.False(pc.ParticleSystem!.isEmitting);
        GameLoop.RunSeconds(0.6f);
        Assert.Equal(0, ParticlesController.ActiveParticlesCount);
        Assert.False(pc.ParticleObject);
    }

    [Fact]
    public void Background_covers_the_view_and_the_frame_matches_the_board_field()
    {
        var size = BackgroundBehavior.PictureSize(19.5f, 9f / 19.5f, 1f, false);
        Assert.Equal(19.5f, size.Y, 3);
        Assert.True(size.X > 9f);
        Assert.Equal(new Vector2(9f, 19.5f), BackgroundBehavior.PictureSize(19.5f, 9f / 19.5f, 1f, true));

        var offset = new LevelScaler.Offset(0.1f, 0.1f, 0.2f, 0.3f);
        var (pos, frame) = BackgroundBehavior.FrameRect(new Vector2(9f, 19.5f), offset);
        Assert.Equal(7.2f, frame.X, 3);
        Assert.Equal(9.75f, frame.Y, 3);
        Assert.Equal(0.975f, pos.Y, 3);

        var scaler = new GameObject("Scaler").AddComponent<LevelScaler>();
        scaler.levelFieldOffset = offset;
        scaler.CalculateField();
        Assert.Equal(7.2f, scaler.LevelFieldSize.X, 3);
        Assert.Equal(9.75f, scaler.LevelFieldSize.Y, 3);
        Assert.Equal(0f, scaler.LevelFieldCenter.X, 3);
        Assert.Equal(0.975f, scaler.LevelFieldCenter.Y, 3);
    }

    [Fact]
    public void Every_catalogue_kind_shows_its_own_picture_told_apart_without_colour()
    {
        var catalogue = Newtonsoft.Json.JsonConvert.DeserializeObject<Data.Config.TilesConfig>(ShippedContent.TilesSource())!;
        var kinds = catalogue.tiles!.Select(t => t.sprite!).ToList();
        var looks = new List<float[]>();
        foreach (var kind in kinds)
        {
            var sprite = TileMatchArt.LoadSprite(kind)!;
            Assert.StartsWith("picture:", sprite.Key);
            Assert.Null(sprite.Glyph);
            looks.Add(GreyLook(sprite));
        }
        // Drawn on the plate in grey only, every two kinds still differ over a good part of the face.
        var closest = float.MaxValue;
        var pair = "";
        for (var a = 0; a < looks.Count; a++)
        for (var b = a + 1; b < looks.Count; b++)
        {
            var d = looks[a].Zip(looks[b], (x, y) => MathF.Abs(x - y)).Average();
            if (d < closest) (closest, pair) = (d, kinds[a] + " / " + kinds[b]);
        }
        Assert.True(closest > MinGreyDifference, $"{pair} differ by only {closest:0.000}");
    }

    private const float MinGreyDifference = 0.04f;

    /// <summary>The picture over the plate's cream, in grey, averaged down to 16 x 16 cells.</summary>
    private static float[] GreyLook(Sprite sprite)
    {
        const int cells = 16;
        var sum = new float[cells * cells];
        var count = new int[cells * cells];
        var px = sprite.ReadPixels();
        for (var y = 0; y < sprite.Height; y++)
        for (var x = 0; x < sprite.Width; x++)
        {
            var i = (y * sprite.Width + x) * 4;
            var alpha = px[i + 3] / 255f;
            var luma = (0.299f * px[i] + 0.587f * px[i + 1] + 0.114f * px[i + 2]) / 255f;
            var cell = y * cells / sprite.Height * cells + x * cells / sprite.Width;
            sum[cell] += luma * alpha + 0.95f * (1f - alpha);
            count[cell]++;
        }
        return sum.Select((v, i) => v / count[i]).ToArray();
    }
}
