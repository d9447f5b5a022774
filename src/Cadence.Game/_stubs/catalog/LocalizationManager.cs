using System.Collections;
using Cadence.Engine;

namespace Cadence.Game;

// Stub of the localization manager: only the table download the catalogue starts.
public class LocalizationManager : Behaviour
{
    public static LocalizationManager instance;
    public static int DownloadsStarted;

    protected override void Awake() { if (instance == null) instance = this; }
    protected override void OnDestroy() { if (instance == this) instance = null; }

    public IEnumerator DownloadCSVData()
    {
        DownloadsStarted++;
        yield break;
    }
}
