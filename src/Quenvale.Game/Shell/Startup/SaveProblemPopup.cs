using System.Numerics;
using Quenvale.Engine;
using Quenvale.Engine.UI;
using Quenvale.Game.Data.Saving;
using Quenvale.Game.Foundation.Localization;
using Quenvale.Game.Foundation.Ui;

namespace Quenvale.Game.Shell.Startup;

/// <summary>
/// Tells the player about their save: that it could not be read (before a new game starts), or that progress
/// cannot be saved in this run. One button closes it.
/// </summary>
public sealed class SaveProblemPopup : UIPopup
{
    public static readonly Vector2 PanelSize = new(880f, 760f);

    private Text? _title;
    private Text? _message;
    private Action? _onClosed;

    public Button? okButton { get; private set; }

    /// <summary>What the popup shows now.</summary>
    public SaveProblem problem { get; private set; }

    protected override void BuildLayout()
    {
        // Above the splash: the unreadable-save notice comes before the new game starts, while the splash is up.
        var layer = gameObject.AddComponent<Canvas>();
        layer.overrideSorting = true;
        layer.sortingOrder = SplashController.SortingOrder + 1;
        var panel = UiStyle.PopupFrame(this, "", PanelSize, out var title);
        _title = title;
        _message = UiStyle.Label("Message", panel, "", UiStyle.FontBody, UiStyle.Ink, new Vector2(0f, 50f), new Vector2(760f, 380f));
        okButton = UiStyle.Button("OkButton", panel, ScriptLocalization.GENERAL_OK, ColorType.Green, new Vector2(0f, -250f), new Vector2(420f, 140f), Close);
        Init(SaveProblem.CannotSave, null);
    }

    public void Init(SaveProblem shown, Action? onClosed)
    {
        problem = shown;
        _onClosed = onClosed;
        if (_title is null || _message is null) return;
        (_title.text, _message.text) = shown switch
        {
            SaveProblem.Unreadable => (ScriptLocalization.SAVE_UNREADABLE_TITLE, ScriptLocalization.SAVE_UNREADABLE_MESSAGE),
            SaveProblem.SavedGameLocked => (ScriptLocalization.SAVE_LOCKED_TITLE, ScriptLocalization.SAVE_LOCKED_MESSAGE),
            _ => (ScriptLocalization.SAVE_FAILED_TITLE, ScriptLocalization.SAVE_FAILED_MESSAGE),
        };
    }

    private void Close()
    {
        var next = _onClosed;
        _onClosed = null;
        HideSelf(next);
    }

    /// <summary>Opens the popup; <paramref name="onClosed"/> runs when the player closes it.</summary>
    public static void Show(SaveProblem shown, Action? onClosed)
    {
        Log.Info("Save problem shown to the player: " + shown);
        UIController.ShowPage<SaveProblemPopup>(p => p.Init(shown, onClosed));
    }

    /// <summary>
    /// Shows the cannot-save notice once, when saving is first found impossible, after the splash has gone (a
    /// report made before the scene existed is shown then too).
    /// </summary>
    public static void ListenForSaveFailures()
    {
        SaveNotice.CannotSave -= OnCannotSave;
        SaveNotice.CannotSave += OnCannotSave;
        if (SaveNotice.HasReported) OnCannotSave();
    }

    private static bool _scheduled;

    static SaveProblemPopup()
    {
        GameLoop.Resetting += () => _scheduled = false;
    }

    private static void OnCannotSave()
    {
        if (_scheduled) return;
        _scheduled = true;
        Scheduler.When(() => App.user is not null && (SplashController.instance is not { } s || !s.gameObject.activeSelf),
            () => Show(SaveNotice.IsSavedGameLocked ? SaveProblem.SavedGameLocked : SaveProblem.CannotSave, null));
    }
}
