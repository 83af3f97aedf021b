using Quenvale.Engine.UI;

namespace Quenvale.Desktop;

/// <summary>Measures UI text with the same fonts, sizes and spacing the renderer draws it with.</summary>
public sealed class RaylibTextMeasurer : ITextMeasurer
{
    private readonly FontLibrary _fonts;

    public RaylibTextMeasurer(FontLibrary fonts) => _fonts = fonts;

    public float LineWidth(string line, float fontSize, bool bold) =>
        string.IsNullOrEmpty(line) || fontSize <= 0f ? 0f : _fonts.Measure(line, fontSize, bold).X;

    // The renderer's line box is the font size tall: raylib scales a face's ascent-to-descent to it.
    public float LineHeight(float fontSize) => fontSize;
}
