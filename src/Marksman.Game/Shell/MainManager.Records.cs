/*
 * Swaps the main menu for the records panel and back, refilling the totals and the per-mission
 * table from the current statistics at each opening. The table is one flat array of cells, row
 * after row.
 */
using System.Globalization;

namespace Marksman.Game;

// The RECORDS screen: totals over every completed attempt and each mission's bests, from stats.json.
public partial class MainManager
{
    public GameObject? RecordsPanel;
    public Text? RecordsTotals;
    /// <summary>Per mission: stars, time, accuracy, head shots, longest kill.</summary>
    public Text?[] RecordRows = Array.Empty<Text?>();
    public const int RecordColumns = 5;

    public void Records()
    {
        mainpanel.SetActive(false);
        RecordsPanel?.SetActive(true);
        ShowRecords(MissionStats.Current);
    }

    public void BackRecords()
    {
        RecordsPanel?.SetActive(false);
        mainpanel.SetActive(true);
    }

    void ShowRecords(MissionStats s)
    {
        if (RecordsTotals is not null)
            RecordsTotals.text = string.Create(CultureInfo.InvariantCulture,
                $"{s.Missions} / {LevelScene.MissionCount}\n{s.Kills}\n{s.HeadShots}\n{s.Longest:0} m\n{s.Accuracy} %");
        // Integer division drops an incomplete last row, and an empty array fills nothing. With 5
        // columns, m = 2 fills cells 10 to 14.
        for (int m = 0; m < RecordRows.Length / RecordColumns; m++)
        {
            // Bests is looked up by one-based mission number, while rows count from zero. Without
            // an entry, the dash and blanks overwrite whatever the row showed.
            bool done = s.Bests.TryGetValue(m + 1, out var b);
            string[] cells = done
                ? new[] { new string('★', b!.Stars), MissionResult.Clock(b.Seconds), $"{b.Accuracy} %", b.HeadShots.ToString(CultureInfo.InvariantCulture), string.Create(CultureInfo.InvariantCulture, $"{b.Longest:0} m") }
                : new[] { "—", "", "", "", "" };
            for (int c = 0; c < RecordColumns; c++)
                if (RecordRows[m * RecordColumns + c] is { } cell) cell.text = cells[c];
        }
    }
}
