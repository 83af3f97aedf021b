/*
 * Keeps a chosen index into a list of options, shows its text in a caption, and builds a temporary
 * list of tappable rows while open. A click toggles between Show and Hide. Show creates a
 * full-canvas transparent button under the root canvas, with a panel inside it holding a row per
 * option. A row's click goes through the value setter and then Hide, while a click outside the
 * panel reaches the transparent button and just hides. The list object is built anew at each
 * opening and dropped at closing.
 */
using System.Numerics;

namespace Quenvale.Engine.UI;

/// <summary>
/// A control showing the chosen option; a tap opens a list of all options over the canvas (below the
/// control, or above it when there is no room), a tap on an option picks it, a tap elsewhere closes it.
/// </summary>
public class Dropdown : Selectable, IPointerClickHandler
{
    /// <summary>One entry of the list.</summary>
    public sealed class OptionData
    {
        public OptionData(string text, Sprite? image = null) { this.text = text; this.image = image; }
        public string text { get; set; }
        public Sprite? image { get; set; }
    }

    private int _value;
    private GameObject? _list;

    public List<OptionData> options { get; } = new();
    public UIEvent<int> onValueChanged { get; } = new();
    /// <summary>Shows the chosen option's text.</summary>
    public Text? captionText { get; set; }
    public float itemHeight { get; set; } = 80f;
    public float itemFontSize { get; set; } = 36f;
    public Color listColor { get; set; } = new(1, 1, 1, 1);
    public Color itemTextColor { get; set; } = Color.black;

    /// <summary>
    /// The reference can outlast the object it points to, so the object's own truth value is tested
    /// as well.
    /// </summary>
    public bool isExpanded => _list is not null && _list;
    /// <summary>The open list's root, while open.</summary>
    public GameObject? listObject => isExpanded ? _list : null;

    public int value
    {
        get => _value;
        set => Set(value, notify: true);
    }

    public void SetValueWithoutNotify(int v) => Set(v, notify: false);

    private void Set(int v, bool notify)
    {
        // With 3 options, 7 becomes 2 and -1 becomes 0. The empty case is split off because
        // Math.Clamp throws when its upper bound, here -1, is below the lower one.
        v = options.Count == 0 ? 0 : Math.Clamp(v, 0, options.Count - 1);
        var changed = v != _value;
        _value = v;
        RefreshShownValue();
        // Listeners run last, so they already see the new index and caption; setting the same
        // index again refreshes the caption but notifies nobody.
        if (changed && notify) onValueChanged.Invoke(v);
    }

    public void AddOptions(IEnumerable<string> texts)
    {
        foreach (var t in texts) options.Add(new OptionData(t));
        RefreshShownValue();
    }

    public void ClearOptions()
    {
        options.Clear();
        // Written straight to the field, so emptying the list raises no onValueChanged.
        _value = 0;
        RefreshShownValue();
    }

    public void RefreshShownValue()
    {
        if (captionText is null) return;
        // Clamped again because callers can shorten the public options list without the index
        // being adjusted.
        captionText.text = options.Count > 0 ? options[Math.Clamp(_value, 0, options.Count - 1)].text : "";
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (!IsInteractable()) return;
        if (isExpanded) Hide(); else Show();
    }

    /// <summary>Opens the list on top of the root canvas.</summary>
    public void Show()
    {
        if (isExpanded || !IsInteractable()) return;
        var canvas = GetComponentInParent<Canvas>()?.rootCanvas;
        if (canvas is null) return;
        var root = canvas.rectTransform;

        _list = GameObject.CreateUI("Dropdown List", root);
        _list.rectTransform!.Stretch();
        // A graphic catches hits even when fully transparent, so this image is what lets the
        // closing button receive taps.
        var blocker = _list.AddComponent<Image>();
        blocker.color = Color.clear;
        _list.AddComponent<Button>().onClick.AddListener(Hide);

        var corners = rectTransform.GetCanvasCorners(); // bottom-left, top-left, top-right, bottom-right
        var width = corners[3].X - corners[0].X;
        var height = itemHeight * options.Count;
        // With the control's bottom edge at 300 and rows of 80, three options need 240 and open
        // below; four need 320 and open above.
        var below = corners[0].Y - height >= 0;
        var panel = GameObject.CreateUI("Panel", _list.transform);
        var prt = panel.rectTransform!;
        // Anchoring to the root's bottom-left corner lets the canvas corners serve directly as
        // positions. The pivot then makes the panel hang down from the control's bottom edge or
        // rise from its top edge.
        prt.anchorMin = prt.anchorMax = Vector2.Zero;
        prt.pivot = below ? new Vector2(0, 1) : Vector2.Zero;
        prt.anchoredPosition = below ? corners[0] : corners[1];
        prt.sizeDelta = new Vector2(width, height);
        panel.AddComponent<Image>().color = listColor;

        for (var i = 0; i < options.Count; i++)
        {
            // The click handler needs its own copy, since the loop variable is shared and would
            // equal options.Count by the time a row is tapped.
            var index = i;
            var row = GameObject.CreateUI("Item " + i, panel.transform);
            var rt = row.rectTransform!;
            rt.anchorMin = new Vector2(0, 1);
            rt.anchorMax = new Vector2(1, 1);
            rt.pivot = new Vector2(0.5f, 1);
            rt.sizeDelta = new Vector2(0, itemHeight);
            // Rows stack downwards from the panel's top edge: 0, -80, -160 for a height of 80.
            rt.anchoredPosition = new Vector2(0, -i * itemHeight);
            row.AddComponent<Image>().color = i == _value ? new Color(0.85f, 0.85f, 0.85f) : Color.clear;
            row.AddComponent<Button>().onClick.AddListener(() => { value = index; Hide(); });
            var label = GameObject.CreateUI("Label", row.transform);
            label.rectTransform!.Stretch(left: 20, right: 20);
            var text = label.AddComponent<Text>();
            text.text = options[i].text;
            text.fontSize = itemFontSize;
            text.color = itemTextColor;
            text.alignment = Rendering.TextAnchor.MiddleLeft;
            text.raycastTarget = false;
        }
    }

    /// <summary>Closes the list.</summary>
    public void Hide()
    {
        if (_list is null) return;
        if (_list) { _list.SetActive(false); Destroy(_list); }
        _list = null;
    }

    protected internal override void OnDisable()
    {
        base.OnDisable();
        // The list lives under the root canvas, not under this control, so disabling the control
        // would otherwise leave it open.
        Hide();
    }
}
