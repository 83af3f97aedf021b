namespace Quenvale.Game.Foundation.Localization;

/// <summary>One entry of the settings' language dropdown: the language and its translated display name.</summary>
public sealed record LanguageOption(Language Language, string Text);
