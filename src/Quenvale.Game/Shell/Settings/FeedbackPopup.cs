/*
 * Collects a typed message and hands it, with the current user and the game version, to the static
 * Send delegate. BuildLayout wires the input field and both buttons; SendButton and CloseButton
 * each hide the popup and then log their own event, while showing it logs a third. Send can be
 * replaced, and a game loop reset puts the cloud version back.
 */
using System.Numerics;
using Quenvale.Engine.Rendering;
using Quenvale.Engine.UI;
using Quenvale.Game.Cloud;
using Quenvale.Game.Foundation.Localization;
using Quenvale.Game.Foundation.Ui;
using Quenvale.Game.Shell.Analytics;
using Color = Quenvale.Engine.Color;
using ColorType = Quenvale.Game.Foundation.Ui.ColorType;

namespace Quenvale.Game.Shell.Settings;

/// <summary>A message to the developers, written to the cloud's feedback collection as typed.</summary>
public sealed class FeedbackPopup : UIPopup
{
    public static readonly Vector2 PanelSize = new(920, 1160);
    /// <summary>
    /// Enforced by the input field's characterLimit; SendButton does not check the length again.
    /// </summary>
    public const int MaxLength = 500;

    public Button? btnClose { get; private set; }
    public Button? btnSend { get; private set; }
    public InputField? ifFeedbackInput { get; private set; }

    /// <summary>Where a sent feedback goes (the cloud client unless a test puts its own here).</summary>
    public static Action<Feedback> Send { get; set; } = f => FirestoreManager.GetInstance()?.AddFeedback(f);

    static FeedbackPopup()
    {
        // The cloud client is looked up inside the lambda at each send, so the delegate holds no
        // particular instance.
        Engine.GameLoop.Resetting += () => Send = f => FirestoreManager.GetInstance()?.AddFeedback(f);
    }

    protected override void BuildLayout()
    {
        var p = UiStyle.PopupFrame(this, ScriptLocalization.FEEDBACK_TITLE, PanelSize, out _);
        btnClose = UiStyle.CloseButton(p, PanelSize, CloseButton);
        UiStyle.Label("Desc", p, ScriptLocalization.FEEDBACK_DESC, UiStyle.FontBody, UiStyle.Ink, new Vector2(0, 340), new Vector2(800, 180));
        var field = UiStyle.Panel("Input", p, new Vector2(0, -20), new Vector2(800, 460), Color.white, UiStyle.RadiusSmall);
        var hint = UiStyle.Label("Placeholder", field.rectTransform, ScriptLocalization.FEEDBACK_PLACEHOLDER, UiStyle.FontBody, UiStyle.InkSoft,
            Vector2.Zero, new Vector2(750, 420), alignment: TextAnchor.UpperLeft);
        var typed = UiStyle.Label("Text", field.rectTransform, "", UiStyle.FontBody, UiStyle.Ink, Vector2.Zero, new Vector2(750, 420),
            alignment: TextAnchor.UpperLeft);
        // Keeps the typed text at its set font size instead of fitting the size to the box as the
        // message grows.
        typed.bestFit = false;
        ifFeedbackInput = field.gameObject.AddComponent<InputField>();
        // The field needs both labels: one displays what is typed, the other the hint.
        ifFeedbackInput.textComponent = typed;
        ifFeedbackInput.placeholder = hint;
        ifFeedbackInput.characterLimit = MaxLength;
        btnSend = UiStyle.Button("SendButton", p, ScriptLocalization.FEEDBACK_SEND, ColorType.Green, new Vector2(0, -400), new Vector2(480, 140), SendButton);
    }

    public override void PlayShowAnimation(Action? callback)
    {
        base.PlayShowAnimation(callback);
        EventLogManager.Send(new EventLog(EventLogType.FeedbackPopupShow));
    }

    public void SendButton()
    {
        var text = ifFeedbackInput?.text ?? "";
        // Empty text skips the send, but the popup still hides and the send event is still logged.
        // Text is not trimmed, so a single space has length 1 and is sent.
        if (text.Length > 0) Send(Feedback.Create(App.user, ProjectSettings.VERSION_NAME, text));
        HideSelf();
        EventLogManager.Send(new EventLog(EventLogType.FeedbackPopupSend));
    }

    public void CloseButton()
    {
        HideSelf();
        EventLogManager.Send(new EventLog(EventLogType.FeedbackPopupClose));
    }

    public override void PlayHideAnimation(Action? callback)
    {
        // Clearing onHide before the hide begins makes it a one-time action; HideThen receives it
        // together with the caller's callback.
        var after = onHide;
        onHide = null;
        HideThen(callback, after);
    }

    /// <summary>Opens this popup with sample data (the host's --show).</summary>
    public static void ShowGalleryDemo()
    {
        // The sample player becomes App.user, which SendButton would put into the feedback.
        App.user = LevelFlowGallery.SamplePlayer();
        UIController.ShowPage<FeedbackPopup>();
    }
}
