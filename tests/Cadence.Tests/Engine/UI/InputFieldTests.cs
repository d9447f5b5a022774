/*
 * Checks how a text field gains and loses focus, edits its text and reports it through its two
 * events. Make builds a field whose listeners append to two lists, so a test can compare the exact
 * sequence of events. Input goes in through the simulated source: Tap, PressKey and Type feed it,
 * and the field reacts when a frame is stepped.
 */
using System.Numerics;
using Cadence.Engine;
using Cadence.Engine.UI;
using Xunit;

namespace Cadence.Tests.Engine.UI;

public class InputFieldTests
{
    /// <summary>
    /// The field covers x 100 to 500 and y 1000 to 1060 on the canvas, which is why the tests tap
    /// (150, 1030) to focus it.
    /// </summary>
    private static (UiTestKit kit, Canvas c, InputField f, List<string> changes, List<string> ends) Make()
    {
        var kit = new UiTestKit();
        var c = UiFactory.Canvas("UI");
        var f = UiFactory.InputField(c.transform, "Search", new Vector2(400, 60), "Search songs");
        UiTestKit.At(f.rectTransform, 100, 1000, 400, 60);
        var changes = new List<string>();
        var ends = new List<string>();
        f.onValueChanged.AddListener(changes.Add);
        f.onEndEdit.AddListener(ends.Add);
        kit.Run.Step();
        return (kit, c, f, changes, ends);
    }

    /// <summary>
    /// Puts the whole string into one frame's input, so "abc" raises a single change, not three.
    /// </summary>
    private static void Type(UiTestKit kit, string s)
    {
        kit.Run.Source.Enqueue(frame => frame.Typed.AddRange(s));
        kit.Run.Step();
    }

    [Fact]
    public void TapFocusesTypingEditsAndEnterEndsTheEdit()
    {
        var (kit, c, f, changes, ends) = Make();
        Type(kit, "abc");
        Assert.Empty(changes); // not focused yet

        kit.Tap(c, new Vector2(150, 1030));
        Assert.True(f.isFocused);
        Assert.False(f.placeholder.enabled);
        Type(kit, "abc");
        kit.Run.PressKey(Key.Backspace);
        Assert.Equal("ab", f.text);
        kit.Run.PressKey(Key.Enter);

        Assert.False(f.isFocused);
        Assert.Equal(new[] { "abc", "ab" }, changes);
        Assert.Equal(new[] { "ab" }, ends);
        Assert.Equal("ab", f.textComponent.text);
    }

    /// <summary>
    /// The silent set still stores "pop", so assigning "pop" afterwards finds equal text and raises
    /// nothing.
    /// </summary>
    [Fact]
    public void SettingTheSameTextRaisesNoChange()
    {
        var (_, _, f, changes, _) = Make();
        f.text = "rock";
        f.text = "rock";
        f.SetTextWithoutNotify("pop");
        f.text = "pop";
        Assert.Equal(new[] { "rock" }, changes);
    }

    [Fact]
    public void CharacterLimitAndTappingElsewhereEndTheEdit()
    {
        var (kit, c, f, changes, ends) = Make();
        f.characterLimit = 4;
        kit.Tap(c, new Vector2(150, 1030));
        Type(kit, "abcdef");
        Assert.Equal("abcd", f.text);
        kit.Tap(c, new Vector2(600, 200)); // empty canvas
        Assert.False(f.isFocused);
        Assert.Equal(new[] { "abcd" }, ends);
        Assert.False(f.placeholder.enabled); // the text is not empty
    }
}
