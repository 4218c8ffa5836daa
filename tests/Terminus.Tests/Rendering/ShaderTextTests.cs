/*
 * Compares shader text exactly: variants of the lit source may differ in their leading lines
 * alone, and a cleared ShaderText must keep nothing of its earlier contents.
 */
using Terminus.Rendering;

namespace Terminus.Tests.Rendering;

public class ShaderTextTests
{
    [Theory]
    [InlineData(false, 0, false, 0, "#version 330\n#define KIND 0\n#define LAMPS 0\n")]
    [InlineData(true, 3, true, 8, "#version 330\n#define HW_PCF\n#define KIND 3\n#define LAMPS 8\n#define SHADOWED\n")]
    [InlineData(false, 6, true, 2, "#version 330\n#define KIND 6\n#define LAMPS 2\n#define SHADOWED\n")]
    public void The_lit_source_carries_its_switches_ahead_of_the_whole_body(bool pcf, int kind, bool shadowed, int lamps, string head)
    {
        string plain = Shaders.LitFs(false, 0, false, 0);
        // Cutting the known head off the plainest variant leaves the shared body, expected
        // unchanged behind each case's head.
        string body = plain["#version 330\n#define KIND 0\n#define LAMPS 0\n".Length..];
        Assert.Contains("void main()", body);
        Assert.Equal(head + body, Shaders.LitFs(pcf, kind, shadowed, lamps));
    }

    [Fact]
    public void Refilled_text_is_only_the_new_text_even_when_shorter_or_beyond_ascii()
    {
        using var t = new ShaderText();
        // 5000 characters go in first, so leftovers would show behind the 8 that follow.
        t.Append(new string('x', 5000));
        t.Clear();
        t.Append("// \u00b5 ");
        t.Append(-12);
        Assert.Equal("// \u00b5 -12", t.ToString());
    }
}
