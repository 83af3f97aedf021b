using Quenvale.Game.Shell;

namespace Quenvale.Game.Data.Config;

/// <summary>The build settings as the configuration uses them.</summary>
internal static class ConfigBuildSettings
{
    /// <summary>The desktop build reports itself as an Android device, so iOS-only features stay off.</summary>
    public static ConfigBuild Build() =>
        new(ProjectSettings.IS_PROD, ProjectSettings.VERSION_NAME, ProjectSettings.GetVersionCode, DeviceType.ANDROID);
}
