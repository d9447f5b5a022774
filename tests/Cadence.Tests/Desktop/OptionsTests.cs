/*
 * Checks the command-line parser through Options.Parse, and the exit code Program.Main gives when
 * parsing fails. Split turns a test line into arguments, and Describe turns the parsed options
 * back into one short text, so a case also fails when an option it did not ask for is set. Bad
 * lines are reported through Error, which stays null on success.
 */
using Cadence.Desktop;
using Xunit;

namespace Cadence.Tests.Desktop;

public class OptionsTests
{
    /// <summary>
    /// A value may follow a space or an equals sign. The remote configuration takes a web address
    /// in any letter case or a file path, and a colon inside a path, as in /tmp/a:b.json, does not
    /// make it an address. The online address loses its trailing slash, so paths can be appended to
    /// it.
    /// </summary>
    [Theory]
    [InlineData("--headless", "headless")]
    [InlineData("--headless --frames 30", "headless frames=30")]
    [InlineData("--frames=12 --autoplay", "autoplay frames=12")]
    [InlineData("--data /tmp/d --song Intro", "data=/tmp/d song=Intro")]
    [InlineData("--remote-config https://example.test/rc.json", "rc=https://example.test/rc.json")]
    [InlineData("--remote-config HTTP://example.test:8080/rc.json", "rc=HTTP://example.test:8080/rc.json")]
    [InlineData("--remote-config conf/rc.json", "rc=conf/rc.json")]
    [InlineData("--remote-config /tmp/a:b.json", "rc=/tmp/a:b.json")]
    [InlineData("--screenshot /tmp/a.png --frames 5", "frames=5 shot=/tmp/a.png")]
    [InlineData("--help", "help")]
    [InlineData("--online http://127.0.0.1:9000/", "online=http://127.0.0.1:9000")]
    [InlineData("--theme 16 --song Intro", "song=Intro theme=16")]
    [InlineData("--theme=0", "theme=0")]
    [InlineData("", "")]
    public void AcceptsTheFlags(string line, string expected)
    {
        var o = Options.Parse(Split(line));

        Assert.Null(o.Error);
        Assert.Equal(expected, Describe(o));
    }

    /// <summary>
    /// A flag is not accepted as another flag's value, so "--song --autoplay" lacks a song. Some
    /// rules span options: a screenshot needs a frame count and a window, so it fails with
    /// --headless even when --frames is given.
    /// </summary>
    [Theory]
    [InlineData("--frames", "--frames needs")]
    [InlineData("--frames abc", "positive whole number")]
    [InlineData("--frames 0", "positive whole number")]
    [InlineData("--frames -3", "positive whole number")]
    [InlineData("--frames 1.5", "positive whole number")]
    [InlineData("--data", "--data needs")]
    [InlineData("--song --autoplay", "--song needs")]
    [InlineData("--screenshot x.png", "needs --frames")]
    [InlineData("--screenshot x.png --frames 3 --headless", "needs a window")]
    [InlineData("--headless=yes", "takes no value")]
    [InlineData("--remote-config file:///tmp/rc.json", "an http:// or https:// address, not 'file:///tmp/rc.json'")]
    [InlineData("--remote-config ftp://example.test/rc.json", "an http:// or https:// address, not 'ftp://")]
    [InlineData("--remote-config http:rc.json", "an http:// or https:// address")]
    [InlineData("--remote-config https://", "an http:// or https:// address")]
    [InlineData("--fullscreen", "unknown option '--fullscreen'")]
    [InlineData("stray", "unknown option 'stray'")]
    [InlineData("--online", "--online needs")]
    [InlineData("--online ftp://host/", "http(s) address")]
    [InlineData("--online http://h:1/?auth=x", "http(s) address")]
    [InlineData("--theme", "--theme needs a theme number")]
    [InlineData("--theme sea", "not 'sea'")]
    [InlineData("--theme -3", "--theme needs a theme number")]
    public void RejectsBadCommandLinesWithOneLineReasons(string line, string reasonPart)
    {
        var o = Options.Parse(Split(line));

        Assert.NotNull(o.Error);
        Assert.Contains(reasonPart, o.Error);
        Assert.DoesNotContain('\n', o.Error);
    }

    [Theory]
    [InlineData("--bogus")]
    [InlineData("--frames nope")]
    public void TheProgramExitsWithCodeTwoOnABadCommandLine(string line) =>
        Assert.Equal(2, Program.Main(Split(line)));

    /// <summary>
    /// Dropping empty entries makes the empty line give no arguments instead of one empty argument.
    /// Quotes are not understood, so a test value cannot contain a space.
    /// </summary>
    private static string[] Split(string line) => line.Split(' ', StringSplitOptions.RemoveEmptyEntries);

    /// <summary>
    /// Parts come in this fixed order whatever the order on the command line, so "--frames=12
    /// --autoplay" must be expected as "autoplay frames=12".
    /// </summary>
    private static string Describe(Options o)
    {
        var parts = new List<string>();
        if (o.Headless) parts.Add("headless");
        if (o.Autoplay) parts.Add("autoplay");
        if (o.ShowHelp) parts.Add("help");
        if (o.DataFolder != null) parts.Add("data=" + o.DataFolder);
        // Frames uses 0 for not given, which is possible because the parser rejects 0; Theme uses
        // null, since theme 0 is a valid choice.
        if (o.Frames > 0) parts.Add("frames=" + o.Frames);
        if (o.ScreenshotFile != null) parts.Add("shot=" + o.ScreenshotFile);
        if (o.Song != null) parts.Add("song=" + o.Song);
        if (o.RemoteConfig != null) parts.Add("rc=" + o.RemoteConfig);
        if (o.Online != null) parts.Add("online=" + o.Online);
        if (o.Theme != null) parts.Add("theme=" + o.Theme);
        return string.Join(" ", parts);
    }
}
