/*
 * Checks how MDebug turns messages and arguments into log lines, using a LogCapture to read them
 * back.
 */
using Engine;
using Engine.Testing;

namespace MapleKit.Tests.Core;

public sealed class MDebugTests
{
    /// <summary>
    /// Without arguments braces stay as they are. A malformed format does not throw: the argument
    /// is appended after a space, giving "broken { 1".
    /// </summary>
    [Theory]
    [InlineData("a {0}", new object[0], "a {0}")]
    [InlineData("a {0}", new object[] { "b" }, "a b")]
    [InlineData("{0}+{1}", new object[] { 1, 2 }, "1+2")]
    [InlineData("broken {", new object[] { 1 }, "broken { 1")]
    public void A_text_is_formatted_only_when_arguments_are_given(string message, object[] args, string expected)
    {
        using var log = new LogCapture();

        MDebug.Log(message, args);

        Assert.Equal((LogLevel.Info, expected), Assert.Single(log.Lines));
    }

    [Fact]
    public void A_message_that_is_not_text_is_logged_unformatted_at_each_level()
    {
        using var log = new LogCapture();

        MDebug.LogWarning(42, "ignored");
        // A null message is written as the word "Null".
        MDebug.LogError(null);

        Assert.Equal([(LogLevel.Warning, "42"), (LogLevel.Error, "Null")], log.Lines);
    }
}
