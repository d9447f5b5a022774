/*
 * Checks sharing from the result screen, from the tap to the file and text that reach the share
 * sheet. The constructor swaps ShareServices.Sheet for a recording fake, and ShareButton builds
 * the button on a bare canvas. After Share the tests step a few frames, because the screenshot is
 * written and handed over after the tap. The last test runs DesktopShareSheet itself with the
 * clipboard redirected to a list.
 */
using Cadence.Engine;
using Cadence.Engine.Rendering;
using Cadence.Game;
using Cadence.Game.PlatformServices;
using Xunit;

namespace Cadence.Tests.Menus;

public sealed class HomeResultShareTests : HomeFixture
{
    private sealed class FakeShareSheet : IShareSheet
    {
        public readonly List<(string file, string subject, string text, bool fileExisted)> shares = new();
        public Exception fail;

        public void Share(string filePath, string subject, string text)
        {
            // Thrown before anything is recorded, so a failed share leaves the list empty.
            if (fail != null) throw fail;
            // Whether the file exists is noted at the moment of the call, which proves that the
            // screenshot was written before the sheet was asked to share it.
            shares.Add((filePath, subject, text, File.Exists(filePath)));
        }
    }

    private readonly FakeShareSheet sheet = new();

    public HomeResultShareTests()
    {
        ShareServices.Sheet = sheet;
        RegisterPopup<MessagePopup>("MessagePopup");
        AddSong("first.mp3", "POP");
    }

    /// <summary>
    /// Without a countUpDone function the button has no count-up to wait for and shares on the
    /// first tap.
    /// </summary>
    private ResultShare ShareButton(Func<bool> countUpDone = null)
    {
        var canvas = GameObject.CreateUI("UICanvas");
        var share = ResultShare.Build(canvas.transform, countUpDone);
        Step();
        return share;
    }

    [Fact]
    public void The_share_writes_its_screenshot_into_the_games_cache_and_hands_text_and_file_to_the_sheet()
    {
        var share = ShareButton();

        share.Share();
        Step(2);

        string expected = Path.Combine(AppPaths.CacheFolder, "screenshot.png");
        var (file, subject, text, existed) = Assert.Single(sheet.shares);
        Assert.Equal(expected, file);
        Assert.True(existed);
        Assert.StartsWith(Path.GetFullPath(tempDir), Path.GetFullPath(file));
        // The test's own folder may itself lie under the system's temporary folder, so only a
        // screenshot placed directly in there is ruled out.
        Assert.False(Path.GetFullPath(file).StartsWith(Path.GetFullPath(Path.GetTempPath()) + "screenshot", StringComparison.Ordinal));
        var png = File.ReadAllBytes(file);
        // PNG data has to begin with these eight bytes, so this checks the format and not just
        // that a file exists.
        Assert.Equal(new byte[] { 137, 80, 78, 71, 13, 10, 26, 10 }, png.Take(8));
        Assert.Equal("Cadence", subject);
        Assert.Equal("What an awesome trending music game! \nVery funny, exciting, and challenge!\nCheck it Out! 👉Cadence👈 \n#Cadence \n" + Util.GetAppUrl(), text);
        Assert.Contains("share", events);
        Assert.Contains("button_click", events);
        Assert.True(OverlayShown);

        StepSeconds(0.6f);
        Assert.False(OverlayShown);
    }

    [Fact]
    public void The_product_name_loses_its_spaces_in_the_hashtag_only()
    {
        // ProductName is static and is restored in the finally block so that other tests see the
        // usual name.
        string before = ResultShare.ProductName;
        ResultShare.ProductName = "Cadence Beat";
        try
        {
            string text = ResultShare.ShareText();
            Assert.Contains("👉Cadence Beat👈", text);
            Assert.Contains("#CadenceBeat \n", text);
            Assert.EndsWith(Util.GetAppUrl(), text);
        }
        finally { ResultShare.ProductName = before; }
    }

    [Fact]
    public void A_tap_during_the_score_count_up_does_nothing()
    {
        // The button asks the function at each tap, so changing this variable later lets the same
        // button share.
        bool done = false;
        var share = ShareButton(() => done);

        share.Share();
        Step(3);

        Assert.Empty(sheet.shares);
        Assert.False(File.Exists(ResultShare.ScreenshotPath));
        Assert.DoesNotContain("share", events);

        done = true;
        share.Share();
        Step(2);
        Assert.Single(sheet.shares);
    }

    public static TheoryData<string> Failures() => new() { "capture", "sheet" };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_failed_capture_or_share_shows_the_error_and_still_shows_the_overlay(string failing)
    {
        // The capture fails by returning false and the sheet by throwing. Both must end in the
        // same error popup, but only the sheet's exception has a message to compare exactly.
        if (failing == "capture") ScreenCapture.Backend = _ => false;
        else sheet.fail = new InvalidOperationException("no app can take it");
        var share = ShareButton();

        share.Share();
        Step(2);

        Assert.Empty(sheet.shares);
        Assert.StartsWith("Error: ", Util.lastMessage);
        if (failing == "sheet") Assert.Equal("Error: no app can take it", Util.lastMessage);
        Assert.NotNull(MessagePopup.instance);
        Assert.True(OverlayShown);
        StepSeconds(0.6f);
        Assert.False(OverlayShown);
    }

    [Fact]
    public void The_desktop_sheet_copies_the_text_and_needs_the_file()
    {
        var copied = new List<string>();
        Clipboard.Set = copied.Add;
        string file = Path.Combine(tempDir, "shot.png");
        File.WriteAllBytes(file, new byte[] { 1 });
        var desktop = new DesktopShareSheet();

        desktop.Share(file, "Cadence", "hello");

        Assert.Equal(new[] { "hello" }, copied);
        Assert.Throws<FileNotFoundException>(() => desktop.Share(Path.Combine(tempDir, "missing.png"), "Cadence", "x"));
        // Still one entry: the missing file is noticed before the clipboard is touched.
        Assert.Single(copied);
    }
}
