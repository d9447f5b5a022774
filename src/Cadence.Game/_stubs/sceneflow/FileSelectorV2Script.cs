using System.Collections;

namespace Cadence.Game;

// Stub for the sceneflow branch: the music importer's analyse-and-save routine.
public class FileSelectorV2Script
{
    public static bool isMakeNoteAndSaving;

    public static IEnumerator MakeNoteAndSave(Song song, Action<float> percentProcessed)
    {
        yield break;
    }
}
