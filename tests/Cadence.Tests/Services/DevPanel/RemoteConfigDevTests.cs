using System.Globalization;
using Cadence.Engine;
using Cadence.Engine.Storage;
using Cadence.Engine.UI;
using Cadence.Game;
using Xunit;

namespace Cadence.Tests.Services.DevPanel;

public sealed class RemoteConfigDevTests : DevPanelFixture
{
    private readonly RemoteConfigDev editor;

    public RemoteConfigDevTests()
    {
        PlayerPrefs.SetInt("IsAdmin", 1);
        editor = OpenPanel().remoteConfigDev;
        editor.Show();
        Step();
    }

    private UITextBox Box(string field)
    {
        editor.ShowSearch(field);
        Step();
        return (UITextBox)editor.CellOf(field);
    }

    [Fact]
    public void Without_a_search_the_sync_switch_leads_and_each_header_stands_before_its_field()
    {
        Assert.Equal("enableRemoteSync", editor.data[0].name);
        Assert.IsType<UICheckBox>(editor.CellAt(0));
        int root = editor.data.FindIndex(r => r.name == "RootPath");
        Assert.True(editor.data[root - 1].IsHeader);
        Assert.Equal("Core", editor.data[root - 1].name);
        // Every header whose field exists is listed once.
        Assert.Equal(editor.headerData.Keys.Count(k => RemoteConfig.FindSetting(k) != null), editor.data.Count(r => r.IsHeader));
        // The access code has a row, and its box never shows the code.
        int code = editor.data.FindIndex(r => r.name == nameof(RemoteConfig.AdminPassword));
        Assert.True(code > root);
    }

    [Fact]
    public void A_search_lists_the_matching_fields_in_any_case_and_no_header()
    {
        editor.ShowSearch("price");
        Assert.NotEmpty(editor.data);
        Assert.All(editor.data, r => Assert.Contains("PRICE", r.name.ToUpperInvariant()));
        Assert.DoesNotContain(editor.data, r => r.IsHeader);
        int all = RemoteConfigDev.EditableFields().Count(f => f.Name.Contains("price", StringComparison.OrdinalIgnoreCase));
        Assert.Equal(all, editor.data.Count);
    }

    [Fact]
    public void Only_rows_in_view_have_cells_and_scrolling_brings_the_others()
    {
        int withCells = Enumerable.Range(0, editor.data.Count).Count(i => editor.CellAt(i) != null);
        Assert.InRange(withCells, 5, 40);
        Assert.Null(editor.CellAt(editor.data.Count - 1));

        var content = editor.scrollerData.content;
        content.anchoredPosition = new System.Numerics.Vector2(0, content.sizeDelta.Y - 100);
        editor.RefreshVisible();
        Assert.NotNull(editor.CellAt(editor.data.Count - 1));
        Assert.Null(editor.CellAt(0));
    }

    [Theory]
    [InlineData("Tile_Size", "2.5", true)]
    [InlineData("Tile_Size", "-0.75", true)]
    [InlineData("Tile_Size", "1,5", false)]
    [InlineData("Tile_Size", "NaN", false)]
    [InlineData("Tile_Total", "7", true)]
    [InlineData("Tile_Total", "abc", false)]
    [InlineData("Tile_Total", "7.5", false)]
    [InlineData("Theme_IDs", "1,2,3", true)]
    public void Typed_values_are_read_in_the_invariant_culture_and_a_bad_one_is_refused(string field, string typed, bool accepted)
    {
        var old = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = new CultureInfo("de-DE");
        try
        {
            var f = RemoteConfig.FindSetting(field);
            string before = rc.ValueText(f);
            var box = Box(field);
            box.inputField.text = typed;
            box.inputField.ActivateInputField();
            box.inputField.DeactivateInputField();

            if (accepted)
            {
                Assert.Equal(typed, rc.ValueText(f));
                Assert.Null(editor.ShownMessage);
            }
            else
            {
                Assert.Equal(before, rc.ValueText(f));
                Assert.Equal(before, box.inputField.text);
                Assert.Equal("Input of field: " + field.Replace('_', ' ') + " not correct! Reset!", editor.ShownMessage);
                StepSeconds(3.2f);
                Assert.Null(editor.ShownMessage);
            }
        }
        finally { CultureInfo.CurrentCulture = old; }
    }

    [Fact]
    public void A_refusal_typed_as_a_player_types_shows_for_three_seconds_even_with_the_game_paused()
    {
        var box = Box("Tile_Total");
        Time.timeScale = 0f;
        TypeInto(box.inputField, "x");
        Assert.Equal(6, rc.Tile_Total);
        Assert.NotNull(editor.ShownMessage);
        StepSeconds(3.2f);
        Assert.Null(editor.ShownMessage);
    }

    [Fact]
    public void The_access_code_box_starts_empty_keeps_the_code_when_left_empty_and_replaces_it_when_typed()
    {
        var box = Box(nameof(RemoteConfig.AdminPassword));
        Assert.Equal("", box.inputField.text);
        Assert.DoesNotContain(Code, box.inputField.textComponent.text);

        box.Apply("");
        Assert.Equal(Code, rc.AdminPassword);

        box.Apply("n3w-c0de");
        Assert.Equal("n3w-c0de", rc.AdminPassword);
        Assert.Equal("", box.inputField.text);
        Assert.False(Logged("n3w-c0de"));
    }

    [Fact]
    public void A_switch_cell_writes_the_live_value_at_once()
    {
        editor.ShowSearch("LuckySpin_Enable");
        Step();
        var cell = (UICheckBox)editor.CellOf("LuckySpin_Enable");
        bool before = rc.LuckySpin_Enable;
        Tap(cell.toggle);
        Assert.Equal(!before, rc.LuckySpin_Enable);
    }

    [Fact]
    public void Closing_with_sync_off_writes_the_local_file_without_the_access_code()
    {
        rc.enableRemoteSync = false;
        rc.Tile_Total = 9;
        Tap(editor.btnClose);

        Assert.False(editor.IsShown);
        Assert.Equal(0, PlayerPrefs.GetInt("enableRemoteSync", 1));
        string json = File.ReadAllText(RemoteConfigDev.GetLocalConfigPath());
        Assert.Contains("\"Tile_Total\": 9", json);
        Assert.DoesNotContain(nameof(RemoteConfig.AdminPassword), json);
        Assert.DoesNotContain(Code, json);

        // The next start takes the file's values and no fetch.
        var next = new GameObject("Next").AddComponent<RemoteConfig>();
        next.LoadLocalConfig(RemoteConfigDev.GetLocalConfigPath());
        Assert.Equal(9, next.Tile_Total);
    }

    [Fact]
    public void Closing_with_sync_on_stores_the_switch_and_leaves_the_file_alone()
    {
        string path = RemoteConfigDev.GetLocalConfigPath();
        File.WriteAllText(path, "{\"Tile_Total\": 3}");
        rc.enableRemoteSync = true;
        rc.Tile_Total = 11;
        Tap(editor.btnClose);
        Assert.Equal(1, PlayerPrefs.GetInt("enableRemoteSync", 0));
        Assert.Equal("{\"Tile_Total\": 3}", File.ReadAllText(path));
    }

    [Fact]
    public void Sharing_with_no_local_file_only_warns()
    {
        Tap(editor.btnShareFileLocal);
        Assert.True(Logged("[btnShareFileLocalOnClick] no ConfigLocal file to share!"));
    }
}
