using Quenvale.Game.Foundation.Localization;

namespace Quenvale.Game.Tests.Localization;

/// <summary>The percent sign sits where each language puts it, and never on a line of its own.</summary>
public sealed class PercentTextTests : LocalizationTestBase
{
    public static TheoryData<Language, string> Table => new()
    {
        { Language.ENGLISH, "40%" },
        { Language.TURKISH, "%40" },
        { Language.GERMAN, "40\u00A0%" },
        { Language.FRENCH, "40\u00A0%" },
        { Language.DUTCH, "40%" },
        { Language.PORTUGUESE, "40%" },
        { Language.ITALIAN, "40%" },
        { Language.SPANISH, "40\u00A0%" },
        { (Language)0, "40%" },
    };

    [Theory]
    [MemberData(nameof(Table))]
    public void Each_language_places_the_sign_its_own_way(Language language, string expected)
    {
        Assert.Equal(expected, PercentText.Format(40, language));
    }

    [Fact]
    public void The_current_language_decides_and_the_number_is_kept_whole()
    {
        LocalizationManager.Load([Source("English", "en"), Source("Turkish", "tr")]);
        LocalizationManager.SetLanguage(Language.TURKISH);
        Assert.Equal("%100", PercentText.Format(100));
        LocalizationManager.SetLanguage(Language.ENGLISH);
        Assert.Equal("0%", PercentText.Format(0));
        Assert.Equal("1250%", PercentText.Format(1250));
    }
}
