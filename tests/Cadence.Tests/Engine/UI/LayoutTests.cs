/*
 * Checks the positions and sizes that the layout groups, the size fitter and the grid give to
 * their children. Container makes a box at the canvas origin, a test adds a layout component and
 * children, and the resulting rects are compared with sums worked out from padding, spacing and
 * sizes. Most tests call ForceRebuildLayoutImmediate and step no frame; the last one only steps
 * frames, to show that layout also runs unasked. World y grows upwards, so rows stacked from the
 * top have falling y values.
 */
using System.Numerics;
using Cadence.Engine;
using Cadence.Engine.UI;
using Xunit;

namespace Cadence.Tests.Engine.UI;

public class LayoutTests
{
    /// <summary>
    /// Standing at (0, 0) makes the box's own coordinates equal to world ones, so the expected
    /// values need no offset.
    /// </summary>
    private static RectTransform Container(Canvas c, float w, float h)
    {
        var rt = UiFactory.Rect(c.transform, "Box");
        UiTestKit.At(rt, 0, 0, w, h);
        return rt;
    }

    /// <summary>
    /// Each row starts 101 + 5 = 106 below the one before, under a top padding of 30: the tops are
    /// at 970, 864 and 758. The width is 720 - 10 - 20 = 690, whatever the 50 the rows were created
    /// with.
    /// </summary>
    [Fact]
    public void VerticalGroupStacksRowsFromTheTopWithPaddingAndSpacing()
    {
        new UiTestKit();
        var c = UiFactory.Canvas("UI");
        var box = Container(c, 720, 1000);
        var g = box.gameObject.AddComponent<VerticalLayoutGroup>();
        g.padding = new RectOffset(10, 20, 30, 0);
        g.spacing = 5;
        g.childControlHeight = false;
        g.childForceExpandHeight = false;
        var rows = Enumerable.Range(0, 3).Select(i => UiFactory.Rect(box, "Row" + i, new Vector2(50, 101))).ToList();
        LayoutRebuilder.ForceRebuildLayoutImmediate(box);

        for (int i = 0; i < 3; i++)
        {
            var r = rows[i].WorldRect;
            Assert.Equal(1000 - 30 - i * 106f, r.yMax, 3);
            Assert.Equal(101f, r.height, 3);
            Assert.Equal(10f, r.xMin, 3);
            Assert.Equal(690f, r.width, 3); // controlled width fills between the paddings
        }
    }

    /// <summary>
    /// Five rows of 101, four gaps of 4 and paddings of 8 + 8 give 537. The inactive row and the
    /// one with ignoreLayout must add neither height nor a gap.
    /// </summary>
    [Fact]
    public void ContentSizeFitterGrowsAListWithItsRows()
    {
        new UiTestKit();
        var c = UiFactory.Canvas("UI");
        var content = Container(c, 720, 10);
        var g = content.gameObject.AddComponent<VerticalLayoutGroup>();
        g.childControlHeight = false;
        g.spacing = 4;
        g.padding = new RectOffset(0, 0, 8, 8);
        content.gameObject.AddComponent<ContentSizeFitter>().verticalFit = FitMode.PreferredSize;
        for (int i = 0; i < 5; i++) UiFactory.Rect(content, "Row" + i, new Vector2(720, 101));
        var hidden = UiFactory.Rect(content, "Hidden", new Vector2(720, 101));
        hidden.gameObject.SetActive(false);
        var ignored = UiFactory.Rect(content, "Badge", new Vector2(40, 40));
        ignored.gameObject.AddComponent<LayoutElement>().ignoreLayout = true;

        LayoutRebuilder.ForceRebuildLayoutImmediate(content);
        Assert.Equal(16 + 5 * 101 + 4 * 4f, content.rect.height, 3);
    }

    [Fact]
    public void HorizontalGroupSharesSpareWidthByFlexibleWeight()
    {
        new UiTestKit();
        var c = UiFactory.Canvas("UI");
        var strip = Container(c, 700, 80);
        var g = strip.gameObject.AddComponent<HorizontalLayoutGroup>();
        g.spacing = 10;
        g.childForceExpandWidth = false;
        var a = UiFactory.Rect(strip, "A");
        var b = UiFactory.Rect(strip, "B");
        var fixedTab = UiFactory.Rect(strip, "Fixed");
        a.gameObject.AddComponent<LayoutElement>().flexibleWidth = 1;
        b.gameObject.AddComponent<LayoutElement>().flexibleWidth = 3;
        var fe = fixedTab.gameObject.AddComponent<LayoutElement>();
        fe.preferredWidth = 100;
        LayoutRebuilder.ForceRebuildLayoutImmediate(strip);

        // 700 - 2 gaps - 100 fixed = 580 spare, split 1:3.
        Assert.Equal(145f, a.rect.width, 3);
        Assert.Equal(435f, b.rect.width, 3);
        Assert.Equal(100f, fixedTab.rect.width, 3);
        // Positions follow from the widths and gaps: B starts at 145 + 10 = 155, and the fixed tab
        // at 155 + 435 + 10 = 600.
        Assert.Equal(0f, a.WorldRect.xMin, 3);
        Assert.Equal(155f, b.WorldRect.xMin, 3);
        Assert.Equal(600f, fixedTab.WorldRect.xMin, 3);
        Assert.Equal(80f, a.rect.height, 3);
    }

    /// <summary>
    /// With neither size controlled nor expanded, the child keeps its 100 by 40: right alignment
    /// puts it at 700 - 100 = 600, and centring at (80 - 40) / 2 = 20.
    /// </summary>
    [Fact]
    public void HorizontalGroupWithoutFlexibleRoomAlignsByChildAlignment()
    {
        new UiTestKit();
        var c = UiFactory.Canvas("UI");
        var strip = Container(c, 700, 80);
        var g = strip.gameObject.AddComponent<HorizontalLayoutGroup>();
        g.childControlWidth = false; g.childForceExpandWidth = false;
        g.childControlHeight = false; g.childForceExpandHeight = false;
        g.childAlignment = TextAnchor.MiddleRight;
        var a = UiFactory.Rect(strip, "A", new Vector2(100, 40));
        LayoutRebuilder.ForceRebuildLayoutImmediate(strip);
        Assert.Equal(600f, a.WorldRect.xMin, 3);
        Assert.Equal(20f, a.WorldRect.yMin, 3);
    }

    /// <summary>
    /// Five cells in three columns make two rows. Index 4 is column 1 of row 1, so its left is 5 +
    /// (100 + 10) = 115 and its top 400 - 15 - (50 + 20) = 315.
    /// </summary>
    [Fact]
    public void GridFillsRowsOfFixedColumns()
    {
        new UiTestKit();
        var c = UiFactory.Canvas("UI");
        var box = Container(c, 400, 400);
        var g = box.gameObject.AddComponent<GridLayoutGroup>();
        g.cellSize = new Vector2(100, 50);
        g.spacing = new Vector2(10, 20);
        g.padding = new RectOffset(5, 0, 15, 0);
        g.constraint = GridLayoutGroup.Constraint.FixedColumnCount;
        g.constraintCount = 3;
        var cells = Enumerable.Range(0, 5).Select(i => UiFactory.Rect(box, "Cell" + i)).ToList();
        LayoutRebuilder.ForceRebuildLayoutImmediate(box);

        var r4 = cells[4].WorldRect; // second row, second column
        Assert.Equal(5 + 110f, r4.xMin, 3);
        Assert.Equal(400 - 15 - 70f, r4.yMax, 3);
        Assert.Equal(new Vector2(100, 50), r4.size);
        Assert.Equal(LayoutUtility.GetPreferredHeight(box), 15 + 2 * 50 + 20f, 3);
    }

    /// <summary>
    /// The first frame puts B below A, at 800 to 900. Reordering the siblings must swap the two
    /// after one more step, with no rebuild call.
    /// </summary>
    [Fact]
    public void LayoutRunsEveryFrameWithoutBeingAsked()
    {
        var kit = new UiTestKit();
        var c = UiFactory.Canvas("UI");
        var box = Container(c, 720, 1000);
        var g = box.gameObject.AddComponent<VerticalLayoutGroup>();
        g.childControlHeight = false; g.childForceExpandHeight = false;
        var a = UiFactory.Rect(box, "A", new Vector2(10, 100));
        var b = UiFactory.Rect(box, "B", new Vector2(10, 100));
        kit.Run.Step();
        Assert.Equal(800f, b.WorldRect.yMin, 3);
        b.SetAsFirstSibling();
        kit.Run.Step();
        Assert.Equal(900f, b.WorldRect.yMin, 3);
        Assert.Equal(800f, a.WorldRect.yMin, 3);
    }
}
