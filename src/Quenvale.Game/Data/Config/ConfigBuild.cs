namespace Quenvale.Game.Data.Config;

/// <summary>The build facts the configuration needs: production or test build, version and platform.</summary>
public sealed record ConfigBuild(bool IsProd, string VersionName, int VersionCode, DeviceType DeviceType);
