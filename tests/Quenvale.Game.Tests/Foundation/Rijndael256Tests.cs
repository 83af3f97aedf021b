using System.Security.Cryptography;
using Org.BouncyCastle.Crypto.Engines;
using Org.BouncyCastle.Crypto.Modes;
using Org.BouncyCastle.Crypto.Paddings;
using Org.BouncyCastle.Crypto.Parameters;
using Quenvale.Game.Foundation.Utils;

namespace Quenvale.Game.Tests.Foundation;

/// <summary>The content cipher against the cipher library the shipped files were first made with, byte for byte.</summary>
public sealed class Rijndael256Tests
{
    private static byte[] Library(bool encrypt, byte[] key, byte[] iv, byte[] input)
    {
        var cipher = new PaddedBufferedBlockCipher(new CbcBlockCipher(new RijndaelEngine(256)), new Pkcs7Padding());
        cipher.Init(encrypt, new ParametersWithIV(new KeyParameter(key), iv));
        return cipher.DoFinal(input);
    }

    // Lengths around the 32-byte block (empty, one short, whole, one over), a long text, and keys of all zeros,
    // all ones and random bytes: each row checks both directions against the library.
    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 1)]
    [InlineData(31, 2)]
    [InlineData(32, 2)]
    [InlineData(33, 2)]
    [InlineData(64, 3)]
    [InlineData(5000, 2)]
    public void MatchesTheLibrary(int length, int keyKind)
    {
        var random = new Random(length * 31 + keyKind);
        var key = keyKind switch
        {
            0 => new byte[32],
            1 => Enumerable.Repeat((byte)0xFF, 32).ToArray(),
            _ => RandomBytes(random, 32),
        };
        var iv = RandomBytes(random, 32);
        var plain = RandomBytes(random, length);

        var ours = Rijndael256.EncryptCbc(key, iv, plain);
        Assert.Equal(Convert.ToHexString(Library(true, key, iv, plain)), Convert.ToHexString(ours));
        Assert.Equal(plain, Rijndael256.DecryptCbc(key, iv, Library(true, key, iv, plain)));
    }

    // A flipped last byte breaks the padding; a cut block is no whole block; an empty text has no padding at all.
    [Theory]
    [InlineData("flip-last")]
    [InlineData("cut")]
    [InlineData("empty")]
    [InlineData("pad-zero")]
    public void DamagedCipherText_Throws(string damage)
    {
        var random = new Random(5);
        var key = RandomBytes(random, 32);
        var iv = RandomBytes(random, 32);
        var cipher = Rijndael256.EncryptCbc(key, iv, RandomBytes(random, 40));
        switch (damage)
        {
            case "flip-last": cipher[^1] ^= 0x55; break;
            case "cut": cipher = cipher[..^3]; break;
            case "empty": cipher = Array.Empty<byte>(); break;
            case "pad-zero":
                // A block whose last plain byte decrypts to 0: no valid padding length.
                var block = new byte[32];
                cipher = Library(true, key, iv, block)[..32];
                break;
        }
        Assert.Throws<CryptographicException>(() => Rijndael256.DecryptCbc(key, iv, cipher));
    }

    [Fact]
    public void WrongKeyOrIvSize_Throws()
    {
        Assert.Throws<CryptographicException>(() => Rijndael256.EncryptCbc(new byte[16], new byte[32], new byte[4]));
        Assert.Throws<CryptographicException>(() => Rijndael256.DecryptCbc(new byte[32], new byte[16], new byte[32]));
    }

    private static byte[] RandomBytes(Random random, int n)
    {
        var b = new byte[n];
        random.NextBytes(b);
        return b;
    }
}
