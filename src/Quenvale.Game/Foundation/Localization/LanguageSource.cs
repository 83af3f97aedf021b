namespace Quenvale.Game.Foundation.Localization;

/// <summary>One language held by the localization store: its store name, code, whether it is offered, and its terms.</summary>
public sealed class LanguageSource
{
    public LanguageSource(string name, string code, IReadOnlyDictionary<string, string> terms, bool enabled = true)
    {
        Name = name;
        Code = code;
        Terms = terms;
        Enabled = enabled;
    }

    /// <summary>Store name, e.g. "English"; may carry a region, e.g. "English (United States)".</summary>
    public string Name { get; }

    public string Code { get; }

    public bool Enabled { get; }

    public IReadOnlyDictionary<string, string> Terms { get; }

    /// <summary>True when this entry is the language of that store name, with or without a region.</summary>
    public bool Matches(string storeName)
    {
        if (string.IsNullOrEmpty(storeName)) return false;
        if (string.Equals(Name, storeName, StringComparison.Ordinal)) return true;
        return Name.StartsWith(storeName + " (", StringComparison.Ordinal);
    }
}
