/*
 * Checks a text field from focus through typing to the end of an edit, including its placeholder,
 * length limit and caret. Every test builds a Form, which wires a field to its labels and records
 * the change and end-of-edit events in two lists. Typing reaches the field once Focus has clicked
 * it, so tests that type call Focus first, except where the lack of focus is the point. Comparing
 * the lists as a whole catches both missing and repeated events.
 */
using System.Numerics;
using Tessoria.Engine.Core;
using Tessoria.Engine.Events;
using Tessoria.Engine.Rendering;
using Tessoria.Engine.Timing;
using Tessoria.Engine.UI;

namespace Tessoria.Tests.Engine.Controls;

public sealed class InputFieldTests
{
    /// <summary>
    /// Holds one field with its value label, its placeholder and a second box to click on. The box
    /// called Elsewhere lies 500 units below the field, so a click there cannot touch it.
    /// </summary>
    public sealed class Form
    {
        public readonly UiFixture ui = new();
        public readonly InputField field;
        public readonly Label value;
        public readonly Label hint;
        public readonly Image other;
        public readonly List<string> changes = new();
        public readonly List<string> ends = new();

        /// <summary>
        /// A limit of 0 means no limit, as the case that keeps all of "abcdef" shows.
        /// </summary>
        public Form(int limit = 0)
        {
            var box = ui.Box("Name", null, 0, 200, 400, 60);
            var textGo = new GameObject("Text", box.transform);
            // The label is 380 wide, centred and aligned left, so its text starts at x = -190. The
            // caret test relies on that number and on the font size of 30.
            textGo.transform.size = new Vector2(380, 50);
            value = textGo.AddComponent<Label>();
            value.alignment = TextAnchor.MiddleLeft;
            value.fontSize = 30;
            var hintGo = new GameObject("Placeholder", box.transform);
            hintGo.transform.size = new Vector2(380, 50);
            hint = hintGo.AddComponent<Label>();
            hint.text = "Enter a name";
            field = box.gameObject.AddComponent<InputField>();
            field.textComponent = value;
            field.placeholder = hint;
            field.characterLimit = limit;
            field.onValueChanged.AddListener(changes.Add);
            field.onEndEdit.AddListener(ends.Add);
            other = ui.Box("Elsewhere", null, 0, -300, 200, 100);
            ui.host.Step();
        }

        public void Focus() => ui.host.Click(ui.ScreenOf(field));

        /// <summary>
        /// The whole string goes in before a single frame, so "Ann" is reported as one change and
        /// not as three.
        /// </summary>
        public void Type(string s)
        {
            ui.host.Input.Type(s);
            ui.host.Step();
        }

        /// <summary>
        /// Looked up by name on each call, and null as long as the field has no child called
        /// "Caret".
        /// </summary>
        public Image? Caret => this.field.transform.Find("Caret")?.GetComponent<Image>();
    }

    [Fact]
    public void Typing_without_focus_changes_nothing_and_focus_comes_from_a_click()
    {
        var f = new Form();
        f.Type("abc");
        Assert.Equal("", f.field.text);
        Assert.False(f.field.isFocused);
        f.Focus();
        Assert.True(f.field.isFocused);
        Assert.Same(f.field.gameObject, EventSystem.current.currentSelectedGameObject);
        f.Type("abc");
        Assert.Equal("abc", f.field.text);
    }

    [Fact]
    public void Typing_shows_the_value_in_place_of_the_placeholder_and_reports_each_change()
    {
        var f = new Form();
        Assert.Contains("Enter a name", f.ui.host.VisibleTexts());
        f.Focus();
        f.Type("Ann");
        f.Type("a");
        var texts = f.ui.host.VisibleTexts().ToList();
        Assert.Contains("Anna", texts);
        Assert.DoesNotContain("Enter a name", texts);
        Assert.Equal(new[] { "Ann", "Anna" }, f.changes);
    }

    [Fact]
    public void Backspace_removes_the_last_character_and_on_an_empty_value_does_nothing()
    {
        var f = new Form();
        f.Focus();
        f.Type("ab");
        f.ui.host.PressKey(Key.Backspace);
        Assert.Equal("a", f.field.text);
        f.ui.host.PressKey(Key.Backspace);
        // The value is already empty here, so this key press must not add a second "" to the
        // changes.
        f.ui.host.PressKey(Key.Backspace);
        Assert.Equal("", f.field.text);
        Assert.Equal(new[] { "ab", "a", "" }, f.changes);
        Assert.Contains("Enter a name", f.ui.host.VisibleTexts());
    }

    [Theory]
    [InlineData(3, "abcdef", "abc")]
    [InlineData(0, "abcdef", "abcdef")]
    [InlineData(5, "a\tb\u0008c\nd", "abcd")]
    public void Typed_text_keeps_to_the_limit_and_drops_control_characters(int limit, string typed, string expected)
    {
        var f = new Form(limit);
        f.Focus();
        // One character per frame. In the last case the tab, backspace and newline characters are
        // dropped as text: the backspace does not delete "b", and the newline does not end the
        // edit, which the focus check confirms.
        foreach (var ch in typed) f.Type(ch.ToString());
        Assert.Equal(expected, f.field.text);
        Assert.True(f.field.isFocused);
    }

    [Fact]
    public void A_value_set_by_code_is_cut_to_the_limit()
    {
        var f = new Form(4);
        // The field has no focus, so the limit also holds for values that do not come from typing.
        // The one change event carries the cut value.
        f.field.text = "abcdefgh";
        Assert.Equal("abcd", f.field.text);
        Assert.Equal(new[] { "abcd" }, f.changes);
    }

    /// <summary>
    /// The limit counts UTF-16 units, and U+1F3B2 takes two. With limit 3, "ab" leaves room for one
    /// unit, so the character is dropped whole instead of leaving half a surrogate pair. With limit
    /// 4 it fits exactly and the "c" is cut.
    /// </summary>
    [Theory]
    [InlineData(3, "ab\U0001F3B2", "ab")]
    [InlineData(1, "\U0001F3B2", "")]
    [InlineData(5, "abcd\U0001F3B2", "abcd")]
    [InlineData(4, "ab\U0001F3B2c", "ab\U0001F3B2")]
    public void The_limit_never_splits_a_character_outside_the_basic_plane(int limit, string input, string expected)
    {
        var typed = new Form(limit);
        typed.Focus();
        typed.Type(input);
        Assert.Equal(expected, typed.field.text);

        var set = new Form(limit);
        set.field.text = input;
        Assert.Equal(expected, set.field.text);
    }

    /// <summary>
    /// Three ways to end an edit, all of which must report the value once. Deactivating the field
    /// needs its own Step, since SetActive runs no frame of the host.
    /// </summary>
    public static TheoryData<string, Action<Form>> Endings => new()
    {
        { "Enter", f => f.ui.host.PressKey(Key.Enter) },
        { "click elsewhere", f => f.ui.host.Click(f.ui.ScreenOf(f.other)) },
        { "field deactivated", f => { f.field.gameObject.SetActive(false); f.ui.host.Step(); } },
    };

    [Theory]
    [MemberData(nameof(Endings))]
    public void Editing_ends_once_with_the_value_and_later_typing_is_ignored(string how, Action<Form> end)
    {
        var f = new Form();
        f.Focus();
        f.Type("hex");
        end(f);
        Assert.False(f.field.isFocused, how);
        Assert.Equal(new[] { "hex" }, f.ends);
        // Typing after the end must neither change the value nor raise a second end event.
        f.Type("zz");
        Assert.Equal("hex", f.field.text);
        Assert.Single(f.ends);
    }

    [Fact]
    public void The_caret_blinks_in_real_time_after_the_text_while_focused_and_goes_away_after()
    {
        var f = new Form();
        f.Focus();
        f.Type("abc");
        Time.timeScale = 0;
        // A set keeps whether the caret was drawn, not how often. It equals { true, false } once
        // both phases have been seen, so the test does not depend on the blink rate.
        var seen = new HashSet<bool>();
        for (var i = 0; i < 120; i++)
        {
            f.ui.host.Step();
            seen.Add(f.ui.Drawn(f.Caret!.gameObject) != null);
        }
        Assert.Equal(new HashSet<bool> { true, false }, seen);
        // The loop may stop in either phase, so the check below requires that typing shows the
        // caret at once.
        f.Type("d");
        var caret = f.ui.Drawn(f.Caret!.gameObject);
        Assert.NotNull(caret);
        var textLeft = UiFixture.Screen(-190, 0).X;
        var textWidth = Runtime.Current.Text.Measure("abcd", 30, FontStyle.Normal).X;
        // The caret belongs right after the measured text, with a tolerance of 1 unit to the left
        // and 4 to the right.
        Assert.InRange(caret!.Value.Dest.X, textLeft + textWidth - 1, textLeft + textWidth + 4);
        f.ui.host.PressKey(Key.Enter);
        Assert.Null(f.ui.Drawn(f.Caret!.gameObject));
    }
}
