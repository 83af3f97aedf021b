/*
 * Exercises input fields, rich text, toggles, sliders and dropdowns through simulated touches and
 * typed text. Each widget test builds its control on a new canvas, attaches listeners that collect
 * events, then taps or drags at screen coordinates worked out from the control's rectangle. The
 * window has scale 1, so those coordinates equal canvas units. Rich text is checked without a
 * scene object, by parsing a string straight into runs.
 */
using System.Numerics;
using Quenvale.Engine.Rendering;
using Quenvale.Engine.UI;
using static Quenvale.Engine.Tests.UI.UiTestKit;

namespace Quenvale.Engine.Tests.UI;

public sealed class WidgetTests
{
    public WidgetTests() => FreshScene();

    /// <summary>
    /// A limit of 0 means no limit. The integer case keeps a minus only at the front, the decimal
    /// case keeps the first point, and the name case drops a leading space and the second of two
    /// spaces in a row.
    /// </summary>
    [Theory]
    [InlineData(CharacterValidation.None, 0, "Ab 1-é", "Ab 1-é")]
    [InlineData(CharacterValidation.Integer, 0, "-12-3a4", "-1234")]
    [InlineData(CharacterValidation.Decimal, 0, "1.2.3", "1.23")]
    [InlineData(CharacterValidation.Alphanumeric, 0, "a b_C9!", "abC9")]
    [InlineData(CharacterValidation.Name, 0, " Ann  Lee", "Ann Lee")]
    [InlineData(CharacterValidation.None, 4, "abcdef", "abcd")]
    [InlineData(CharacterValidation.None, 0, "a\nb\tc", "abc")]
    public void Input_field_filters_typed_characters(CharacterValidation validation, int limit, string typed, string expected)
    {
        var canvas = MakeCanvas();
        var field = MakeImage(canvas.transform, "field", 0, 0, 300, 80).gameObject.AddComponent<InputField>();
        field.characterValidation = validation;
        field.characterLimit = limit;
        Tap(new Vector2(10, 10)); // focus
        Assert.True(field.isFocused);
        // FeedText is static and names no field; the text reaches this one because the tap focused
        // it.
        InputField.FeedText(typed);
        Assert.Equal(expected, field.text);
    }

    [Fact]
    public void Input_field_custom_filters_keys_and_end_of_edit()
    {
        var canvas = MakeCanvas();
        var field = MakeImage(canvas.transform, "field", 0, 0, 300, 80).gameObject.AddComponent<InputField>();
        var label = Element(field.transform, "text", 0, 0, 300, 80).AddComponent<Text>();
        field.textComponent = label;
        field.characterFilter = c => c != '#';
        field.onValidateInput = (_, _, c) => c == 'x' ? '\0' : char.ToUpperInvariant(c);
        var changes = new List<string>();
        var ended = new List<string>();
        field.onValueChanged.AddListener(changes.Add);
        field.onEndEdit.AddListener(ended.Add);

        InputField.FeedText("ignored"); // nothing is focused yet
        Assert.Equal("", field.text);

        Tap(new Vector2(10, 10));
        // The filter refuses '#', the validator turns 'x' into '\0', which drops it, and the rest
        // is upper-cased, leaving A<B>.
        InputField.FeedText("a#x<b>");
        Assert.Equal("A<B>", field.text);
        Assert.StartsWith("A<B>", label.text);
        Assert.Null(label.runs); // typed markup is shown as typed
        InputField.FeedKey(InputFieldKey.Backspace);
        Assert.Equal("A<B", field.text);
        // The five accepted or refused characters before the markup's end arrive in one FeedText
        // call and raise one change, not one per character.
        Assert.Equal(new[] { "A<B>", "A<B" }, changes);

        Tap(new Vector2(900, 900)); // a tap elsewhere ends the edit
        Assert.False(field.isFocused);
        Assert.Equal(new[] { "A<B" }, ended);
        // While the field was focused only the start of the label was compared; once the edit has
        // ended it must equal the text exactly.
        Assert.Equal("A<B", label.text);
    }

    /// <summary>
    /// An opening tag with a bad colour stays as text while its closing tag is still removed. A tag
    /// left open applies to the end of the string, and a lone '&lt;' or '&gt;' is ordinary text.
    /// </summary>
    [Theory]
    [InlineData("plain", "plain", 1)]
    [InlineData("a<color=#00FF00>b</color>c", "abc", 3)]
    [InlineData("<b>x</b>", "x", 1)]
    [InlineData("<color=#zz>y</color>", "<color=#zz>y", 1)]
    [InlineData("1 < 2 > 0", "1 < 2 > 0", 1)]
    [InlineData("<color=red>un<b>closed", "unclosed", 2)]
    [InlineData("<color=#FF000080>half</color>", "half", 1)]
    public void Rich_text_tags_become_runs(string source, string plain, int runCount)
    {
        var (text, runs) = RichText.Parse(source, Color.white);
        Assert.Equal(plain, text);
        Assert.Equal(runCount, runs.Count);
        // Joined together the runs must give back the plain text, so none may lose or repeat a
        // character.
        Assert.Equal(plain, string.Concat(runs.Select(r => r.Text)));
        if (source.StartsWith("a<color")) Assert.Equal(Color.green, runs[1].Color);
        if (source.StartsWith("<b>")) Assert.True(runs[0].Bold);
        if (source.Contains("un<b>")) Assert.Equal((Color.red, true), (runs[1].Color, runs[1].Bold));
        // The last two hex digits are alpha: 80 is 128 of 255.
        if (source.Contains("80>")) Assert.Equal(128 / 255f, runs[0].Color.a, 3);
    }

    [Fact]
    public void Toggle_group_keeps_one_on_and_slider_follows_the_touch()
    {
        var canvas = MakeCanvas();
        var group = canvas.gameObject.AddComponent<ToggleGroup>();
        var a = MakeImage(canvas.transform, "a", 0, 0, 100, 100).gameObject.AddComponent<Toggle>();
        var b = MakeImage(canvas.transform, "b", 200, 0, 100, 100).gameObject.AddComponent<Toggle>();
        a.group = group;
        b.group = group;
        a.isOn = true;
        // x 250 lies inside b, which spans 200 to 300, so turning b on must turn a off through the
        // shared group.
        Tap(new Vector2(250, 50));
        Assert.Equal((false, true), (a.isOn, b.isOn));
        Tap(new Vector2(250, 50)); // tapping the one that is on keeps it on
        Assert.True(b.isOn);

        var slider = MakeImage(canvas.transform, "slider", 0, 500, 400, 50).gameObject.AddComponent<Slider>();
        slider.minValue = 0;
        slider.maxValue = 10;
        slider.wholeNumbers = true;
        var fill = GameObject.CreateUI("fill", slider.transform).rectTransform!;
        slider.fillRect = fill;
        var values = new List<float>();
        slider.onValueChanged.AddListener(values.Add);
        // The slider is 400 wide for a range of 10. The pointer goes through x 100, 200 and 300,
        // which is 2.5, 5 and 7.5, rounded to 2, 5 and 8. The release at 300 changes nothing, so
        // it adds no event.
        Drag(new Vector2(100, 520), new Vector2(300, 520), steps: 2);
        Assert.Equal(8f, slider.value);
        Assert.Equal(0.8f, fill.anchorMax.X, 4);
        Assert.Equal(new[] { 2f, 5f, 8f }, values); // 2.5 rounds to even
    }

    [Fact]
    public void Dropdown_opens_a_list_on_top_and_a_tap_on_an_option_picks_it()
    {
        var canvas = MakeCanvas();
        var dd = MakeImage(canvas.transform, "dd", 100, 1000, 300, 80).gameObject.AddComponent<Dropdown>();
        dd.captionText = Element(dd.transform, "caption", 0, 0, 300, 80).AddComponent<Text>();
        dd.AddOptions(new[] { "Easy", "Normal", "Hard" });
        dd.itemHeight = 80;
        Assert.Equal("Easy", dd.captionText.text);
        var picked = -1;
        dd.onValueChanged.AddListener(v => picked = v);

        Tap(new Vector2(150, 1040));
        Assert.True(dd.isExpanded);
        // The list hangs from the control's bottom edge at y 1000 with rows of 80, so the third
        // row spans 760 to 840 and 800 is its middle.
        Tap(new Vector2(150, 1000 - 80 * 2 - 40)); // third row below the control
        Assert.Equal(2, picked);
        Assert.Equal("Hard", dd.captionText.text);
        Assert.False(dd.isExpanded);

        Tap(new Vector2(150, 1040));
        // Closing the list this way must leave the earlier choice in place.
        Tap(new Vector2(900, 1800)); // outside the list
        Assert.False(dd.isExpanded);
        Assert.Equal(2, dd.value);
    }
}
