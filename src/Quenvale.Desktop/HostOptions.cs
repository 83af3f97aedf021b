using System.Globalization;

namespace Quenvale.Desktop;

/// <summary>The desktop host's command-line options.</summary>
public sealed record HostOptions
{
    public const int DefaultWidth = 540;
    public const int DefaultHeight = 960;
    private const int MaxSide = 16384;

    /// <summary>Initial window width in pixels (the window stays resizable).</summary>
    public int Width { get; init; } = DefaultWidth;
    public int Height { get; init; } = DefaultHeight;
    /// <summary>Whether --size chose the window; without it the window is fitted to the monitor once it opens.</summary>
    public bool SizeGiven { get; init; }
    /// <summary>Where player data lives; null means the user's data folder.</summary>
    public string? DataDir { get; init; }
    /// <summary>Quit after this many frames; null runs until the window closes.</summary>
    public int? Frames { get; init; }
    /// <summary>
    /// Quit once a log line containing each of these texts has been written, and the frames of
    /// <see cref="SettleFrames"/> after it have been drawn; null runs on (to <see cref="Frames"/> or the window's close).
    /// </summary>
    public IReadOnlyList<string>? Until { get; init; }
    /// <summary>Frames drawn after the last <see cref="Until"/> line, so the last picture has settled.</summary>
    public const int SettleFrames = 60;
    /// <summary>A PNG of the last frame is written here on exit.</summary>
    public string? Screenshot { get; init; }
    /// <summary>Opens one screen by class name instead of the normal start (for looking at a screen alone).</summary>
    public string? Show { get; init; }

    /// <summary>An invite link the game receives at start, as a link opened on a phone arrives.</summary>
    public string? OpenLink { get; init; }
    /// <summary>Opens the 3D room demo alone (for looking at the 3D pass).</summary>
    public bool Demo3d { get; init; }
    /// <summary>Developer play: "tile" or "match3d" opens that mode straight on <see cref="Level"/>.</summary>
    public string? Play { get; init; }
    /// <summary>The level of a developer play (from 1).</summary>
    public int? Level { get; init; }
    /// <summary>Developer play taps this many tiles by itself; when the game itself starts, the taps of each level it plays by itself.</summary>
    public int? Autoplay { get; init; }
    /// <summary>A CSV record of every frame's times, texture changes and allocations is written here.</summary>
    public string? FrameLog { get; init; }
    /// <summary>Draws as fast as the machine can (no 60 fps cap, no vsync), for measuring headroom.</summary>
    public bool Uncapped { get; init; }

    public const string Usage =
        "Usage: Quenvale.Desktop [options]\n" +
        "  --size WxH         window size in pixels (default: the tallest portrait window the monitor holds, 540x960 where it is not known)\n" +
        "  --data-dir DIR     folder for player data (default: the user's data folder)\n" +
        "  --frames N         quit after N frames\n" +
        "  --until TEXT       quit a second after a log line containing TEXT (repeatable: all of them)\n" +
        "  --screenshot FILE  save a PNG of the last frame to FILE\n" +
        "  --show NAME        open one screen by class name\n" +
        "  --open-link URL    hand the game an invite link as if it had been opened on the device\n" +
        "  --demo3d           open the 3D room demo (also --show Room3dDemo)\n" +
        "  --play tile        developer play of the tile-match mode (with --level N, --autoplay N)\n" +
        "  --play match3d     developer play of the Match3d mode (with --level N, --autoplay N)\n" +
        "  --level N          level of the developer play (default 1)\n" +
        "  --autoplay N       the developer play taps N tiles by itself; without --play (not in\n" +
        "                     production builds) the game plays each level it starts with N taps\n" +
        "                     and continues the level-complete popup\n" +
        "  --frame-log FILE   write one CSV row a frame (times, texture changes, allocations) to FILE\n" +
        "  --uncapped         draw as fast as the machine can (no 60 fps cap, no vsync), for measuring\n" +
        "  --help             print this help";

    /// <summary>
    /// Reads the arguments. Returns null with <paramref name="error"/> set on anything it does not
    /// understand; <paramref name="help"/> is set when help was asked for.
    /// </summary>
    public static HostOptions? Parse(IReadOnlyList<string> args, out string? error, out bool help)
    {
        error = null;
        help = false;
        var o = new HostOptions();
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            string? inlineValue = null;
            var eq = arg.IndexOf('=');
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 2)
            {
                inlineValue = arg[(eq + 1)..];
                arg = arg[..eq];
            }

            if (arg is "--help" or "-h")
            {
                help = true;
                return o;
            }

            if (arg == "--demo3d" && inlineValue is null)
            {
                o = o with { Demo3d = true };
                continue;
            }

            if (arg == "--uncapped" && inlineValue is null)
            {
                o = o with { Uncapped = true };
                continue;
            }

            if (arg is not ("--size" or "--data-dir" or "--frames" or "--screenshot" or "--show" or "--play" or "--level" or "--autoplay" or "--until" or "--frame-log" or "--open-link"))
            {
                error = $"Unknown option: {args[i]}";
                return null;
            }

            string value;
            if (inlineValue is not null) value = inlineValue;
            else if (i + 1 < args.Count) value = args[++i];
            else
            {
                error = $"Option {arg} needs a value.";
                return null;
            }

            switch (arg)
            {
                case "--size":
                    if (!TryParseSize(value, out var w, out var h))
                    {
                        error = $"Bad size '{value}': expected WxH, e.g. 540x960.";
                        return null;
                    }
                    o = o with { Width = w, Height = h, SizeGiven = true };
                    break;
                case "--frames":
                    if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n <= 0)
                    {
                        error = $"Bad frame count '{value}': expected a whole number above zero.";
                        return null;
                    }
                    o = o with { Frames = n };
                    break;
                case "--data-dir":
                    if (string.IsNullOrWhiteSpace(value) || value.IndexOf('\0') >= 0)
                    {
                        error = "The data folder must be a path.";
                        return null;
                    }
                    o = o with { DataDir = value };
                    break;
                case "--screenshot":
                case "--frame-log":
                    if (string.IsNullOrWhiteSpace(value) || value.IndexOf('\0') >= 0)
                    {
                        error = arg == "--screenshot" ? "The screenshot must be a file path." : "The frame log must be a file path.";
                        return null;
                    }
                    o = arg == "--screenshot" ? o with { Screenshot = value } : o with { FrameLog = value };
                    break;
                case "--until":
                    if (string.IsNullOrWhiteSpace(value))
                    {
                        error = "--until needs a text to wait for.";
                        return null;
                    }
                    o = o with { Until = [.. o.Until ?? [], value] };
                    break;
                case "--open-link":
                    if (string.IsNullOrWhiteSpace(value))
                    {
                        error = "--open-link needs a link.";
                        return null;
                    }
                    o = o with { OpenLink = value };
                    break;
                case "--show":
                    if (string.IsNullOrWhiteSpace(value))
                    {
                        error = "--show needs a screen name.";
                        return null;
                    }
                    o = o with { Show = value };
                    break;
                case "--play":
                    if (value is not ("tile" or "match3d"))
                    {
                        error = $"Unknown play mode '{value}': expected tile or match3d.";
                        return null;
                    }
                    o = o with { Play = value };
                    break;
                case "--level":
                case "--autoplay":
                    if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var count) || count > 100000 ||
                        (arg == "--level" && count <= 0))
                    {
                        error = $"Bad number '{value}' for {arg}.";
                        return null;
                    }
                    o = arg == "--level" ? o with { Level = count } : o with { Autoplay = count };
                    break;
            }
        }
        return o;
    }

    /// <summary>Parses "WxH" (also "W*H"); each side from 1 to 16384.</summary>
    public static bool TryParseSize(string text, out int width, out int height)
    {
        width = height = 0;
        var parts = text.Trim().Split('x', 'X', '*');
        if (parts.Length != 2) return false;
        return int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out width)
               && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out height)
               && width is > 0 and <= MaxSide && height is > 0 and <= MaxSide;
    }
}
