namespace Quenvale.Engine;

/// <summary>Marks an object made by <see cref="ModelCatalog"/> with the address it was made from, so it can be made again.</summary>
public sealed class ModelSource : Component
{
    public string address { get; internal set; } = "";

    /// <summary>False for the placeholder made in place of an address that could not be used.</summary>
    public bool isValid { get; internal set; }
}
