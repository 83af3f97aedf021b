/*
 * Checks how project settings are read and which content paths are accepted. ProjectSettings.Load
 * takes two lookups by name, one for the settings file and one for the environment, so most tests
 * feed it dictionaries. The first test reads the settings file that ships with the game.
 */
using Quenvale.Game.Foundation.Utils;
using Quenvale.Game.Shell;

namespace Quenvale.Game.Tests.Foundation;

public sealed class BuildSettingsTests : FoundationFixture
{
    /// <summary>
    /// Two different well-formed keys, so the loaded value shows which source won.
    /// </summary>
    private const string FileKey = "a66f6b286b98bb641ba3a46af36785c9f5a39260d47c02fb0a8b0c2de86c4a4a";
    private const string EnvKey = "ffeeddccbbaa99887766554433221100ffeeddccbbaa99887766554433221100";

    [Fact]
    public void ShippedSettingsFile_IsFoundAndHoldsWellFormedKeys()
    {
        Assert.NotNull(ContentPaths.Root);
        var path = ContentPaths.TryResolve(ProjectSettings.SettingsFileName);
        Assert.True(File.Exists(path));
        // The environment lookup answers null throughout, so variables set on the machine cannot
        // hide what the file holds.
        var values = ProjectSettings.Load(name =>
        {
            var token = Newtonsoft.Json.Linq.JObject.Parse(File.ReadAllText(path!))[name];
            return token?.ToString();
        }, _ => null);
        Assert.True(ProjectSettings.IsHexKey(values.EncryptionSecretKey!));
        Assert.True(ProjectSettings.IsRealmKey(values.RealmSecretKey!));
        Assert.True(ProjectSettings.IsHttpUrl(values.TimeServerUrl!));
        Assert.Equal("1.2.2", values.VersionName);
        Assert.Equal(22, values.VersionCode);
    }

    [Fact]
    public void EnvironmentOverridesFile_AndMalformedValuesAreIgnoredWithoutLoggingSecrets()
    {
        var file = new Dictionary<string, string?> { ["ENCRYPTION_SECRET_KEY"] = FileKey, ["IS_LOG_ENABLED"] = "false" };
        // Environment names carry the QUENVALE_ prefix, file names do not.
        var env = new Dictionary<string, string?> { ["QUENVALE_ENCRYPTION_SECRET_KEY"] = EnvKey, ["QUENVALE_IS_LOG_ENABLED"] = "true" };
        var values = ProjectSettings.Load(n => file.GetValueOrDefault(n), n => env.GetValueOrDefault(n));
        Assert.Equal(EnvKey, values.EncryptionSecretKey);
        Assert.True(values.IsLogEnabled);

        // A value that is no hex key is passed over and the file's key is used. The log names the
        // variable but must not contain its value.
        env["QUENVALE_ENCRYPTION_SECRET_KEY"] = "not-a-key-but-a-secret-value";
        values = ProjectSettings.Load(n => file.GetValueOrDefault(n), n => env.GetValueOrDefault(n));
        Assert.Equal(FileKey, values.EncryptionSecretKey);
        Assert.Contains(LogSink.Errors, e => e.Contains("QUENVALE_ENCRYPTION_SECRET_KEY", StringComparison.Ordinal));
        Assert.DoesNotContain(LogSink.Errors, e => e.Contains("not-a-key-but-a-secret-value", StringComparison.Ordinal));
        Assert.DoesNotContain(FileKey, values.ToString());
    }

    [Fact]
    public void MissingKey_FailsClearlyOnUse()
    {
        // Empty settings are accepted as such; the error comes when the key is read, and it names
        // the variable to set.
        ProjectSettings.Current = new ProjectSettings.Values();
        var error = Assert.Throws<InvalidOperationException>(() => ProjectSettings.ENCRYPTION_SECRET_KEY);
        Assert.Contains("QUENVALE_ENCRYPTION_SECRET_KEY", error.Message);
    }

    /// <summary>
    /// A path that starts with a slash or has a ".." part is refused, also when the ".." comes
    /// after a plain folder name.
    /// </summary>
    [Theory]
    [InlineData("File/Configs/general", true)]
    [InlineData("settings.json", true)]
    [InlineData("../secrets", false)]
    [InlineData("a/../../b", false)]
    [InlineData("/abs/path", false)]
    [InlineData("", false)]
    public void ContentPaths_AcceptOnlyPlainRelativePaths(string path, bool ok)
    {
        Assert.Equal(ok, ContentPaths.IsSafeRelativePath(path));
    }
}
