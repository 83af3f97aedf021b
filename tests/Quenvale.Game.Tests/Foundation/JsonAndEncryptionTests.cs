using System.Security.Cryptography;
using System.Text;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Quenvale.Game.Foundation.Utils;

namespace Quenvale.Game.Tests.Foundation;

public sealed class JsonAndEncryptionTests : FoundationFixture
{
    // Known answer computed independently by TestData/rijndael_vectors.py (a plain Rijndael checked against FIPS-197).
    private const string VectorPassword = TestEncryptionKey;
    private const string VectorPlain = "{\"name\":\"Quenvale\",\"levels\":[1,2,3],\"ok\":true}";
    private const string VectorKeyHex = "3e5588c1722d7f98e70ca6e529560f405290237ba0e0cba7fd4b2cb631e5c899";
    private const string VectorEnvelope =
        "AAECAwQFBgcICQoLDA0ODxAREhMUFRYXGBkaGxwdHh8gISIjJCUmJygpKissLS4vMDEyMzQ1Njc4OTo7PD0+P55RBevi6ql7h37Dgrblixxx1Im8RZ7Q3mPBa0jmLeYIo2+upjmOztYECf2Xg1h2E7C1Z3891LvKuJ70aHUvZjI=";

    // Only this class's own lines count: a worker of an earlier test may still log into the shared sink.
    private static bool IsJsonError(string line) => line.Contains("DeserializeFromJsonError: ", StringComparison.Ordinal);

    private static byte[] Salt => Enumerable.Range(0, 32).Select(i => (byte)i).ToArray();
    private static byte[] Iv => Enumerable.Range(0x20, 32).Select(i => (byte)i).ToArray();

    public enum Kind { None = 0, Gold = 3 }

    public sealed class Sample
    {
        public string? name { get; set; }
        public int[]? levels { get; set; }
        public bool ok { get; set; }
        public Kind kind { get; set; }
    }

    [SensitiveData]
    public sealed class PlayerLike
    {
        public string? id { get; set; }
        public int coins { get; set; }
    }

    [Fact]
    public void Encrypt_MatchesIndependentKnownAnswer()
    {
        Assert.Equal(VectorKeyHex, Convert.ToHexStringLower(EncryptedText.DeriveKey(VectorPassword, Salt)));
        Assert.Equal(VectorEnvelope, EncryptedText.Encrypt(VectorPlain, VectorPassword, Salt, Iv));
        Assert.Equal(VectorPlain, EncryptedText.Decrypt(VectorEnvelope, VectorPassword));
    }

    [Fact]
    public void DeserializeFromEncryptedText_ReadsTheEnvelopeWithTheBuildKey()
    {
        var sample = JSONUtils.DeserializeFromEncryptedText<Sample>(VectorEnvelope);
        Assert.NotNull(sample);
        Assert.Equal("Quenvale", sample.name);
        Assert.Equal(new[] { 1, 2, 3 }, sample.levels);
        Assert.Contains(LogSink.Infos, l => l.EndsWith("DeserializeFromEncryptedText: Sample", StringComparison.Ordinal));

        // Base64 with line breaks inside still reads.
        var wrapped = string.Join("\n", VectorEnvelope.Chunk(40).Select(c => new string(c)));
        Assert.Equal(VectorPlain, EncryptedText.Decrypt(wrapped, VectorPassword));
    }

    [Fact]
    public void PasswordIsUsedAsTextNotAsHexBytes()
    {
        var rawKey = Convert.FromHexString(VectorPassword);
        var asBytes = Rfc2898DeriveBytes.Pbkdf2(rawKey, Salt, 1000, HashAlgorithmName.SHA1, 32);
        Assert.NotEqual(asBytes, EncryptedText.DeriveKey(VectorPassword, Salt));
        Assert.Throws<CryptographicException>(() => EncryptedText.Decrypt(VectorEnvelope, VectorPassword.ToUpperInvariant()));
    }

    [Fact]
    public void AesEnvelopeWithSixteenByteBlocks_DoesNotDecrypt()
    {
        var key = EncryptedText.DeriveKey(VectorPassword, Salt);
        using var aes = Aes.Create();
        aes.Key = key;
        var cipher = aes.EncryptCbc(Encoding.UTF8.GetBytes(VectorPlain), Iv.AsSpan(0, 16), PaddingMode.PKCS7);
        var envelope = Convert.ToBase64String(Salt.Concat(Iv).Concat(cipher).ToArray());
        Assert.ThrowsAny<CryptographicException>(() => EncryptedText.Decrypt(envelope, VectorPassword));
    }

    [Theory]
    [InlineData("not base64 !!")]
    [InlineData("AAECAwQ=")] // shorter than salt and IV
    public void BadEnvelopes_FailWithClearErrors(string text)
    {
        Assert.ThrowsAny<Exception>(() => EncryptedText.Decrypt(text, VectorPassword));
    }

    [Fact]
    public void RoundTripWithRandomSaltAndIv()
    {
        var a = EncryptedText.Encrypt("é ü 日本", VectorPassword);
        var b = EncryptedText.Encrypt("é ü 日本", VectorPassword);
        Assert.NotEqual(a, b);
        Assert.Equal("é ü 日本", EncryptedText.Decrypt(b, VectorPassword));
    }

    [Fact]
    public void Records_ByMemberName_CaseInsensitive_EnumsAsNumbers()
    {
        var json = JSONUtils.SerializeToJson(new Sample { name = "a", levels = new[] { 1 }, ok = true, kind = Kind.Gold });
        Assert.Equal("{\"name\":\"a\",\"levels\":[1],\"ok\":true,\"kind\":3}", json);
        var back = JSONUtils.DeserializeFromJson<Sample>("{\"NAME\":\"b\",\"Kind\":3}");
        Assert.Equal("b", back!.name);
        Assert.Equal(Kind.Gold, back.kind);
        Assert.Equal(new[] { 4, 5 }, JSONUtils.DeserializeFromJson<int[]>("[4,5]"));
        Assert.Equal(JTokenType.Array, JSONUtils.DeserializeFromJson("[1,{\"a\":2}]").Type);
    }

    [Fact]
    public void BrokenJson_LogsOneErrorNamingTheTypeAndRethrows()
    {
        Assert.ThrowsAny<JsonException>(() => JSONUtils.DeserializeFromJson<Sample>("{\"name\":"));
        var error = Assert.Single(LogSink.Errors, IsJsonError);
        var message = error[(error.IndexOf(" : ", StringComparison.Ordinal) + 3)..];
        Assert.StartsWith("DeserializeFromJsonError: Sample\njson: {\"name\":\nerror: ", message);
    }

    [Fact]
    public void BrokenJson_ErrorLineLeavesOutPlayerDataAndLongTexts()
    {
        const string secret = "{\"id\":\"player-123\",\"coins\":";
        Assert.ThrowsAny<JsonException>(() => JSONUtils.DeserializeFromJson<PlayerLike>(secret));
        Assert.ThrowsAny<JsonException>(() => JSONUtils.DeserializeFromJson<List<PlayerLike>>("[" + secret));
        var longText = "{\"name\":\"" + new string('x', 300);
        Assert.ThrowsAny<JsonException>(() => JSONUtils.DeserializeFromJson<Sample>(longText));
        Assert.ThrowsAny<JsonException>(() => JSONUtils.DeserializeFromJson(longText));

        var errors = LogSink.Errors.Where(IsJsonError).ToList();
        Assert.Equal(4, errors.Count);
        Assert.All(errors, e => Assert.DoesNotContain("player-123", e));
        Assert.All(errors, e => Assert.DoesNotContain(new string('x', 50), e));
        Assert.Contains("DeserializeFromJsonError: PlayerLike", errors[0]);
    }

    [Fact]
    public void BrokenJson_WithLoggingOffStillLogsItsErrorAndThrows()
    {
        // The logging switch silences ordinary lines only; an error always reaches the log.
        SetLogging(false);
        Assert.ThrowsAny<JsonException>(() => JSONUtils.DeserializeFromJson<Sample>("{"));
        var line = Assert.Single(LogSink.Lines, l => IsJsonError(l.Message));
        Assert.Contains("DeserializeFromJsonError: Sample", line.Message);
    }

    [Fact]
    public void EncryptedFile_ReadsFromContentFolderByPathWithoutExtension()
    {
        var root = Directory.CreateTempSubdirectory("quenvale-content-");
        try
        {
            ContentPaths.SetRoot(root.FullName);
            Directory.CreateDirectory(Path.Combine(root.FullName, "File", "Configs"));
            File.WriteAllText(Path.Combine(root.FullName, "File", "Configs", "sample.txt"), VectorEnvelope);
            File.WriteAllText(Path.Combine(root.FullName, "File", "plain.json"), VectorPlain);

            Assert.Equal("Quenvale", JSONUtils.DeserializeFromEncryptedFile<Sample>("File/Configs/sample")!.name);
            Assert.True(JSONUtils.DeserializeFromFile<Sample>("File/plain")!.ok);
            Assert.Throws<FileNotFoundException>(() => JSONUtils.DeserializeFromFile<Sample>("File/missing"));
            Assert.Throws<ArgumentException>(() => JSONUtils.DeserializeFromFile<Sample>("../outside"));
            Assert.Throws<ArgumentException>(() => JSONUtils.DeserializeFromFile<Sample>("/etc/passwd"));
        }
        finally
        {
            ContentPaths.SetRoot(null);
            root.Delete(recursive: true);
        }
    }
}
