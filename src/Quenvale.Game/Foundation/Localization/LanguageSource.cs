namespace Quenvale.Game.Foundation.Localization;

/// <summary>
/// One language held by the localization store: its store name, code, whether it is offered, and its terms. A language
/// read from a file may let its terms go while it is neither current nor English and read them again when asked.
/// </summary>
public sealed class LanguageSource
{
    private static readonly IReadOnlyDictionary<string, string> NoTerms = new Dictionary<string, string>();
    private readonly Func<IReadOnlyDictionary<string, string>?>? _reload;
    private readonly object _gate = new();
    private volatile IReadOnlyDictionary<string, string>? _terms;

    public LanguageSource(string name, string code, IReadOnlyDictionary<string, string> terms, bool enabled = true)
        : this(name, code, terms, null, enabled)
    {
    }

    /// <summary>A language whose terms <paramref name="reload"/> reads again after <see cref="Release"/>.</summary>
    internal LanguageSource(string name, string code, IReadOnlyDictionary<string, string> terms, Func<IReadOnlyDictionary<string, string>?>? reload, bool enabled = true)
    {
        Name = name;
        Code = code;
        _terms = terms;
        _reload = reload;
        Enabled = enabled;
    }

    /// <summary>Store name, e.g. "English"; may carry a region, e.g. "English (United States)".</summary>
    public string Name { get; }

    public string Code { get; }

    public bool Enabled { get; }

    /// <summary>The terms; read again from the language's file if they were let go (none when it cannot be read now).</summary>
    public IReadOnlyDictionary<string, string> Terms
    {
        get
        {
            var terms = _terms;
            if (terms != null) return terms;
            lock (_gate) return _terms ??= _reload?.Invoke() ?? NoTerms;
        }
    }

    /// <summary>Whether the terms are in memory now.</summary>
    internal bool IsHeld => _terms != null;

    /// <summary>Lets the terms go when they can be read again; a reader holding them keeps its copy.</summary>
    internal void Release()
    {
        if (_reload != null) _terms = null;
    }

    /// <summary>True when this entry is the language of that store name, with or without a region.</summary>
    public bool Matches(string storeName)
    {
        if (string.IsNullOrEmpty(storeName)) return false;
        if (string.Equals(Name, storeName, StringComparison.Ordinal)) return true;
        return Name.StartsWith(storeName + " (", StringComparison.Ordinal);
    }
}
