using Terminus.Rendering;

namespace Terminus.Tests.Rendering;

public class TextWrapTests
{
    // One unit per character, so the box's width is a count of characters.
    private struct Mono : UiRenderer.ILineMeasure
    {
        public readonly float Width(ReadOnlySpan<char> line) => line.Length;
    }

    [Theory]
    [InlineData("Keep straight: steer right into the bay in 10 m", 20, "Keep straight: steer|right into the bay|in 10 m")]
    [InlineData("Short", 20, "Short")]
    [InlineData("one\ntwo words here", 8, "one|two|words|here")]
    [InlineData("unbreakablelongword and more", 5, "unbreakablelongword|and|more")]
    // Runs of spaces stay where no line breaks, and a break eats one space of a run.
    [InlineData("FRONT \u2713    \u00b7    REAR \u2713", 10, "FRONT \u2713   |\u00b7    REAR|\u2713")]
    [InlineData("a  b c", 3, "a |b c")]
    public void Lines_break_at_spaces_and_fit_the_box(string text, float width, string lines)
    {
        var into = new List<(int start, int length, float width)>();
        var mono = new Mono();
        UiRenderer.Wrap(text, width, ref mono, into);
        Assert.Equal(lines.Split('|'), into.Select(l => text.Substring(l.start, l.length)));
        Assert.All(into, l => Assert.Equal(l.length, l.width));
    }
}
