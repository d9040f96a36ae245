/*
 * Pins how LogText.Escape keeps outside text on one log line: control characters, line separators
 * and direction marks become written escapes, a written backslash is doubled, ordinary text passes
 * unchanged and null gives an empty string.
 */
using Engine;

namespace Engine.Tests;

public class LogTextTests
{
    [Theory]
    [InlineData("rilo://open?optout=1", "rilo://open?optout=1")]
    [InlineData("日本語 ok", "日本語 ok")]
    [InlineData("a\nb\r\nc\td", @"a\nb\r\nc\td")]
    [InlineData(@"a\nb", @"a\\nb")]                        // a written-out "\n" stays distinguishable from a real one
    [InlineData("x\u0000y\u001b[31m\u007f\u0085", @"x\u0000y\u001B[31m\u007F\u0085")]
    [InlineData("a\u2028b\u202Ec\u2066", @"a\u2028b\u202Ec\u2066")]
    [InlineData("", "")]
    [InlineData(null, "")]
    public void Outside_text_is_kept_on_one_line_and_ordinary_text_is_unchanged(string? text, string expected) =>
        Assert.Equal(expected, LogText.Escape(text));
}
