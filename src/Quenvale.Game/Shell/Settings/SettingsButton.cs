/*
 * Runs one on/off switch from its stored preference to its effect. Create builds the button, the
 * "off" overlay and the name, but it reads no preference, so Initialize must follow to load the
 * stored state and decide whether the tip switch shows. Arrange comes after that, since it spaces
 * only the visible switches. A tap goes to OnClick, which flips isActive, stores it, applies the
 * effect for the switch's type and updates the overlay.
 */
using System.Numerics;
using Quenvale.Engine;
using Quenvale.Engine.UI;
using Quenvale.Game.Data.Config;
using Quenvale.Game.Data.Preferences;
using Quenvale.Game.Foundation.Audio;
using Quenvale.Game.Foundation.Localization;
using Quenvale.Game.Foundation.Ui;
using Quenvale.Game.Modes.Match3d.Level;
using Quenvale.Game.Shell.Analytics;
using Quenvale.Game.Shell.MainScreen;
using Color = Quenvale.Engine.Color;
using ColorType = Quenvale.Game.Foundation.Ui.ColorType;

namespace Quenvale.Game.Shell.Settings;

/// <summary>One on/off switch of the settings and pause popups: a round picture button, its name, and an "off" mark.</summary>
public sealed class SettingsButton : Behaviour
{
    /// <summary>
    /// Size.X is also the step between neighbouring switches in Arrange, so a wider switch spreads
    /// the row too.
    /// </summary>
    public static readonly Vector2 Size = new(200, 250);

    public GameObject? goThis { get; private set; }
    public Button? btnThis { get; private set; }
    public SettingButtonType type { get; private set; }
    public GameObject? goDeactivate { get; private set; }
    public Text? txtName { get; private set; }
    /// <summary>
    /// Starts true, matching no stored value in particular; Initialize overwrites it, and OnClick
    /// inverts whatever is here.
    /// </summary>
    public bool isActive { get; private set; } = true;
    /// <summary>
    /// Chooses which track starts when music is turned on; false until Initialize sets it.
    /// </summary>
    private bool _isInGame;

    /// <summary>Makes a switch of <paramref name="switchType"/> under <paramref name="parent"/>.</summary>
    public static SettingsButton Create(Transform parent, SettingButtonType switchType)
    {
        var root = UiStyle.Element(switchType + "Switch", parent, Vector2.Zero, Size);
        var s = root.gameObject.AddComponent<SettingsButton>();
        s.type = switchType;
        s.goThis = root.gameObject;
        s.btnThis = HomeArt.RoundButton("Button", root, ColorType.Blue, new Vector2(0, 30), 170, "Pictures/" + PictureOf(switchType), null, () => s.OnClick());
        // The overlay lies over the round button, so it and its badge give up raycasts; otherwise
        // they would catch the tap meant to turn the switch on again.
        var off = UiStyle.Panel("Off", s.btnThis.transform, new Vector2(0, 3), new Vector2(160, 160), new Color(0.2f, 0.2f, 0.28f, 0.6f), 80);
        off.raycastTarget = false;
        var badge = UiStyle.Panel("OffBadge", off.rectTransform, new Vector2(52, -52), new Vector2(70, 70), UiStyle.ButtonColors(ColorType.Red).fill, 35);
        badge.raycastTarget = false;
        HomeArt.Icon("Cross", badge.rectTransform, "Pictures/ui_close", Vector2.Zero, 40);
        s.goDeactivate = off.gameObject;
        s.txtName = UiStyle.Label("Name", root, NameOf(switchType), UiStyle.FontSmall, UiStyle.Ink, new Vector2(0, -95), new Vector2(Size.X, 60), bold: true);
        return s;
    }

    /// <summary>Spreads the shown switches evenly along their row, centred (the tip switch may be hidden).</summary>
    public static void Arrange(IReadOnlyList<SettingsButton> switches)
    {
        // Visibility is read from each switch's own active flag, so a parent that is still hidden
        // does not empty the row.
        var shown = switches.Where(s => s.goThis is { activeSelf: true }).ToList();
        // Offsets are counted from the middle of the row: four shown switches land at -300, -100,
        // 100 and 300, three at -200, 0 and 200. Dividing by 2f keeps the half steps that an even
        // count needs.
        for (var i = 0; i < shown.Count; i++)
            ((RectTransform)shown[i].transform).anchoredPosition = new Vector2((i - (shown.Count - 1) / 2f) * Size.X, 0);
    }

    public static string PictureOf(SettingButtonType t) => t switch
    {
        SettingButtonType.Vibration => "bell",
        SettingButtonType.Music => "ui_music",
        SettingButtonType.Sound => "ui_volume",
        _ => "hint",
    };

    public static string NameOf(SettingButtonType t) => t switch
    {
        SettingButtonType.Vibration => ScriptLocalization.SETTINGS_VIBRATION,
        SettingButtonType.Music => ScriptLocalization.SETTINGS_MUSIC,
        SettingButtonType.Sound => ScriptLocalization.SETTINGS_SOUND,
        _ => ScriptLocalization.SETTINGS_TIPS,
    };

    /// <summary>Shows the stored state; the tip switch shows only while the configuration has tips on.</summary>
    public void Initialize(bool isInGame)
    {
        _isInGame = isInGame;
        isActive = StoredState(type);
        // Without a loaded configuration the tip switch is hidden; the other types keep their
        // visibility.
        if (type == SettingButtonType.Tip) goThis?.SetActive(Config.Current?.General?.isTipActive ?? false);
        goDeactivate?.SetActive(!isActive);
    }

    public static bool StoredState(SettingButtonType t) => t switch
    {
        SettingButtonType.Vibration => PreferenceHelper.IsVibrationEnabled(),
        SettingButtonType.Music => PreferenceHelper.IsMusicEnabled(),
        SettingButtonType.Sound => PreferenceHelper.IsSoundEnabled(),
        _ => PreferenceHelper.IsTipEnabled(),
    };

    public void OnClick()
    {
        // Flipped before anything else, because the event, the preference and the effect below all
        // take the new value.
        isActive = !isActive;
        // The pause popup is assumed whenever no settings page is found.
        var location = UIController.GetPage<SettingsPopup>() is not null ? LocationType.SettingsPopup : LocationType.PausePopup;
        switch (type)
        {
            case SettingButtonType.Vibration:
                Log(EventLogType.VibrationStateChange, location);
                PreferenceHelper.SetVibrationEnabled(isActive);
                VibrationManager.SetVibrationState(isActive);
                break;
            case SettingButtonType.Music:
                Log(EventLogType.MusicStateChange, location);
                PreferenceHelper.SetMusicEnabled(isActive);
                var music = _isInGame ? AudioManager.Music.levelMusic : AudioManager.Music.gameMusic;
                if (isActive) AudioManager.sInstance?.PlayMusic(music);
                else
                {
                    // Both tracks are stopped, so silence does not depend on which one was playing
                    // or on _isInGame.
                    AudioManager.sInstance?.StopIfPlaying(AudioManager.Music.levelMusic);
                    AudioManager.sInstance?.StopIfPlaying(AudioManager.Music.gameMusic);
                }
                break;
            case SettingButtonType.Sound:
                Log(EventLogType.SoundStateChange, location);
                PreferenceHelper.SetSoundEnabled(isActive);
                break;
            // The tip switch sends no event; it stores the choice and passes it to the level
            // controller if there is one.
            case SettingButtonType.Tip:
                PreferenceHelper.SetTipEnabled(isActive);
                QuenvaleLevelController.instance?.SetTip(isActive);
                break;
        }
        goDeactivate?.SetActive(!isActive);
    }

    /// <summary>The last switch event (tests read it; analytics get it in production).</summary>
    public static EventLog? lastEvent { get; private set; }

    /// <summary>
    /// Reads isActive for "On" or "Off", so it must be called after the flip.
    /// </summary>
    private void Log(EventLogType kind, LocationType location)
    {
        var e = new EventLog(kind) { Value = isActive ? "On" : "Off" };
        e.SetLocation(location);
        lastEvent = e;
        EventLogManager.Send(e);
    }

    /// <summary>The name in the current language (after a language switch).</summary>
    public void Retext()
    {
        if (txtName is not null) txtName.text = NameOf(type);
    }
}
