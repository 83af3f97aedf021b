namespace Quenvale.Game.Data.Player.Services;

/// <summary>A secure store of small named texts that outlives a reinstall (the device keychain).</summary>
public interface IKeyChainStore
{
    /// <summary>The stored text of the entry; null when missing or unreadable.</summary>
    string? Get(string entryName);

    void Set(string entryName, string value);
}
