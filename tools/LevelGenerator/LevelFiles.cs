using System.Security.Cryptography;
using System.Text;
using Newtonsoft.Json;
using Quenvale.Game.Data.Config;
using Quenvale.Game.Data.Levels;
using Quenvale.Game.Foundation.Utils;

namespace Quenvale.LevelGenerator;

/// <summary>
/// Writes and checks the encrypted level files. Encryption is reproducible: the salt and IV come from a hash of
/// the file name and its text, so an unchanged level regenerates to the same bytes.
/// </summary>
public sealed class LevelFiles
{
    private readonly string _contentDirectory;
    private readonly string _password;

    public LevelFiles(string contentDirectory, string password)
    {
        _contentDirectory = contentDirectory;
        _password = password;
    }

    public string PathOf(int level) => Path.Combine(_contentDirectory, LevelNumbers.GetLevelFilePath(level).Replace('/', Path.DirectorySeparatorChar));

    public static string ToJson(LevelConfig config) => JsonConvert.SerializeObject(config, Formatting.None);

    public string Encrypt(int level, string json)
    {
        var seed = SHA512.HashData(Encoding.UTF8.GetBytes("Level" + level + "\n" + json));
        return EncryptedText.Encrypt(json, _password, seed[..EncryptedText.SaltSize], seed[EncryptedText.SaltSize..(EncryptedText.SaltSize + EncryptedText.BlockSize)]);
    }

    public void Write(LevelConfig config)
    {
        var path = PathOf(config.level);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, Encrypt(config.level, ToJson(config)));
    }

    /// <summary>A shipped level file, decrypted and read; null when it holds no level.</summary>
    public static LevelConfig? Read(string path, string password) =>
        JsonConvert.DeserializeObject<LevelConfig>(EncryptedText.Decrypt(File.ReadAllText(path), password));

    /// <summary>The props catalogue that ships: the encrypted "props" default file of the configuration.</summary>
    public static Prop[] ReadCatalogue(string contentDirectory, string password)
    {
        var path = Path.Combine(contentDirectory, "File", "Configs", "props.txt");
        var json = EncryptedText.Decrypt(File.ReadAllText(path), password);
        return JsonConvert.DeserializeObject<PropsConfig>(json)?.props ?? Array.Empty<Prop>();
    }
}
