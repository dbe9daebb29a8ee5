using System.Numerics;
using LaneNinja.Engine;

namespace LaneNinja.Tests.Ui;

/// <summary>
/// The rule by which a label fits its rectangle: drawn at its size when the text fits, shrunk to the room less
/// the padding when it does not, never below its least size, broken into two lines when that draws it larger.
/// </summary>
public sealed class LabelFitRuleTests
{
    /// <summary>Every character exactly one letter height wide, lines a tenth of a letter apart.</summary>
    private sealed class SquareLetters : ITextMeasure
    {
        public Vector2 Measure(ReadOnlySpan<char> text, float fontSize)
        {
            int widest = 0, lines = 0;
            foreach (ReadOnlySpan<char> line in text.EnumerateLines())
            {
                widest = Math.Max(widest, line.Length);
                lines++;
            }
            return new Vector2(widest * fontSize, (lines + 0.1f * (lines - 1)) * fontSize);
        }
    }

    private static (RunHarness Harness, UiText Label) Label(string text, UiAlign align, bool wrap, int screenScale)
    {
        UiText? label = null;
        RunHarness f = RunHarness.Custom(scene =>
        {
            label = scene.CreateObject("Label").AddComponent<UiText>();
            label.Text = text;
            label.FontSize = 40f;
            label.Size = new Vector2(200f, 60f);
            label.Align = align;
            label.Wrap = wrap;
        });
        f.Runtime.Screen.Width = 540 * screenScale;
        f.Runtime.Screen.Height = 960 * screenScale;
        f.Runtime.Ui.TextMeasure = new SquareLetters();
        f.Frame();
        return (f, label!);
    }

    // A 200 x 60 rectangle and letters of 40: 12 units of padding at a side leave 176 for centred text and 188
    // for text held to one side; the least size is 20.
    [Theory]
    [InlineData("ABCD", UiAlign.Center, false, 40f, "ABCD")]
    [InlineData("ABCDEFG", UiAlign.Center, false, 176f / 7, "ABCDEFG")]
    [InlineData("ABCDEFG", UiAlign.Right, false, 188f / 7, "ABCDEFG")]
    [InlineData("ABCDEFGHIJ", UiAlign.Center, false, 20f, "ABCDEFGHIJ")]
    [InlineData("ABCD EFGH", UiAlign.Center, false, 20f, "ABCD EFGH")]
    [InlineData("ABCD EFGH", UiAlign.Center, true, 60f / 2.1f, "ABCD\nEFGH")]
    [InlineData("ABCDEFGHIJ", UiAlign.Center, true, 20f, "ABCDEFGHIJ")]
    [InlineData("AB C", UiAlign.Center, true, 40f, "AB C")]
    public void A_label_is_drawn_as_large_as_its_rectangle_allows(string text, UiAlign align, bool wrap, float size, string drawn)
    {
        foreach (int screenScale in new[] { 1, 2 })
        {
            (RunHarness f, UiText label) = Label(text, align, wrap, screenScale);
            using (f)
            {
                Assert.Equal(size * screenScale, f.Runtime.Ui.FittedPixelSize(label), 2);
                Assert.Equal(drawn, label.DrawnChars.ToString());
            }
        }
    }

    [Fact]
    public void A_label_is_fitted_again_when_its_text_or_its_window_changes()
    {
        (RunHarness f, UiText label) = Label("ABCD", UiAlign.Center, false, 1);
        using (f)
        {
            Assert.Equal(40f, f.Runtime.Ui.FittedPixelSize(label), 2);
            label.Text = "ABCDEFGH";
            Assert.Equal(22f, f.Runtime.Ui.FittedPixelSize(label), 2);
            label.SetNumber(1234);
            Assert.Equal(40f, f.Runtime.Ui.FittedPixelSize(label), 2);
            label.SetNumber(12345678);
            Assert.Equal(22f, f.Runtime.Ui.FittedPixelSize(label), 2);
            f.Runtime.Screen.Width = 1080;
            f.Runtime.Screen.Height = 1920;
            f.Frame();
            Assert.Equal(44f, f.Runtime.Ui.FittedPixelSize(label), 2);
        }
    }

    [Fact]
    public void Labels_of_one_group_are_drawn_at_the_size_the_tightest_of_them_on_show_needs()
    {
        var labels = new List<UiText>();
        using RunHarness f = RunHarness.Custom(scene =>
        {
            foreach ((string text, float size, string? group) in new[] { ("ABCD", 40f, "Row"), ("ABCDEFG", 40f, "Row"), ("AB", 20f, "Row"), ("ABCDEFGH", 40f, null) })
            {
                UiText t = scene.CreateObject(text).AddComponent<UiText>();
                t.Text = text;
                t.FontSize = size;
                t.Size = new Vector2(200f, 60f);
                t.FitGroup = group;
                labels.Add(t);
            }
        });
        f.Runtime.Ui.TextMeasure = new SquareLetters();
        f.Frame();
        UiSystem ui = f.Runtime.Ui;
        // The seven letters need 176 / 280 of their size; the group's other labels take that share of theirs.
        Assert.Equal(40f * 176f / 280f, ui.FittedPixelSize(labels[0]), 2);
        Assert.Equal(40f * 176f / 280f, ui.FittedPixelSize(labels[1]), 2);
        Assert.Equal(20f * 176f / 280f, ui.FittedPixelSize(labels[2]), 2);
        Assert.Equal(22f, ui.FittedPixelSize(labels[3]), 2);

        // The tight one hidden, the rest of the row is drawn at its own size again.
        labels[1].Owner.SetActive(false);
        f.Frame();
        Assert.Equal(40f, ui.FittedPixelSize(labels[0]), 2);
        Assert.Equal(20f, ui.FittedPixelSize(labels[2]), 2);
    }
}
