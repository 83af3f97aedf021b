/*
 * Lists the registered debug options in a scrolling popup, where the delegates an option carries
 * decide its row: a button for Act, an input field for Edit, plain text for neither. BuildLayout
 * creates the frame and scroll area, then Fill lays the rows out once and records them in rows.
 * Refresh walks that list and rewrites the texts from the Value delegates; it runs after an
 * action, after a submitted value and when the popup is shown. ShowGalleryDemo registers the
 * options if needed before it opens the page, because Fill reads them only while the layout is
 * built.
 */
using System.Numerics;
using Quenvale.Engine;
using Quenvale.Engine.Rendering;
using Quenvale.Engine.UI;
using Quenvale.Game.Foundation.Localization;
using Quenvale.Game.Foundation.Ui;
using Color = Quenvale.Engine.Color;
using ColorType = Quenvale.Game.Foundation.Ui.ColorType;

namespace Quenvale.Game.Shell.Debug;

/// <summary>
/// The testers' panel: the registered options by category, in a list that scrolls. Option names are the system's
/// own English words; the panel exists only where options are registered (never in a production build).
/// </summary>
public sealed class DebugOptionsPopup : UIPopup
{
    public static readonly Vector2 PanelSize = new(960, 1700);
    /// <summary>
    /// Distance from one single row to the next: 94 for the row itself and a gap of 10.
    /// </summary>
    public const float RowHeight = 104f;

    /// <summary>
    /// Null until BuildLayout has run, so Fill and EditRow, which use it with "!", must come after
    /// it is assigned.
    /// </summary>
    public RectTransform? content { get; private set; }
    /// <summary>
    /// Kept in display order; Button is null for typed and read-only options, so check it before
    /// use.
    /// </summary>
    public List<(DebugOption Option, Button? Button, Text Text)> rows { get; } = new();

    protected override void BuildLayout()
    {
        var p = UiStyle.PopupFrame(this, ScriptLocalization.DEBUG_OPTIONS_TITLE, PanelSize, out _);
        UiStyle.CloseButton(p, PanelSize, () => HideSelf());
        var viewport = UiStyle.Element("Viewport", p, new Vector2(0, -60), new Vector2(880, 1440));
        viewport.gameObject.AddComponent<RectMask>();
        // The nearly transparent image gives the viewport a graphic of its own, so the gaps
        // between rows can also receive a drag.
        var hit = viewport.gameObject.AddComponent<Image>();
        hit.color = new Color(1, 1, 1, 0.01f);
        content = UiStyle.Element("Content", viewport, Vector2.Zero, new Vector2(860, 0));
        // With anchor and pivot at the top centre, the height set at the end of Fill extends the
        // list downwards and the first row stays at the top.
        content.anchorMin = content.anchorMax = content.pivot = new Vector2(0.5f, 1f);
        var scroll = viewport.gameObject.AddComponent<ScrollRect>();
        scroll.viewport = viewport;
        scroll.content = content;
        scroll.horizontal = false;
        scroll.movementType = ScrollRect.MovementType.Clamped;
        Fill();
    }

    private void Fill()
    {
        // y is the top edge of the next item and falls as items are added; items are placed by
        // their centre, hence y - height / 2.
        var y = -10f;
        // Groups come in the order their category first appears, and options registered apart
        // still land under one heading.
        foreach (var group in DebugOptions.All.GroupBy(o => o.Category))
        {
            TopAnchored(UiStyle.Label("Category " + group.Key, content!, group.Key, UiStyle.FontSmall, UiStyle.Header, new Vector2(0, y - 35),
                new Vector2(840, 64), bold: true, alignment: TextAnchor.MiddleLeft).rectTransform);
            y -= 74;
            foreach (var option in group)
            {
                // A read-only row gets double height, 208 instead of 94, leaving room for a value
                // of several lines.
                var tall = option.Act is null && option.Edit is null;
                var height = tall ? RowHeight * 2 : RowHeight - 10;
                if (option.Act is { } act)
                {
                    var button = UiStyle.Button(option.Name, content!, "", ColorType.Purple, new Vector2(0, y - height / 2), new Vector2(840, height), null);
                    TopAnchored((RectTransform)button.transform);
                    var label = UiStyle.LabelOf(button);
                    label.fontSize = UiStyle.FontSmall;
                    label.minFontSize = UiStyle.MinReadableFont;
                    // The whole list is refreshed, not just this row, since one action can change
                    // values that other rows show.
                    button.onClick.AddListener(() =>
                    {
                        act();
                        Refresh();
                    });
                    rows.Add((option, button, label));
                }
                else if (option.Edit is { } edit)
                {
                    height = RowHeight - 10;
                    rows.Add(EditRow(option, edit, y, height));
                }
                else
                {
                    var panel = UiStyle.Panel(option.Name, content!, new Vector2(0, y - height / 2), new Vector2(840, height), Color.white, UiStyle.RadiusSmall);
                    panel.raycastTarget = false;
                    TopAnchored(panel.rectTransform);
                    var text = UiStyle.Label("Text", panel.rectTransform, "", UiStyle.FontSmall, UiStyle.Ink, Vector2.Zero, new Vector2(800, height - 16),
                        alignment: TextAnchor.MiddleLeft);
                    rows.Add((option, null, text));
                }
                y -= height + 10;
            }
        }
        // Turns the final y into a height with a margin of 20. One category with one button goes
        // -10, -84, -188, which gives 208.
        content!.sizeDelta = new Vector2(860, -y + 20);
        Refresh();
    }

    // A typed number or text: the name and current value on the left, the field on the right; Enter applies it.
    private (DebugOption, Button?, Text) EditRow(DebugOption option, Action<string> edit, float y, float height)
    {
        var panel = UiStyle.Panel(option.Name, content!, new Vector2(0, y - height / 2), new Vector2(840, height), Color.white, UiStyle.RadiusSmall);
        TopAnchored(panel.rectTransform);
        var text = UiStyle.Label("Text", panel.rectTransform, "", UiStyle.FontSmall, UiStyle.Ink, new Vector2(-170, 0), new Vector2(460, height - 16),
            alignment: TextAnchor.MiddleLeft);
        var box = UiStyle.Panel("Input", panel.rectTransform, new Vector2(250, 0), new Vector2(300, height - 20), UiStyle.PaperShade, UiStyle.RadiusSmall);
        var typed = UiStyle.Label("Typed", box.rectTransform, "", UiStyle.FontSmall, UiStyle.Ink, Vector2.Zero, new Vector2(280, height - 24), bold: true);
        var field = box.gameObject.AddComponent<InputField>();
        field.textComponent = typed;
        field.characterLimit = 40;
        field.onSubmit.AddListener(value =>
        {
            edit(value);
            // Cleared without notifying, so emptying the field doesn't count as an edit; the
            // applied value then shows in the text on the left.
            field.SetTextWithoutNotify("");
            Refresh();
        });
        // Two options with the same name share one entry here and the later field replaces the
        // earlier, though each field still submits to its own option.
        inputs[option.Name] = field;
        return (option, null, text);
    }

    /// <summary>The entry fields of the typed options, by option name.</summary>
    public Dictionary<string, InputField> inputs { get; } = new();

    // Rows are placed from the top of the list down.
    private static void TopAnchored(RectTransform rt) => rt.anchorMin = rt.anchorMax = new Vector2(0.5f, 1f);

    /// <summary>Writes each row's name and current value.</summary>
    public void Refresh()
    {
        foreach (var (option, _, text) in rows)
            text.text = option.Value is { } value ? option.Name + ": " + value() : option.Name;
    }

    public override void PlayShowAnimation(Action? callback)
    {
        // Rows are built only once, so the texts are read again here to pick up values that
        // changed since then.
        base.PlayShowAnimation(callback);
        Refresh();
    }

    /// <summary>Opens the panel with the options of this build (the host's --show); a production build has none.</summary>
    public static void ShowGalleryDemo()
    {
        if (!DebugOptions.IsRegistered) DebugOptions.Register(App.instance, ProjectSettings.IS_PROD);
        // Checked a second time because Register may leave nothing registered, depending on the
        // production flag passed to it.
        if (!DebugOptions.IsRegistered)
        {
            Log.Warning("Debug options: none in this build");
            return;
        }
        UIController.ShowPage<DebugOptionsPopup>();
    }
}
