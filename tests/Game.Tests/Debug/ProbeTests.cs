/*
 * Checks that GameProbe finds a command row by its label only while the row is really shown.
 * TwoPanels lays out two panels with rows of the same label, closes one and returns both rows, so
 * a search can be compared with the exact objects it should or should not find.
 */
using Thief.Platform;

namespace Thief.Game.Tests.Debug;

/// <summary>Where script mode finds a command row by its label.</summary>
public class ProbeTests
{
    /// <summary>A closed panel first in the hierarchy, then a shown one, each with a row " ・ 薬草" (the closed one's row itself not hidden).</summary>
    static (World w, GameObject closedRow, GameObject shownRow) TwoPanels(bool closeFirst)
    {
        GameObject? closedRow = null, shownRow = null;
        var w = World.Bare();
        w.Scene("Test", wd =>
        {
            var e = wd.engine;
            var canvas = e.Canvas();
            // The button sits on the row and the text on a child, so RowLabels yields the "Label"
            // object and CommandRow its parent.
            GameObject Panel(string name, float y, out GameObject row)
            {
                var panel = e.Rect(name, canvas.transform, 0, y, 360, 100);
                row = e.Rect("Row", panel.transform, 10, y + 10, 300, 28);
                row.AddComponent<Image>();
                row.AddComponent<Button>();
                e.Rect("Label", row.transform, 14, y + 10, 290, 28).AddComponent<Text>().text = " ・ 薬草";
                return panel;
            }
            var closed = Panel("Closed", closeFirst ? 0 : 300, out var c);
            var shown = Panel("Shown", closeFirst ? 300 : 0, out var s);
            // The closed panel was created first; moving it to index 1 puts it behind the shown
            // one, so both orders get tested.
            if (!closeFirst) closed.transform.SetSiblingIndex(1);
            // Only the panel is switched off. Its row keeps its own active flag, so a search that
            // looked at that flag alone would wrongly find it.
            closed.SetActive(false);
            closedRow = c;
            shownRow = s;
        }).Start("Test");
        return (w, closedRow!, shownRow!);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_row_under_a_closed_panel_is_not_found_wherever_it_stands(bool closeFirst)
    {
        var (w, closedRow, shownRow) = TwoPanels(closeFirst);
        Assert.True(closedRow.activeSelf);
        var labels = GameProbe.RowLabels(w.engine, "薬草");
        // The search text leaves out the leading " ・ " of the label and still matches.
        Assert.Equal([shownRow.transform.GetChild(0).gameObject], labels.Select(t => t.gameObject));
        Assert.Same(shownRow, GameProbe.CommandRow(w.engine, "薬草"));
        Assert.Null(GameProbe.CommandRow(w.engine, "鉄の剣"));
    }

    [Fact]
    public void Two_shown_rows_of_one_label_are_found_in_hierarchy_order()
    {
        var (w, closedRow, shownRow) = TwoPanels(closeFirst: true);
        closedRow.transform.parent!.gameObject.SetActive(true);
        w.engine.Frames(1);
        var labels = GameProbe.RowLabels(w.engine, "薬草");
        Assert.Equal([closedRow, shownRow], labels.Select(t => t.transform.parent!.gameObject));
        // With two matches the first in the hierarchy wins, here the row that was closed before.
        Assert.Same(closedRow, GameProbe.CommandRow(w.engine, "薬草"));
    }
}
