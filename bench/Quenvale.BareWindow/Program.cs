using System.Globalization;
using System.Numerics;
using Quenvale.Desktop;
using Quenvale.Engine;
using Raylib_cs;
using Color = Raylib_cs.Color;

namespace Quenvale.BareWindow;

/// <summary>
/// A bare Raylib-cs window for comparison with the game: the same package, no multisampling, a window of the size
/// asked for, drawing each frame a full-window background, panels, sprites with alpha and a full window of text in
/// the game's font. Writes the game's frame log (--frame-log) and its memory line at exit.
/// Options: --size WxH, --frames N, --frame-log FILE, --uncapped, --screenshot FILE, --font FILE.
/// </summary>
public static class Program
{
    private const int SpriteCount = 24;
    private const int SpriteSize = 96;
    private const int TextSize = 22;

    public static int Main(string[] args)
    {
        var width = 540;
        var height = 960;
        var frames = 600;
        string? frameLogPath = null;
        string? screenshot = null;
        string? fontPath = null;
        var uncapped = false;
        for (var i = 0; i < args.Length; i++)
        {
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException(args[i] + " needs a value");
            switch (args[i])
            {
                case "--size":
                    var parts = Next().Split('x');
                    width = int.Parse(parts[0], CultureInfo.InvariantCulture);
                    height = int.Parse(parts[1], CultureInfo.InvariantCulture);
                    break;
                case "--frames": frames = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--frame-log": frameLogPath = Next(); break;
                case "--screenshot": screenshot = Next(); break;
                case "--font": fontPath = Next(); break;
                case "--uncapped": uncapped = true; break;
                default:
                    Console.Error.WriteLine("Unknown option " + args[i]);
                    return 2;
            }
        }
        fontPath ??= FindGameFont();

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(uncapped ? 0 : ConfigFlags.VSyncHint);
        Raylib.InitWindow(width, height, "Bare window");
        Raylib.SetTargetFPS(uncapped ? 0 : 60);
        var font = fontPath is not null ? Raylib.LoadFontEx(fontPath, TextSize * 2, null, 0) : Raylib.GetFontDefault();
        if (font.Texture.Id != 0) Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        var sprite = MakeSprite();
        var lines = MakeLines(width, height, font);
        var spots = MakeSpots(width, height);
        using var frameLog = frameLogPath is not null ? FrameLog.Open(frameLogPath) : null;
        var window = (double)width * height;

        for (var frame = 1; frame <= frames && !Raylib.WindowShouldClose(); frame++)
        {
            frameLog?.BeginFrame();
            var t = (float)Raylib.GetTime();
            frameLog?.LogicDone();

            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Color(24, 28, 40, 255));
            var filled = DrawScene(width, height, t, font, sprite, lines, spots);
            if (frame == frames && screenshot is not null) SaveScreenshot(screenshot);
            frameLog?.DrawDone();
            Raylib.EndDrawing();
            // Plain shapes, then the sprite, then the font: two texture changes a frame.
            frameLog?.EndFrame(2, 0, filled / window, filled / window);
        }

        Raylib.UnloadTexture(sprite);
        if (fontPath is not null) Raylib.UnloadFont(font);
        var gc = GC.GetGCMemoryInfo();
        Log.Info(string.Format(CultureInfo.InvariantCulture, "Memory: {0:0} MB resident, managed heap {1:0} MB ({2:0} MB committed)",
            Environment.WorkingSet / 1048576.0, gc.HeapSizeBytes / 1048576.0, gc.TotalCommittedBytes / 1048576.0));
        Raylib.CloseWindow();
        return 0;
    }

    /// <summary>One frame's picture; returns the pixels its shapes, sprites and glyphs cover.</summary>
    private static double DrawScene(int width, int height, float t, Font font, Texture2D sprite, List<string> lines, List<Vector2> spots)
    {
        double filled = 0;
        // A full-window background, then five panels, as a home screen and its popup would.
        Raylib.DrawRectangleGradientV(0, 0, width, height, new Color(70, 60, 170, 255), new Color(40, 40, 90, 255));
        filled += (double)width * height;
        for (var k = 0; k < 5; k++)
        {
            var panel = new Rectangle(width * 0.06f, height * (0.04f + k * 0.19f), width * 0.88f, height * 0.16f);
            Raylib.DrawRectangleRounded(panel, 0.25f, 8, new Color(250, 244, 230, 235));
            filled += panel.Width * panel.Height;
        }
        for (var k = 0; k < spots.Count; k++)
        {
            var p = spots[k] + new Vector2(MathF.Sin(t + k) * 6f, MathF.Cos(t * 1.3f + k) * 6f);
            Raylib.DrawTexture(sprite, (int)p.X, (int)p.Y, Color.White);
            filled += SpriteSize * SpriteSize;
        }
        var lineHeight = TextSize * 1.25f;
        for (var k = 0; k < lines.Count; k++)
        {
            var size = Raylib.MeasureTextEx(font, lines[k], TextSize, 1f);
            Raylib.DrawTextEx(font, lines[k], new Vector2(8, 6 + k * lineHeight), TextSize, 1f, new Color(30, 30, 50, 255));
            filled += size.X * size.Y;
        }
        return filled;
    }

    // raylib's own TakeScreenshot keeps only the file name and writes into the working folder.
    private static void SaveScreenshot(string path)
    {
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        Raylib.ExportImage(image, path);
        Raylib.UnloadImage(image);
    }

    /// <summary>A round picture with soft alpha edges, like the game's icons.</summary>
    private static Texture2D MakeSprite()
    {
        var image = Raylib.GenImageColor(SpriteSize, SpriteSize, new Color(0, 0, 0, 0));
        Raylib.ImageDrawCircle(ref image, SpriteSize / 2, SpriteSize / 2, SpriteSize / 2 - 2, new Color(240, 90, 110, 255));
        Raylib.ImageDrawCircle(ref image, SpriteSize / 2 - 12, SpriteSize / 2 - 12, SpriteSize / 6, new Color(255, 230, 240, 200));
        var texture = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        return texture;
    }

    private static List<string> MakeLines(int width, int height, Font font)
    {
        const string words = "Level Shop Lives Teams Leaderboard coins hearts play continue reward chest spin event team chat help ";
        var lines = new List<string>();
        var count = (int)((height - 12) / (TextSize * 1.25f));
        for (var k = 0; k < count; k++)
        {
            var line = "";
            var i = k * 7 % words.Length;
            while (Raylib.MeasureTextEx(font, line + words[i % words.Length], TextSize, 1f).X < width - 16)
                line += words[i++ % words.Length];
            lines.Add(line);
        }
        return lines;
    }

    private static List<Vector2> MakeSpots(int width, int height)
    {
        var spots = new List<Vector2>();
        var random = new Random(7);
        for (var k = 0; k < SpriteCount; k++)
            spots.Add(new Vector2(random.Next(0, Math.Max(1, width - SpriteSize)), random.Next(0, Math.Max(1, height - SpriteSize))));
        return spots;
    }

    /// <summary>The game's shipped font, found from the program's folder up to the repository.</summary>
    private static string? FindGameFont()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var path = Path.Combine(dir.FullName, "content", "Fonts", "Nunito_600SemiBold.ttf");
            if (File.Exists(path)) return path;
        }
        return null;
    }
}
