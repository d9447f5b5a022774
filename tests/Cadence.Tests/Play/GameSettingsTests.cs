/*
 * Plays the settings popup as a user would, in a headless scene with a 120 BPM song. Scene builds
 * the runner that the other helpers step and tap, so it has to come before them; Open adds the tap
 * on the overlay's settings button. Tests then change a widget and check three places: the popup
 * itself, the stored preference, and the running game reached through its static instances. Popup
 * animations and typed keys take effect only as frames are stepped, which is why the helpers step
 * after each input.
 */
using Cadence.Engine;
using Cadence.Engine.Hosting;
using Cadence.Engine.Storage;
using Cadence.Engine.UI;
using Cadence.Game;
using Xunit;

namespace Cadence.Tests.Play;

/// <summary>The in-play settings popup, opened and used through its button and widgets.</summary>
public class GameSettingsTests
{
    /// <summary>
    /// Null until Scene assigns it; a second Scene call in the same test replaces it, and later
    /// taps and steps then go to the new runner.
    /// </summary>
    private HeadlessRunner run;

    private GameController Scene(bool admin)
    {
        // The administrator flag and the endless mode are set before the scene loads, so that
        // loading and the popup opened later both find them in place.
        run = PlayTestKit.NewRunner();
        PlayTestKit.RC.EndlessMode = "OFF";
        PlayerPrefs.SetInt("IsAdmin", admin ? 1 : 0);
        return PlayTestKit.LoadScene(run, PlayTestKit.MakeSong(120f), HeadlessPlay.NotesFromTimes(PlayTestKit.BeatTimes(120f, 20f, 0)), autoPlay: false);
    }

    private GameSettings Open(bool admin)
    {
        Scene(admin);
        return OpenFromTheOverlay();
    }

    private GameSettings OpenFromTheOverlay()
    {
        var button = UIController.ui.settingsButton;
        Assert.True(button.ActiveInHierarchy);
        run.TapOn(button.transform);
        run.Step(30); // the popup's slide-in
        Assert.True(GameSettings.instance.IsAlive());
        return GameSettings.instance;
    }

    /// <summary>
    /// Inactive children are searched too, and Single throws unless exactly one button is named
    /// Close, so a renamed or doubled button fails here rather than at the tap.
    /// </summary>
    private static Button CloseButton(GameSettings gs) => gs.GetComponentsInChildren<Button>(true).Single(b => b.name == "Close");

    private void CloseByItsButton(GameSettings gs)
    {
        run.TapOn(CloseButton(gs));
        run.Step(30);
        Assert.False(GameSettings.instance.IsAlive());
    }

    /// <summary>
    /// The tap gives the field focus, then each key is queued and stepped on a frame of its own, so
    /// keys arrive in order. '\b' removes the last character and '\n' submits the entry.
    /// </summary>
    private void TypeInto(InputField field, string keys)
    {
        run.TapOn(field);
        foreach (char c in keys)
        {
            run.Source.Enqueue(f => f.Typed.Add(c));
            run.Step();
        }
    }

    /// <summary>
    /// Only the label is rounded: 2.5 shows "2" and 3.5 shows "4", the even neighbour each time,
    /// while the value read back after closing is still 2.5 or 3.5.
    /// </summary>
    [Theory]
    [InlineData(2.5f, "2")]
    [InlineData(3.5f, "4")]
    [InlineData(-1.2f, "-1")]
    public void SliderLabel_RoundsHalvesToEven_AndTheCloseButtonStoresTheExactValue(float value, string label)
    {
        var gs = Open(false);
        gs.slider.value = value;
        Assert.Equal(label, gs.slideValueText.text);
        CloseByItsButton(gs);
        Assert.Equal(value, GameSettings.GetTouchSensitive_User());
    }

    [Fact]
    public void DraggingTheSlider_ChangesTheValueAndItsLabel()
    {
        var gs = Open(false);
        Assert.Equal("0", gs.slideValueText.text);
        var rt = gs.slider.rectTransform;
        var canvas = Canvas.Of(rt.gameObject);
        // The canvas needs the window's size before CanvasToScreen can turn its coordinates into
        // pixels.
        canvas.UpdateMetrics(run.Source.WindowSize);
        var corners = new System.Numerics.Vector3[4];
        rt.GetWorldCorners(corners);
        // A press on the bar's right end sets the largest value.
        var right = canvas.CanvasToScreen(new System.Numerics.Vector2(corners[2].X - 2f, (corners[0].Y + corners[2].Y) / 2f));
        // CanvasToScreen and Tap count Y from opposite edges, so Y is flipped: in a window 800
        // high, 100 becomes 700.
        run.Tap(new System.Numerics.Vector2(right.X, run.Source.WindowSize.Y - right.Y));
        Assert.True(gs.slider.value > GameSettingsPopup.MaxSensitivity - 0.5f, "value " + gs.slider.value);
        Assert.Equal(Mathf.RoundToInt(gs.slider.value).ToString(), gs.slideValueText.text);
    }

    [Fact]
    public void TheStoredSensitivity_SteersFromTheNextStart()
    {
        var gc = Scene(false);
        var gs = OpenFromTheOverlay();
        gs.slider.value = 2f;
        CloseByItsButton(gs);
        Assert.Equal(GameStatus.DIE, gc.game);
        PlayTestKit.TapCentre(run);
        Assert.Equal(GameStatus.LIVE, gc.game);
        // Read after the tap that takes the run from DIE to LIVE, since the stored value has to be
        // in force by then. Dividing by the window's width keeps the expectation valid at another
        // window size.
        Assert.Equal((8f + PlayTestKit.RC.FingerSpeed) / run.Source.WindowSize.X, gc.fingerSpeed, 6);
    }

    [Fact]
    public void OnlyAnAdministrator_SeesTheTempoAndFilterFields_FilledFromTheSong()
    {
        var player = Open(false);
        Assert.False(player.bpm.gameObject.ActiveInHierarchy);
        Assert.False(player.filter.gameObject.ActiveInHierarchy);
        // Taken before the second Open, which loads a new scene with a new popup.
        float playerHeight = player.window.sizeDelta.Y;

        var admin = Open(true);
        Assert.True(admin.bpm.gameObject.ActiveInHierarchy);
        Assert.True(admin.filter.gameObject.ActiveInHierarchy);
        Assert.Equal("120", admin.bpm.text);
        Assert.Equal("0.32;0.17;0.1", admin.filter.text);
        // The window fits what it shows: no empty space where the hidden fields would be.
        Assert.True(admin.window.sizeDelta.Y > playerHeight);
    }

    [Theory]
    [InlineData("0")]
    [InlineData("-90")]
    [InlineData("fast")]
    public void TempoEntryThatIsNotPositive_IsRefusedAndTheRunKept(string entry)
    {
        var gs = Open(true);
        GameController.controller.score = 12;
        // Three backspaces clear the "120" already in the field. The score of 12 serves as a
        // marker: a rebuild would set it to 0, so finding 12 afterwards shows the run was left
        // alone, although the refused text stays in the field.
        TypeInto(gs.bpm, "\b\b\b" + entry + "\n");
        Assert.Equal(entry, gs.bpm.text);
        Assert.Equal(120f, Spawner.s.bpm);
        Assert.Equal(12, GameController.controller.score);
    }

    [Fact]
    public void TempoTyped_RebuildsTheRunAtTheNewSpacing()
    {
        var gs = Open(true);
        GameController.controller.score = 12;
        TypeInto(gs.bpm, "\b\b\b150\n");
        Assert.Equal(150f, Spawner.s.bpm);
        Assert.Equal(0, GameController.controller.score);
        // Sorting by Z makes neighbours in the list neighbours on the track, whatever order the
        // manager holds its blocks in.
        var z = Spawner.s.platformManager.Blocks.Select(b => b.transCache.position.Z).OrderBy(v => v).ToList();
        // The 0.5 is the beat gap in seconds at the song's own 120 BPM (60 / 120), not the 0.4 of
        // 150 BPM: the new tempo changes the distance, not the note times.
        Assert.Equal(0.5f * PlayTestKit.RC.BallSpeed * 1.5f, z[2] - z[1], 3);
        // The tempo is kept per song, under its path plus "bpm"; the default of 0 makes a missing
        // entry fail.
        Assert.Equal(150f, PlayerPrefs.GetFloat(NotesManager.instance.song.path + "bpm", 0f));
    }

    [Fact]
    public void FilterOverride_NeedsThreeGaps()
    {
        var gs = Open(true);
        gs.filter.text = "0.4";
        // Setting the text from code stands in for typing, so the handler is called directly. One
        // gap leaves the song's filter null; three are stored exactly as written.
        gs.filter_change();
        Assert.Null(NotesManager.instance.song.filter);
        gs.filter.text = "0.4;0.2;0.1";
        gs.filter_change();
        Assert.Equal("0.4;0.2;0.1", NotesManager.instance.song.filter);
    }

    [Fact]
    public void SongDetailsButton_HandsThePopupTheSong_AndATapWhileItIsOpenStartsNoRun()
    {
        Scene(false);
        // A bare template is enough here, as only the song handed over and the blocked tap are
        // checked. Registration is static and would outlast the test, hence the clearing in the
        // finally block.
        PopupManager.RegisterTemplate(new Prefab("SongDetails", parent =>
        {
            var go = GameObject.CreateUI("SongDetails", parent);
            go.AddComponent<SongDetails>();
            return go;
        }));
        try
        {
            UIController.ui.ShowSongDetails();
            Assert.NotNull(SongDetails.instance);
            Assert.Same(NotesManager.instance.song, SongDetails.instance.song);
            PlayTestKit.TapCentre(run);
            Assert.Equal(GameStatus.DIE, GameController.controller.game);
        }
        finally { PopupManager.ClearRegisteredTemplates(); }
    }
}
