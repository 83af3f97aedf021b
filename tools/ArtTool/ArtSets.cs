namespace Quenvale.ArtTool;

/// <summary>The kept sets: where their files come from, their version and licence (written into the credits).</summary>
public static class ArtSets
{
    /// <summary>A set; a font set names the start of its files' names in the fonts folder (<paramref name="FontFiles"/>).</summary>
    public sealed record ArtSet(string Folder, string Title, string Package, string Version, string Licence, string Authors, string Use,
        string? FontFiles = null);

    public static readonly IReadOnlyList<ArtSet> All =
    [
        new("twemoji", "Twemoji", "@discordapp/twemoji", "16.0.1", "CC-BY 4.0 (graphics), MIT (code)",
            "Twitter, Inc and other contributors; Jason Sofonia & Justine De Caires",
            "tile kinds, boosters, rewards, counters, props' icons and country flags"),
        new("tabler", "Tabler Icons (outline)", "@tabler/icons", "3.57.0", "MIT", "Paweł Kuna",
            "UI glyphs on buttons"),
        new("fonts", "Nunito", "@expo-google-fonts/nunito", "0.4.2 (Nunito v32)", "SIL Open Font License 1.1",
            "The Nunito Project Authors", "all text (SemiBold and ExtraBold)", "Nunito_"),
        new("fonts", "Noto Emoji", "@expo-google-fonts/noto-emoji", "0.4.7 (Noto Emoji v64)", "SIL Open Font License 1.1",
            "Google LLC", "emoji in players' own texts, such as chat (Regular)", "NotoEmoji_"),
    ];

    public static ArtSet? Find(string folder) => All.FirstOrDefault(s => s.Folder == folder);
}
