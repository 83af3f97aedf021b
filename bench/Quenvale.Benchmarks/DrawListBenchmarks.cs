using BenchmarkDotNet.Attributes;
using Quenvale.Engine;
using Quenvale.Engine.Rendering;
using Quenvale.Engine.UI;
using Quenvale.Game.Modes.Match3d;
using Quenvale.Game.Modes.TileMatch;

namespace Quenvale.Benchmarks;

/// <summary>
/// A frame's UI draw list on the largest tile level (248) and the heaviest Match3d level (271), built as the host
/// builds it (canvas walk, then batching by texture), with the texture changes it costs before and after batching.
/// Textures are told apart as the host tells them: shared sprite pages (or a sprite's own texture when it is too
/// large for a page), one font atlas a face and size, the blank texture of rectangles.
/// </summary>
[MemoryDiagnoser]
public class DrawListBenchmarks
{
    [Params("tile 248", "match3d 271")]
    public string Level { get; set; } = "tile 248";

    private readonly DrawList _list = new();
    private readonly DrawBatcher _batcher = new();
    private readonly SpritePages _pages = new();
    private Func<DrawItem, int> _textureOf = null!;

    [GlobalSetup]
    public void Setup()
    {
        GameLoop.Reset(new ManualClock());
        Screen.SetSize(540, 960);
        var parts = Level.Split(' ');
        var level = int.Parse(parts[1]);
        if (parts[0] == "tile") TileMatchDevPlay.Open(level, 0);
        else Match3dDevPlay.Open(level, 0);
        // Past the page's show and the level's deal.
        GameLoop.RunSeconds(4f, 1f / 60f);
        _textureOf = TextureOf;
        _list.Clear();
        CanvasRenderer.Build(_list);
        // A texture a sprite, as the host drew them before the sprite pages.
        var ownTextures = DrawBatcher.CountChanges(_list.Items, OwnTextureOf);
        var unbatched = DrawBatcher.CountChanges(_list.Items, _textureOf);
        _batcher.Batch(_list, _textureOf);
        Console.WriteLine($"// {Level}: {_list.Items.Count} draw items; texture changes: {ownTextures} with a texture a sprite, " +
                          $"{unbatched} from sprite pages as built, {DrawBatcher.CountChanges(_list.Items, _textureOf)} batched");
    }

    private int OwnTextureOf(DrawItem item) =>
        item is { Kind: DrawKind.Sprite, Sprite: { } s } && TextureOf(item) != DrawBatcher.DrawsNothing
            ? 1_000_000 + s.InstanceId * 2 + (item.Grayscale ? 1 : 0)
            : TextureOf(item);

    private int TextureOf(DrawItem item)
    {
        if (item.Color.a <= 0f && item.Kind != DrawKind.Text) return DrawBatcher.DrawsNothing;
        switch (item.Kind)
        {
            case DrawKind.Sprite when item.Sprite is { } s:
                if (!_pages.Fits(s.Width, s.Height)) return 1_000_000 + s.InstanceId * 2 + (item.Grayscale ? 1 : 0);
                return 1 + _pages.Place(s.InstanceId, item.Grayscale, s.Width, s.Height, out _).Page;
            case DrawKind.Sprite:
            case DrawKind.Rect:
                return 0;
            case DrawKind.Text:
                return 100 + TextAtlasSizes.For(item.FontSize) * 2 + (item.Bold ? 1 : 0);
            default:
                return DrawBatcher.DrawsNothing;
        }
    }

    /// <summary>The canvas walk alone: the draw list as the game's graphics emit it.</summary>
    [Benchmark(Baseline = true)]
    public int Build()
    {
        _list.Clear();
        CanvasRenderer.Build(_list);
        return _list.Items.Count;
    }

    /// <summary>The walk and the batching; returns the frame's texture changes.</summary>
    [Benchmark]
    public int BuildAndBatch()
    {
        _list.Clear();
        CanvasRenderer.Build(_list);
        _batcher.Batch(_list, _textureOf);
        return DrawBatcher.CountChanges(_list.Items, _textureOf);
    }
}
