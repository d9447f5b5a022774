/*
 * Checks the import of MP3s from disk: which files and folders the scan lists, how a closed panel
 * resumes, and how a confirmed row becomes a local song that starts a run. The scan keeps its
 * folders, files and position in static members of FileSelectorV2Script, so both test classes
 * reset it before and after each test and put back the static service they replaced. Panel tests
 * go through Flow, which taps the upload button and steps frames until a condition holds. The
 * permission tests step a fixed number of frames instead, because some answers lead to nothing
 * that could be waited for.
 */
using System.Globalization;
using Cadence.Engine;
using Cadence.Game;
using Cadence.Game.PlatformServices;
using Cadence.Tests.Browser;
using Cadence.Tests.Doubles;
using Xunit;

namespace Cadence.Tests.Online;

/// <summary>The import of the player's own MP3s: the scan rules, the panel, and the new local song.</summary>
public class MusicImportTests : IDisposable
{
    private readonly string music = Path.Combine(Path.GetTempPath(), "cadence-music-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Field initializers run before the constructor body, so this holds the roots as they were
    /// before the test replaces them.
    /// </summary>
    private readonly Func<IEnumerable<string>> rootsBefore = FileSelectorV2Script.storageRoots;

    public MusicImportTests()
    {
        Directory.CreateDirectory(music);
        FileSelectorV2Script.ResetScan();
        FileSelectorV2Script.storageRoots = () => new[] { music };
    }

    public void Dispose()
    {
        FileSelectorV2Script.ResetScan();
        FileSelectorV2Script.storageRoots = rootsBefore;
        try { Directory.Delete(music, true); } catch { /* temp folder */ }
    }

    /// <summary>
    /// Makes a file of an exact length without writing audio into it, which is enough where only
    /// name and size count. Missing folders of the relative path are created.
    /// </summary>
    private string Sized(string relative, long bytes)
    {
        string path = Path.Combine(music, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path));
        using var f = File.Create(path);
        f.SetLength(bytes);
        return path;
    }

    /// <summary>
    /// Copies a playable song, for tests whose import has to decode the file. File.Copy throws if
    /// the target exists, so a test can use each relative path once.
    /// </summary>
    private string RealSong(string relative)
    {
        string path = Path.Combine(music, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path));
        File.Copy(Path.Combine(AppContext.BaseDirectory, "assets", "songs", "cadence_morning_glass.mp3"), path);
        return path;
    }

    // ---- the scan rules ----------------------------------------------------------------------

    [Theory]
    [InlineData(524_288, false)]
    [InlineData(524_289, true)]
    [InlineData(10_485_759, true)]
    [InlineData(10_485_760, false)]
    public void Files_AreListedStrictlyBetweenTheSizeBounds(long bytes, bool listed)
    {
        // The bounds are 512 KiB (524,288) and 10 MiB (10,485,760), and both are excluded: 524,289
        // bytes is listed and 10,485,760 is not.
        string file = Sized("song.mp3", bytes);
        Assert.Equal(listed, MusicScan.FilesOf(music).Contains(file));
    }

    [Theory]
    [InlineData("loud.MP3", true)]
    [InlineData("loud.Mp3", true)]
    [InlineData("loud.mp3.bak", false)]
    [InlineData("loud.wav", false)]
    public void Files_AreMp3sByExtensionInAnyCase(string name, bool listed)
    {
        // 600,000 bytes lies inside the size bounds, so the extension alone decides.
        string file = Sized(name, 600_000);
        Assert.Equal(listed, MusicScan.FilesOf(music).Contains(file));
    }

    [Fact]
    public void Folders_SkipAndroidAndHiddenFoldersDirectlyUnderARootOnly()
    {
        foreach (var d in new[] { "Android/media", "android", ".cache/x", "Albums/.hidden", "Albums/Live", "Singles" })
            Directory.CreateDirectory(Path.Combine(music, d));
        var dirs = MusicScan.BuildFolderList(new[] { music }).Select(d => Path.GetRelativePath(music, d)).ToList();
        // The root itself is "." and comes first, and a parent stands before its children.
        // "Android" in either case and ".cache" are dropped with what lies below them, while
        // "Albums/.hidden" stays because it is one level deeper.
        Assert.Equal(new[] { ".", "Albums", "Albums/.hidden", "Albums/Live", "Singles" }, dirs);
    }

    [Fact]
    public void Folders_OfNestedRootsAreScannedOnce()
    {
        Directory.CreateDirectory(Path.Combine(music, "Music", "Rock"));
        // The inner root is given first, so the outer one meets folders already taken. The three
        // left are the outer root, Music and Music/Rock; scanning both roots in full would give
        // five.
        var dirs = MusicScan.BuildFolderList(new[] { Path.Combine(music, "Music"), music });
        Assert.Equal(dirs.Count, dirs.Distinct().Count());
        Assert.Equal(3, dirs.Count);
    }

    [Fact]
    public void Rows_CutLongNamesTo25CharactersAndTheSongKeepsThem()
    {
        var row = new GameObject("Cell").AddComponent<FileSelectorItemV2Script>();
        string file = Sized("abcdefghij_klmnopqrst-uvwxyz1234.mp3", 600_000);
        row.SetFile(file, null);
        // Underscore and hyphen become spaces, then 10 + 1 + 10 + 1 + 3 = 25 characters are kept
        // and the dots are added after them. The path below keeps the full name.
        Assert.Equal("abcdefghij klmnopqrst uvw...", row.title);
        Assert.Equal(Path.GetFullPath(file), row.path);
        EngineObject.DestroyImmediate(row.gameObject);
    }

    [Fact]
    public void ProgressText_UsesTheDevicesPercentFormat()
    {
        var bar = new GameObject("Bar").AddComponent<ProcessBarScript>();
        // an English format with two decimals (the system's own table may give a different count)
        var english = (NumberFormatInfo)CultureInfo.GetCultureInfo("en-US").NumberFormat.Clone();
        // The culture's own format is read-only; only the clone accepts a new digit count.
        english.PercentDecimalDigits = 2;
        bar.format = english;
        bar.txtProcess = GameObject.CreateUI("Percent", null).AddComponent<Cadence.Engine.UI.Text>();
        bar.SetProcess(0.45f);
        Assert.Equal("45.00%", bar.txtProcess.text);
        // A value above 1 is held at 1, so 3 shows as 100 and not 300 percent.
        bar.SetProcess(3f);
        Assert.Equal("100.00%", bar.txtProcess.text);
    }

    // ---- the panel and the import ------------------------------------------------------------

    private sealed class Flow : IDisposable
    {
        public readonly BrowserFixture F = new();
        public readonly NoteLocalController Analysis;
        public SongList List => F.List;
        /// <summary>
        /// Looked up through the list at each use, because it can still be null before the upload
        /// button has been tapped.
        /// </summary>
        public FileSelectorV2Script Panel => F.List.fileSelector;

        public Flow()
        {
            F.BuildList();
            Analysis = new GameObject("NoteLocalController").AddComponent<NoteLocalController>();
        }

        public void StepUntil(Func<bool> done, int ms = 30000)
        {
            // Wall time sets the limit, not a frame count. The condition is evaluated once more
            // after the loop, so it must give the same answer when asked again.
            var watch = System.Diagnostics.Stopwatch.StartNew();
            while (!done() && watch.ElapsedMilliseconds < ms) { F.Run.Step(); Thread.Sleep(1); }
            Assert.True(done(), "timed out");
        }

        public void OpenAndScan()
        {
            List.UploadButton_Click();
            // A scan can end in two ways: the last folder is checked and the scan info is hidden,
            // or the panel says that there is nothing to import. With 7 folders the first way
            // needs index 6. The count check keeps an empty list from passing, where an index of
            // -1 would equal 0 - 1.
            StepUntil(() => Panel != null && FileSelectorV2Script.listDirs.Count > 0 &&
                            FileSelectorV2Script.indexDirChecked == FileSelectorV2Script.listDirs.Count - 1 && !Panel.objScanInfo.ActiveSelf
                            || Panel != null && Panel.txtInfoScan.text == LocalizationManager.GetLocalizedValue("NO_MP3_FILE_CAN_IMPORT"));
        }

        public void Dispose() => F.Dispose();
    }

    [Fact]
    public void ImportTap_OnTheDesktop_OpensTheScanWithoutAPermissionPopup_AndListsWhatIsNotLocalYet()
    {
        string a = Sized("A/first.mp3", 600_000);
        string b = Sized("B/second.mp3", 600_000);
        Sized("B/tiny.mp3", 1000);
        using var flow = new Flow();
        // The local song is known by its full path, which is what takes second.mp3 off the list.
        // With tiny.mp3 below the size bound, only first.mp3 remains.
        flow.F.SetLocal(new Song(Path.GetFullPath(b), "second", 100, 1, 0, "OPEN", 0));
        flow.OpenAndScan();
        Assert.True(flow.Panel.IsShown);
        Assert.Null(PermissionNeeded.instance);
        Assert.Equal(new[] { a }, FileSelectorV2Script.data);
        Assert.Contains(flow.F.Events, e => e.name == nameof(FIRE_EVENT.LocalSong_Click));
        Assert.Equal(new[] { "first" }, flow.Panel.VisibleRows.Select(r => r.title));

        flow.Panel.ShowSearch("SEC");
        Assert.Empty(FileSelectorV2Script.data);     // the only match is already a local song
        flow.Panel.ShowSearch("fir");
        Assert.Equal(new[] { a }, FileSelectorV2Script.data);
    }

    [Fact]
    public void ClosingHalfwayAndOpeningAgain_ResumesAfterTheLastFinishedFolder_WithoutRepeats()
    {
        // Six folders and the root make seven to scan, with indexes 0 to 6, so hiding the panel
        // soon after index 2 leaves work for the second opening.
        for (int i = 0; i < 6; i++) Sized($"F{i}/song{i}.mp3", 600_000);
        using var flow = new Flow();
        flow.List.UploadButton_Click();
        flow.StepUntil(() => FileSelectorV2Script.indexDirChecked >= 2);
        flow.Panel.Hide(toRight: false);
        int stoppedAt = FileSelectorV2Script.indexDirChecked;
        // Proves that the scan was really cut short; otherwise the resume below would test
        // nothing.
        Assert.True(stoppedAt < FileSelectorV2Script.listDirs.Count - 1);
        flow.OpenAndScan();
        // Fewer than six would mean a folder was skipped on resuming, and more that one was read
        // twice.
        Assert.Equal(6, FileSelectorV2Script.listFiles.Count);
        Assert.Equal(6, FileSelectorV2Script.data.Distinct().Count());
    }

    [Theory]
    [InlineData("Piano/morning_glass.mp3", "morning glass")]
    // downloaded files often keep a URL escape in their name: it is part of the name, not an escape
    [InlineData("Downloads/Rock%41 Anthem.mp3", "Rock%41 Anthem")]
    public void ConfirmedImport_DetectsTheTempo_AddsTheLocalSong_AndPlaysIt_ForFree(string relative, string title)
    {
        string file = RealSong(relative);
        using var flow = new Flow();
        // Noted before the import, to show at the end that no diamonds were taken.
        int balance = flow.F.Config.diamonds;
        flow.OpenAndScan();
        var row = flow.Panel.VisibleRows.Single();
        // The tap only opens the confirmation; the import starts with OnYes.
        flow.Panel.OnItemClick(row);
        Assert.True(flow.Panel.confirmObj.ActiveSelf);
        Assert.Contains(title, flow.Panel.confirmText.text);
        flow.Panel.OnYes();
        flow.StepUntil(() => flow.F.Scenes.calls.Count > 0);

        Assert.False(FileSelectorV2Script.isAnalysisFailed);
        var song = flow.F.Catalogue.localSongList[Path.GetFullPath(file)];
        // The detected tempo must lie within half a beat per minute of 90.
        Assert.InRange(song.bmp, 89.5f, 90.5f);
        // Songs built by hand in these tests start at 1, so another value shows that the analysis
        // set it.
        Assert.NotEqual(1f, song.startTime);
        Assert.Equal(title, song.name);
        Assert.Same(song, flow.F.Scenes.calls[0].song);
        Assert.Equal(SONG_MODE.NORMAL, song.currentMode);
        Assert.Equal(balance, flow.F.Config.diamonds);
        Assert.Contains(flow.F.Events, e => e.name == nameof(FIRE_EVENT.LocalSong_AddedFile));
        // Once imported, the file is a local song and leaves the list of files on offer.
        Assert.DoesNotContain(file, FileSelectorV2Script.data);
    }

    [Fact]
    public void AnImportWhoseRhythmCannotBeFound_TellsThePlayer_ThenPlaysOnTheSteadyBeat()
    {
        string file = Path.Combine(music, "quiet.mp3");
        // A valid MP3 that holds only silence: it can be decoded, but there is no beat to find.
        File.Copy(Path.Combine(AppContext.BaseDirectory, "fixtures", "audio", "silence.mp3"), file);
        using var flow = new Flow();
        var texts = new GameObject("LocalizationManager").AddComponent<LocalizationManager>();
        texts.localizedTextData = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "assets", "localization.csv"));
        // The language is chosen before GetDictionary reads the table, so the message expected
        // below is the French text.
        Configuration.SetLanguageID("French");
        texts.GetDictionary(null, null);
        flow.OpenAndScan();
        var song = new Song(Path.GetFullPath(file), "quiet", 100f, 1f, 0, "OPEN", 0);
        // Runs the import directly, without row and confirmation, so the test holds the very Song
        // object that must later turn up in the catalogue and the scene call.
        flow.Panel.StartCoroutine(flow.Panel.Importing(song));
        // The popup may not exist yet, so IsAlive is asked before its game object is touched.
        flow.StepUntil(() => MessagePopup.instance.IsAlive() && MessagePopup.instance.gameObject.ActiveInHierarchy);
        Assert.True(FileSelectorV2Script.isAnalysisFailed);
        Assert.Equal("Aucun rythme n'a été trouvé dans cette chanson : elle se joue sur un rythme régulier.", Util.lastMessage);
        flow.F.Run.Step(60);
        Assert.Empty(flow.F.Scenes.calls); // the run waits for the player to read it

        // Closing the message is what lets the import go on to the run.
        MessagePopup.instance.Close();
        flow.StepUntil(() => flow.F.Scenes.calls.Count > 0);
        Assert.Same(song, flow.F.Catalogue.localSongList[song.path]);
        // With no rhythm found, the song keeps the tempo it was built with.
        Assert.Equal(100f, song.bmp);
        Assert.Same(song, flow.F.Scenes.calls[0].song);
    }

    [Fact]
    public void AFileThatIsNoAudio_IsRefusedWithAMessage_AndNothingIsStored()
    {
        string path = Path.Combine(music, "fake.mp3");
        // The right extension and an allowed size get the file past the scan, so the refusal has
        // to come from reading its contents.
        File.WriteAllBytes(path, Enumerable.Repeat((byte)'x', 600_000).ToArray());
        using var flow = new Flow();
        flow.OpenAndScan();
        flow.Panel.OnItemClick(flow.Panel.VisibleRows.Single());
        flow.Panel.OnYes();
        flow.StepUntil(() => FileSelectorV2Script.lastImportError != null);
        // The error is set while the import is still running; two more frames give it time to hide
        // the progress bar.
        flow.F.Run.Step(2);
        Assert.Empty(flow.F.Catalogue.localSongList);
        Assert.Empty(flow.F.Scenes.calls);
        Assert.False(flow.Panel.processBar.gameObject.ActiveSelf);
        Assert.Equal(LocalizationManager.GetLocalizedValue("IMPORT_NOT_AUDIO"), Util.lastMessage);
    }

    [Fact]
    public void NoteAnalysis_SavesTheNotesOnce()
    {
        string file = RealSong("clip.mp3");
        using var flow = new Flow();
        var song = new Song(file, "clip", 100, 1, 0, "OPEN", 0);
        flow.Analysis.StartCoroutine(FileSelectorV2Script.MakeNoteAndSave(song, null));
        // Already true before any frame is stepped, because StartCoroutine runs the routine up to
        // its first yield. The wait below relies on this, or it would end at once.
        Assert.True(FileSelectorV2Script.isMakeNoteAndSaving);
        flow.StepUntil(() => !FileSelectorV2Script.isMakeNoteAndSaving);
        Assert.True(PlayerData.IsExitsLocalNotes(file));
        Assert.True(PlayerData.LoadLocalNote(file).Count > 50);
        // This step stores notes under the song's path but leaves tempo and start time as built,
        // 100 and 1.
        Assert.Equal(100f, song.bmp);
        Assert.Equal(1f, song.startTime);
    }
}

/// <summary>The storage-permission step on a platform that asks at run time.</summary>
public class MusicImportPermissionTests : IDisposable
{
    /// <summary>
    /// Saved before the constructor puts the fake in, so Dispose can restore it.
    /// </summary>
    private readonly IPermissionService before = SongList.permissions;
    private readonly FakePermissionService phone = new();
    private readonly BrowserFixture f = new();

    public MusicImportPermissionTests()
    {
        SongList.permissions = phone;
        FileSelectorV2Script.ResetScan();
        f.BuildList();
        // Gives PopupManager a bare object with the component on it, enough for the popup to be
        // opened and confirmed.
        PopupManager.RegisterTemplate(new Cadence.Engine.Prefab(nameof(PermissionNeeded), p =>
        {
            var go = GameObject.CreateUI(nameof(PermissionNeeded), p);
            go.AddComponent<PermissionNeeded>();
            return go;
        }));
    }

    public void Dispose()
    {
        SongList.permissions = before;
        FileSelectorV2Script.ResetScan();
        f.Dispose();
    }

    /// <summary>
    /// Steps 40 frames with at least 80 ms of real time in all. A fixed wait also suits the denied
    /// cases, where the check is that nothing appears.
    /// </summary>
    private void StepAWhile()
    {
        for (int i = 0; i < 40; i++) { f.Run.Step(); Thread.Sleep(2); }
    }

    [Fact]
    public void WithoutThePermission_TheTapExplainsFirst_ThenAsks()
    {
        f.List.UploadButton_Click();
        f.Run.Step();
        Assert.NotNull(PermissionNeeded.instance);
        // The tap alone must not ask the system; the request follows only after Confirm.
        Assert.Equal(0, phone.requests);
        Assert.Contains(f.Events, e => e.name == nameof(FIRE_EVENT.LocalSong_AskPermission));

        // The fake's answer has to be in place before Confirm sends the request.
        phone.answer = new PermissionResult(SongList.StoragePermission, true, false);
        PermissionNeeded.instance.Confirm();
        StepAWhile();
        Assert.Equal(1, phone.requests);
        Assert.True(f.List.fileSelector.IsShown);
    }

    [Theory]
    [InlineData(false, false, 0, false, 0, 0)]   // denied: the selector stays hidden
    [InlineData(false, true, 0, false, 1, 0)]    // denied for good, first time: remembered
    [InlineData(false, true, 1, false, 1, 1)]    // denied for good again: the settings page opens
    [InlineData(true, false, 0, true, 0, 0)]
    [InlineData(true, true, 0, true, 0, 0)]
    public void ThePermissionAnswer_DecidesTheSelectorAndTheNeverAskFlag(bool granted, bool never, int storedFlag,
        bool shown, int flagAfter, int settings)
    {
        // The stored flag is the memory of an earlier final denial, so it must be set before the
        // selector is asked for.
        Cadence.Engine.Storage.PlayerPrefs.SetInt(SongList.NeverAskAgainKey, storedFlag);
        phone.answer = new PermissionResult(SongList.StoragePermission, granted, never);
        f.List.PrepareShowFileSelector(0f);
        StepAWhile();
        // After a denial the selector may not exist at all, so IsAlive is checked before IsShown.
        Assert.Equal(shown, f.List.fileSelector.IsAlive() && f.List.fileSelector.IsShown);
        Assert.Equal(flagAfter, Cadence.Engine.Storage.PlayerPrefs.GetInt(SongList.NeverAskAgainKey, 0));
        // A final denial with flag 0 only stores 1; the same answer with flag 1 opens the settings
        // once. A grant leaves both at 0, even when the never flag comes with it.
        Assert.Equal(settings, phone.settingsOpened);
        Assert.Equal(!granted, f.Events.Any(e => e.name == nameof(FIRE_EVENT.LocalSong_PermissionDenied)));
    }
}
