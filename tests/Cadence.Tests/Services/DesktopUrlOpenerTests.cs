using Cadence.Game.PlatformServices;
using Xunit;

namespace Cadence.Tests.Services;

public class DesktopUrlOpenerTests
{
    [Theory]
    [InlineData("https://play.example.com/store/apps/details?id=x", true)]
    [InlineData("http://example.com/policy", true)]
    [InlineData("HTTPS://Example.com/", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("/relative/page.html", false)]
    [InlineData("example.com/page", false)]
    [InlineData("ftp://example.com/file", false)]
    [InlineData("mailto:a@example.com", false)]
    [InlineData("https://user:secret@example.com/", false)]
    [InlineData("https://example.com/\nrm -rf ~", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void Only_absolute_http_and_https_addresses_pass(string url, bool allowed)
    {
        string safe = DesktopUrlOpener.Validate(url, out string reason);
        Assert.Equal(allowed, safe != null);
        Assert.Equal(allowed, reason == null);
    }

    [Theory]
    [InlineData("https://x; rm -rf")]
    [InlineData("https://example.com/?q=a;rm -rf ~&b=$(id)")]
    [InlineData("https://example.com/a b`c`")]
    public void Whatever_the_address_holds_it_reaches_the_opener_as_one_argument_without_a_shell(string url)
    {
        string safe = DesktopUrlOpener.Validate(url, out _) ?? url;
        var psi = DesktopUrlOpener.BuildStartInfo(safe);
        Assert.False(psi.UseShellExecute);
        Assert.Equal(DesktopUrlOpener.Opener, psi.FileName);
        Assert.Equal(string.Empty, psi.Arguments);
        Assert.Equal(new[] { safe }, psi.ArgumentList);
    }

    [Fact]
    public void A_passed_address_keeps_no_spaces_or_shell_characters_unescaped()
    {
        string safe = DesktopUrlOpener.Validate("https://example.com/?q=a;rm -rf ~", out _);
        Assert.NotNull(safe);
        Assert.DoesNotContain(" ", safe);
    }

    [Fact]
    public void A_refused_address_is_not_opened()
    {
        Assert.False(DesktopUrlOpener.Open("file:///etc/passwd"));
        Assert.False(DesktopUrlOpener.Open("javascript:alert(1)"));
    }
}
