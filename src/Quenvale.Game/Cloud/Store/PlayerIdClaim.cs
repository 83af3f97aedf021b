using System.Security.Cryptography;
using System.Text;

namespace Quenvale.Game.Cloud.Store;

/// <summary>
/// A new player's id made from a secret of its device: the id is a hash of the claim, so the store can tell the
/// device that made the id from one that only read it (in an invite link) and would take it first. The claim is
/// kept in the device's key-chain under the id until the store has issued the player's credential.
/// </summary>
public static class PlayerIdClaim
{
    private const string Prefix = "claim:";

    /// <summary>A new player id (a GUID in text form) with the claim that proves it.</summary>
    public static (string Id, string Claim) NewPlayer()
    {
        var claim = Prefix + Convert.ToBase64String(RandomNumberGenerator.GetBytes(32));
        return (IdOf(claim), claim);
    }

    /// <summary>Whether the claim is the one the id was made from.</summary>
    public static bool Proves(string id, string? claim) =>
        claim is not null && claim.StartsWith(Prefix, StringComparison.Ordinal)
        && CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(IdOf(claim)), Encoding.UTF8.GetBytes(id));

    private static string IdOf(string claim)
    {
        var hash = SHA256.HashData(Encoding.UTF8.GetBytes("quenvale-player-id\n" + claim));
        return new Guid(hash.AsSpan(0, 16)).ToString("D");
    }
}
