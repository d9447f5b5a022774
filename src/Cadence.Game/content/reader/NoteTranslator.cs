namespace Korvane.ContentReader;

/// <summary>
/// Snaps a note list to a rhythmic grid of the song's tempo, keeping at most one note per grid
/// line. The grid is 128 ticks per beat; one step of a 1/n grid is round(512 / n) ticks.
/// </summary>
/// <remarks>
/// The grid lines are walked forward by repeated 32-bit addition. A step too small to move the
/// line at the current magnitude (absurd tempos) or a negative one would loop forever, so that
/// case throws instead. Times are written only after the whole list has been walked, so on a
/// failure the caller keeps its notes unsnapped and untouched.
/// </remarks>
public static class NoteTranslator
{
    public const int TicksPerBeat = 128;

    public static int GetGridTicks(GridSnap grid) => grid switch
    {
        GridSnap.OneByFour => 128,
        GridSnap.OneByEight => 64,
        GridSnap.OneByTwelve => 43,
        GridSnap.OneBySixTeen => 32,
        GridSnap.OneByTwentyFour => 21,
        GridSnap.OneByThirtyTwo => 16,
        GridSnap.OneByFortyEight => 11,
        GridSnap.OneBySixtyFour => 8,
        GridSnap.OneByNinetySix => 5,
        _ => throw new ArgumentOutOfRangeException(nameof(grid), grid, "unknown grid"),
    };

    public static List<NoteData> SetGrid(float bpm, List<NoteData> notes, GridSnap grid)
    {
        float msPerTick = 60000f / (bpm * TicksPerBeat);
        return SnapToGrid(notes, grid, msPerTick);
    }

    public static List<NoteData> SnapToGrid(List<NoteData> notes, GridSnap grid, float msPerTick)
    {
        if (notes == null) throw new ArgumentNullException(nameof(notes));
        float step = GetGridTicks(grid) * msPerTick;
        float current = 0f;
        float next = step;
        // New times are applied only once the whole list has been walked, so a failure part-way
        // leaves every note as it was.
        var kept = new List<NoteData>(notes.Count);
        var keptTimes = new List<float>(notes.Count);
        for (int i = 0; i < notes.Count; i++)
        {
            float t = notes[i].timeAppear * 1000f;
            if (t > (current + next) * 0.5f)
            {
                do
                {
                    float after = next + step;
                    if (!(after > next))
                        throw new InvalidOperationException($"grid step of {step} ms cannot advance past {next} ms");
                    current = next;
                    next = after;
                } while (t > (current + next) * 0.5f);
                kept.Add(notes[i]);
                keptTimes.Add(current / 1000f);
            }
            else if (i == 0)
            {
                kept.Add(notes[i]);
                keptTimes.Add(current / 1000f);
            }
            // else: the current line already holds a note.
        }
        for (int i = 0; i < kept.Count; i++) kept[i].timeAppear = keptTimes[i];
        return kept;
    }
}
