using System.Security.Cryptography;
using System.Text;

namespace Quenvale.Game.Foundation.Utils;

/// <summary>
/// The envelope of the encrypted content files: Base64 of salt (32 bytes), IV (32 bytes) and cipher text, the
/// cipher being Rijndael with a 256-bit block and key in CBC mode with PKCS #7 padding (not AES: its block is 128
/// bits), the key the first 32 bytes of PBKDF2-HMAC-SHA1 (1000 iterations) over the password's UTF-8 text.
/// </summary>
public static class EncryptedText
{
    public const int SaltSize = 32;
    public const int BlockSize = 32;
    public const int KeySize = 32;
    public const int Iterations = 1000;

    /// <summary>Decrypts a Base64 envelope into its UTF-8 text; bad Base64, a short envelope, a wrong key or bad padding throw.</summary>
    public static string Decrypt(string base64, string password)
    {
        ArgumentNullException.ThrowIfNull(base64);
        return Encoding.UTF8.GetString(DecryptBytes(Convert.FromBase64String(base64), password));
    }

    /// <summary>Decrypts the raw envelope bytes.</summary>
    public static byte[] DecryptBytes(byte[] envelope, string password)
    {
        ArgumentNullException.ThrowIfNull(envelope);
        if (envelope.Length < SaltSize + BlockSize)
            throw new CryptographicException($"Encrypted text is {envelope.Length} bytes, shorter than its salt and IV ({SaltSize + BlockSize}).");
        var salt = envelope.AsSpan(0, SaltSize).ToArray();
        var iv = envelope.AsSpan(SaltSize, BlockSize).ToArray();
        var cipherText = envelope.AsSpan(SaltSize + BlockSize).ToArray();
        return Run(forEncryption: false, DeriveKey(password, salt), iv, cipherText);
    }

    /// <summary>Encrypts a text with a fresh random salt and IV (used by the content tools).</summary>
    public static string Encrypt(string plainText, string password) =>
        Encrypt(plainText, password, RandomNumberGenerator.GetBytes(SaltSize), RandomNumberGenerator.GetBytes(BlockSize));

    /// <summary>Encrypts a text with the given salt and IV (32 bytes each).</summary>
    public static string Encrypt(string plainText, string password, byte[] salt, byte[] iv)
    {
        ArgumentNullException.ThrowIfNull(plainText);
        if (salt is not { Length: SaltSize }) throw new ArgumentException($"The salt must be {SaltSize} bytes.", nameof(salt));
        if (iv is not { Length: BlockSize }) throw new ArgumentException($"The IV must be {BlockSize} bytes.", nameof(iv));
        var cipherText = Run(forEncryption: true, DeriveKey(password, salt), iv, Encoding.UTF8.GetBytes(plainText));
        var envelope = new byte[SaltSize + BlockSize + cipherText.Length];
        salt.CopyTo(envelope, 0);
        iv.CopyTo(envelope, SaltSize);
        cipherText.CopyTo(envelope, SaltSize + BlockSize);
        return Convert.ToBase64String(envelope);
    }

    /// <summary>The cipher key: the password is used as text (its UTF-8 bytes), never decoded from hexadecimal.</summary>
    internal static byte[] DeriveKey(string password, byte[] salt)
    {
        ArgumentNullException.ThrowIfNull(password);
        return Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(password), salt, Iterations, HashAlgorithmName.SHA1, KeySize);
    }

    private static byte[] Run(bool forEncryption, byte[] key, byte[] iv, byte[] input) =>
        forEncryption ? Rijndael256.EncryptCbc(key, iv, input) : Rijndael256.DecryptCbc(key, iv, input);
}
