namespace Quenvale.Game.Shell.Settings;

/// <summary>What a settings switch turns on and off.</summary>
public enum SettingButtonType
{
    Vibration = 0,
    Music = 1,
    Sound = 2,
    Tip = 3,
}
