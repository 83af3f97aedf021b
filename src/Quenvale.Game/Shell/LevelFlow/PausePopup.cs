using System.Numerics;
using Quenvale.Engine.UI;
using Quenvale.Game.Data.Preferences;
using Quenvale.Game.Foundation.Audio;
using Quenvale.Game.Foundation.Localization;
using Quenvale.Game.Foundation.Ui;
using Quenvale.Game.Foundation.Ui.Popups;
using Quenvale.Game.Modes.TileMatch.Stubs;
using ColorType = Quenvale.Game.Foundation.Ui.ColorType;

namespace Quenvale.Game.Shell;

/// <summary>The pause of a level: sound and music switches, continue, or quit (through the quit-level confirmation).</summary>
public sealed class PausePopup : LevelFlowPopup
{
    public static readonly Vector2 PanelSize = new(860, 900);

    public Button? btnContinue { get; private set; }
    public Button? btnQuit { get; private set; }
    public Button? btnSound { get; private set; }
    public Button? btnMusic { get; private set; }

    protected override void BuildLayout()
    {
        var p = Frame(ScriptLocalization.PAUSE_TITLE, PanelSize);
        UiStyle.CloseButton(p, PanelSize, CloseButton);
        btnSound = UiStyle.Button("SoundButton", p, "", ColorType.Blue, new Vector2(-190, 160), new Vector2(360, 140), ToggleSound);
        btnMusic = UiStyle.Button("MusicButton", p, "", ColorType.Blue, new Vector2(190, 160), new Vector2(360, 140), ToggleMusic);
        btnContinue = UiStyle.Button("ContinueButton", p, ScriptLocalization.GENERAL_CONTINUE, ColorType.Green, new Vector2(0, -60),
            new Vector2(560, 150), CloseButton);
        btnQuit = UiStyle.Button("QuitButton", p, ScriptLocalization.GENERAL_QUIT, ColorType.Red, new Vector2(0, -250),
            new Vector2(560, 150), QuitButton);
    }

    public override void PlayShowAnimation(Action? callback)
    {
        base.PlayShowAnimation(callback);
        LevelFlowLevel.Stop();
        MainGameController.PauseTutorialIfPlaying();
        DrawSwitches();
    }

    private void DrawSwitches()
    {
        if (btnSound is not null) UiStyle.LabelOf(btnSound).text = PreferenceHelper.IsSoundEnabled() ? ScriptLocalization.PAUSE_SOUND_ON : ScriptLocalization.PAUSE_SOUND_OFF;
        if (btnMusic is not null) UiStyle.LabelOf(btnMusic).text = PreferenceHelper.IsMusicEnabled() ? ScriptLocalization.PAUSE_MUSIC_ON : ScriptLocalization.PAUSE_MUSIC_OFF;
    }

    private void ToggleSound()
    {
        PreferenceHelper.SetSoundEnabled(!PreferenceHelper.IsSoundEnabled());
        DrawSwitches();
    }

    private void ToggleMusic()
    {
        var on = !PreferenceHelper.IsMusicEnabled();
        PreferenceHelper.SetMusicEnabled(on);
        if (on) AudioManager.sInstance?.PlayMusic(AudioManager.Music.levelMusic);
        else AudioManager.sInstance?.StopIfPlaying(AudioManager.Music.levelMusic);
        DrawSwitches();
    }

    /// <summary>Back to the level.</summary>
    public void CloseButton() => CloseThen(() =>
    {
        LevelFlowLevel.Resume();
        MainGameController.ResumeTutorialIfPaused();
    });

    /// <summary>Calendar plays go home at once; other levels ask first.</summary>
    public void QuitButton()
    {
        if (MainGameController.PlayingGameType == GameType.PuzzleCalendar)
        {
            UIController.ShowPage<LoadingPopup>(null, () =>
            {
                LevelFlowLevel.Unload();
                CloseThen(() => MainGameController.ShowUI(() => UIController.HidePage<LoadingPopup>()));
            });
            return;
        }
        UIController.ShowPage<QuitLevelPopup>(null, () => HideSelf());
    }

    /// <summary>Opens this popup with sample data (the host's --show).</summary>
    public static void ShowGalleryDemo()
    {
        LevelFlowGallery.Show<PausePopup>();
    }
}
