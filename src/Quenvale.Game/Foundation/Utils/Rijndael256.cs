using System.Security.Cryptography;

namespace Quenvale.Game.Foundation.Utils;

/// <summary>
/// Rijndael with a 256-bit block and a 256-bit key (14 rounds), in CBC mode with PKCS #7 padding: the cipher of the
/// content files. The framework's AES has only the 128-bit block, and a cipher library kept 4 MB of its image resident
/// for this one cipher; this is the reference algorithm, byte for byte (the tests hold it to that library).
/// </summary>
internal static class Rijndael256
{
    public const int BlockSize = 32;
    public const int KeySize = 32;
    private const int Columns = BlockSize / 4;
    private const int Rounds = 14;

    private static readonly byte[] Sbox = new byte[256];
    private static readonly byte[] InvSbox = new byte[256];
    private static readonly byte[] Mul9 = new byte[256], Mul11 = new byte[256], Mul13 = new byte[256], Mul14 = new byte[256];

    // How far each of the four rows shifts left with eight columns.
    private static readonly int[] Shift = { 0, 1, 3, 4 };

    static Rijndael256()
    {
        // The S-box: the multiplicative inverse in GF(2^8) followed by the affine map.
        byte p = 1, q = 1;
        do
        {
            p = (byte)(p ^ (p << 1) ^ ((p & 0x80) != 0 ? 0x1B : 0));
            q ^= (byte)(q << 1);
            q ^= (byte)(q << 2);
            q ^= (byte)(q << 4);
            if ((q & 0x80) != 0) q ^= 0x09;
            var x = (byte)(q ^ Rotl(q, 1) ^ Rotl(q, 2) ^ Rotl(q, 3) ^ Rotl(q, 4));
            Sbox[p] = (byte)(x ^ 0x63);
        } while (p != 1);
        Sbox[0] = 0x63;
        for (var i = 0; i < 256; i++)
        {
            InvSbox[Sbox[i]] = (byte)i;
            Mul9[i] = Mul((byte)i, 9);
            Mul11[i] = Mul((byte)i, 11);
            Mul13[i] = Mul((byte)i, 13);
            Mul14[i] = Mul((byte)i, 14);
        }
    }

    private static byte Rotl(byte b, int n) => (byte)((b << n) | (b >> (8 - n)));

    private static byte Xtime(byte b) => (byte)((b << 1) ^ ((b & 0x80) != 0 ? 0x1B : 0));

    private static byte Mul(byte a, byte b)
    {
        byte r = 0;
        while (b != 0)
        {
            if ((b & 1) != 0) r ^= a;
            a = Xtime(a);
            b >>= 1;
        }
        return r;
    }

    /// <summary>Encrypts <paramref name="plain"/> (any length), padding it with PKCS #7.</summary>
    public static byte[] EncryptCbc(byte[] key, byte[] iv, ReadOnlySpan<byte> plain)
    {
        var roundKeys = ExpandKey(key, iv);
        var pad = BlockSize - plain.Length % BlockSize;
        var output = new byte[plain.Length + pad];
        plain.CopyTo(output);
        output.AsSpan(plain.Length).Fill((byte)pad);
        Span<byte> chain = stackalloc byte[BlockSize];
        iv.CopyTo(chain);
        Span<byte> tmp = stackalloc byte[BlockSize];
        for (var at = 0; at < output.Length; at += BlockSize)
        {
            var block = output.AsSpan(at, BlockSize);
            for (var i = 0; i < BlockSize; i++) block[i] ^= chain[i];
            EncryptBlock(roundKeys, block, tmp);
            block.CopyTo(chain);
        }
        return output;
    }

    /// <summary>Decrypts whole blocks and removes the PKCS #7 padding; a length or padding that is wrong throws.</summary>
    public static byte[] DecryptCbc(byte[] key, byte[] iv, ReadOnlySpan<byte> cipher)
    {
        if (cipher.Length == 0 || cipher.Length % BlockSize != 0)
            throw new CryptographicException($"The cipher text is {cipher.Length} bytes, not a whole number of {BlockSize}-byte blocks.");
        var roundKeys = ExpandKey(key, iv);
        var output = new byte[cipher.Length];
        Span<byte> chain = stackalloc byte[BlockSize];
        iv.CopyTo(chain);
        Span<byte> tmp = stackalloc byte[BlockSize];
        for (var at = 0; at < cipher.Length; at += BlockSize)
        {
            var block = output.AsSpan(at, BlockSize);
            cipher.Slice(at, BlockSize).CopyTo(block);
            DecryptBlock(roundKeys, block, tmp);
            for (var i = 0; i < BlockSize; i++) block[i] ^= chain[i];
            cipher.Slice(at, BlockSize).CopyTo(chain);
        }
        var pad = output[^1];
        if (pad is 0 or > BlockSize) throw new CryptographicException("The padding of the cipher text is corrupt.");
        for (var i = output.Length - pad; i < output.Length; i++)
            if (output[i] != pad) throw new CryptographicException("The padding of the cipher text is corrupt.");
        return output.AsSpan(0, output.Length - pad).ToArray();
    }

    /// <summary>The 15 round keys, each one block in the state's byte order (row + 4 × column).</summary>
    private static byte[] ExpandKey(byte[] key, byte[] iv)
    {
        if (key is not { Length: KeySize }) throw new CryptographicException($"The key must be {KeySize} bytes.");
        if (iv is not { Length: BlockSize }) throw new CryptographicException($"The IV must be {BlockSize} bytes.");
        const int keyWords = KeySize / 4;
        var words = Columns * (Rounds + 1);
        var w = new byte[words * 4];
        key.CopyTo(w, 0);
        byte rcon = 1;
        Span<byte> t = stackalloc byte[4];
        for (var i = keyWords; i < words; i++)
        {
            w.AsSpan((i - 1) * 4, 4).CopyTo(t);
            if (i % keyWords == 0)
            {
                var first = t[0];
                t[0] = (byte)(Sbox[t[1]] ^ rcon);
                t[1] = Sbox[t[2]];
                t[2] = Sbox[t[3]];
                t[3] = Sbox[first];
                rcon = Xtime(rcon);
            }
            else if (i % keyWords == 4)
            {
                for (var j = 0; j < 4; j++) t[j] = Sbox[t[j]];
            }
            for (var j = 0; j < 4; j++) w[i * 4 + j] = (byte)(w[(i - keyWords) * 4 + j] ^ t[j]);
        }
        return w;
    }

    private static void AddRoundKey(byte[] roundKeys, int round, Span<byte> s)
    {
        var k = roundKeys.AsSpan(round * BlockSize, BlockSize);
        for (var i = 0; i < BlockSize; i++) s[i] ^= k[i];
    }

    private static void EncryptBlock(byte[] roundKeys, Span<byte> s, Span<byte> tmp)
    {
        AddRoundKey(roundKeys, 0, s);
        for (var round = 1; round <= Rounds; round++)
        {
            // SubBytes and ShiftRows together: row r of column c takes the byte from column c + shift(r).
            for (var c = 0; c < Columns; c++)
                for (var r = 0; r < 4; r++)
                    tmp[r + 4 * c] = Sbox[s[r + 4 * ((c + Shift[r]) % Columns)]];
            if (round < Rounds)
            {
                for (var c = 0; c < Columns; c++)
                {
                    int o = 4 * c;
                    byte a0 = tmp[o], a1 = tmp[o + 1], a2 = tmp[o + 2], a3 = tmp[o + 3];
                    var all = (byte)(a0 ^ a1 ^ a2 ^ a3);
                    s[o] = (byte)(a0 ^ all ^ Xtime((byte)(a0 ^ a1)));
                    s[o + 1] = (byte)(a1 ^ all ^ Xtime((byte)(a1 ^ a2)));
                    s[o + 2] = (byte)(a2 ^ all ^ Xtime((byte)(a2 ^ a3)));
                    s[o + 3] = (byte)(a3 ^ all ^ Xtime((byte)(a3 ^ a0)));
                }
            }
            else
            {
                tmp.CopyTo(s);
            }
            AddRoundKey(roundKeys, round, s);
        }
    }

    private static void DecryptBlock(byte[] roundKeys, Span<byte> s, Span<byte> tmp)
    {
        AddRoundKey(roundKeys, Rounds, s);
        for (var round = Rounds - 1; round >= 0; round--)
        {
            // The inverse ShiftRows and SubBytes: row r of column c + shift(r) goes back to column c.
            for (var c = 0; c < Columns; c++)
                for (var r = 0; r < 4; r++)
                    tmp[r + 4 * ((c + Shift[r]) % Columns)] = InvSbox[s[r + 4 * c]];
            tmp.CopyTo(s);
            AddRoundKey(roundKeys, round, s);
            if (round == 0) break;
            for (var c = 0; c < Columns; c++)
            {
                int o = 4 * c;
                byte a0 = s[o], a1 = s[o + 1], a2 = s[o + 2], a3 = s[o + 3];
                s[o] = (byte)(Mul14[a0] ^ Mul11[a1] ^ Mul13[a2] ^ Mul9[a3]);
                s[o + 1] = (byte)(Mul9[a0] ^ Mul14[a1] ^ Mul11[a2] ^ Mul13[a3]);
                s[o + 2] = (byte)(Mul13[a0] ^ Mul9[a1] ^ Mul14[a2] ^ Mul11[a3]);
                s[o + 3] = (byte)(Mul11[a0] ^ Mul13[a1] ^ Mul9[a2] ^ Mul14[a3]);
            }
        }
    }
}
