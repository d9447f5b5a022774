using System.Numerics;
using Cadence.Engine;
using Cadence.Engine.Storage;
using Cadence.Game;
using Cadence.Tests.Menus.Languages;
using Xunit;

namespace Cadence.Tests.Services.DevPanel;

/// <summary>The settings editor shows every setting's whole name: the list is walked page by page, each page's labels laid out with the real fonts.</summary>
public sealed class RemoteConfigDevTextFitTests : DevPanelFixture
{
    [Fact]
    public void Every_settings_name_and_header_fits_its_row()
    {
        PlayerPrefs.SetInt("IsAdmin", 1);
        var editor = OpenPanel().remoteConfigDev;
        editor.Show();
        Step();
        var content = editor.scrollerData.content;
        float page = editor.scrollerData.viewport.rect.height / 2f;
        var faults = new List<string>();
        int rowsSeen = 0;
        for (float y = 0; y <= content.sizeDelta.Y; y += page)
        {
            content.anchoredPosition = new Vector2(content.anchoredPosition.X, y);
            Step();
            rowsSeen += Enumerable.Range(0, editor.data.Count).Count(i => editor.CellAt(i) != null);
            faults.AddRange(TextFit.Faults());
        }
        Assert.True(rowsSeen >= editor.data.Count, "the walk missed rows");
        Assert.True(faults.Count == 0, "cut:\n" + string.Join("\n", faults.Distinct()));
    }
}
