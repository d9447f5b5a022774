/*
 * Plays the permission exchange from the tap on the import row to the outcome. The constructor
 * swaps the static services for a fake phone, a temporary music folder and an event recorder, then
 * opens the my-songs tab; Dispose puts them back. Each test taps the import row, sets the phone's
 * answer, confirms the explanation and steps frames until the answer has been handled.
 */
using Cadence.Engine;
using Cadence.Engine.Storage;
using Cadence.Game;
using Cadence.Game.PlatformServices;
using Cadence.Tests.Doubles;
using Xunit;

namespace Cadence.Tests.Menus.Tabbed;

/// <summary>The storage-permission step of the import when the tabbed home's my-songs tab hosts it.</summary>
public sealed class TabbedImportPermissionTests : TabbedHomeFixture
{
    /// <summary>
    /// Field initialisers run before any constructor body, the base one included, so these three
    /// hold the values from before the test.
    /// </summary>
    private readonly IPermissionService permissionsBefore = SongList.permissions;
    private readonly Func<IEnumerable<string>> rootsBefore = FileSelectorV2Script.storageRoots;
    private readonly Action<string, AnalyticsParams> sinkBefore = AnalyticHelper.EventSink;
    private readonly List<string> events = new();
    private readonly FakePermissionService phone = new();
    private readonly string music = Path.Combine(Path.GetTempPath(), "cadence-tabimport-" + Guid.NewGuid().ToString("N"));

    public TabbedImportPermissionTests()
    {
        // The folder, the services and the cleared flag are all set before the home opens, so
        // nothing in the scene meets the real ones.
        Directory.CreateDirectory(music);
        FileSelectorV2Script.ResetScan();
        FileSelectorV2Script.storageRoots = () => new[] { music };
        SongList.permissions = phone;
        // Events may be recorded from another thread, so writing and reading the list share one
        // lock.
        AnalyticHelper.EventSink = (n, _) => { lock (events) events.Add(n); };
        rc.Enable_LocalSong = true;
        PlayerPrefs.SetInt(SongList.NeverAskAgainKey, 0);
        OpenTabbedHome();
        // the player is on the my-songs tab when he taps its import row
        Tab.gameObject.SetActive(true);
        run.Step();
    }

    public override void Dispose()
    {
        SongList.permissions = permissionsBefore;
        FileSelectorV2Script.storageRoots = rootsBefore;
        FileSelectorV2Script.ResetScan();
        AnalyticHelper.EventSink = sinkBefore;
        base.Dispose();
        try { Directory.Delete(music, true); } catch { /* temp folder */ }
    }

    private TabMySongsScript Tab => DataTabsScript.instance.tabMySongsScript;

    private bool SelectorShown => Tab.fileSelectorV2.IsAlive() && Tab.fileSelectorV2.IsShown;

    private bool Fired(FIRE_EVENT e) { lock (events) return events.Contains(e.ToString()); }

    // The answer arrives on another thread and is handled on a later frame.
    private void StepAWhile()
    {
        // Frames alone could all pass before the other thread has answered; the short sleeps give
        // it about 80 ms in total.
        for (int i = 0; i < 40; i++) { run.Step(); Thread.Sleep(2); }
    }

    [Fact]
    public void The_explanations_yes_asks_and_opens_the_tabs_own_file_selector()
    {
        Tab.OnClickItemUpload();
        run.Step();
        Assert.True(PermissionNeeded.instance.IsAlive());
        // Showing the explanation must not yet ask the phone; the request waits for the player's
        // yes.
        Assert.Equal(0, phone.requests);

        phone.answer = new PermissionResult(SongList.StoragePermission, true, false);
        PermissionNeeded.instance.Confirm();
        StepAWhile();
        Assert.Equal(1, phone.requests);
        Assert.True(SelectorShown);
        Assert.False(PermissionNeeded.instance.IsAlive());
        // There is no SongList in this scene, so the selector must have been opened by the tab
        // itself.
        Assert.Null(SongList.instance);
    }

    [Theory]
    [InlineData(true, false, true, 0, false)]
    [InlineData(true, true, true, 0, false)]
    [InlineData(false, false, false, 0, false)]
    // denied for good: remembered, and the explanation opens afresh and stays
    [InlineData(false, true, false, 1, true)]
    public void The_answer_decides_the_selector_the_flag_and_the_explanation(bool granted, bool never,
        bool shown, int flagAfter, bool explanationOpen)
    {
        Tab.OnClickItemUpload();
        run.Step();
        var first = PermissionNeeded.instance;
        phone.answer = new PermissionResult(SongList.StoragePermission, granted, never);
        first.Confirm();
        StepAWhile();

        Assert.Equal(shown, SelectorShown);
        Assert.Equal(flagAfter, PlayerPrefs.GetInt(SongList.NeverAskAgainKey, 0));
        Assert.Equal(explanationOpen, PermissionNeeded.instance.IsAlive());
        // The explanation must be a new object, which tells a reopened one from one that never
        // closed.
        if (explanationOpen) Assert.NotSame(first, PermissionNeeded.instance);
        Assert.Equal(!granted, Fired(FIRE_EVENT.LocalSong_PermissionDenied));
        Assert.True(Fired(FIRE_EVENT.LocalSong_RequestPermission));
    }

    [Fact]
    public void An_empty_answer_leaves_the_explanation_open_and_the_selector_closed()
    {
        Tab.OnClickItemUpload();
        run.Step();
        // A null answer is neither a grant nor a denial: the explanation stays, so the player can
        // try again.
        phone.answer = null;
        PermissionNeeded.instance.Confirm();
        StepAWhile();
        Assert.False(SelectorShown);
        Assert.True(PermissionNeeded.instance.IsAlive());
    }
}
