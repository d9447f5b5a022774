using Cadence.Engine;
using Cadence.Engine.UI;

namespace Cadence.Game.Online.Import;

/// <summary>One file row of the music import list.</summary>
public sealed class FileSelectorItemV2Script : Behaviour
{
    /// <summary>Longest title shown; longer names are cut and end in "...".</summary>
    public const int TitleLength = 25;

    public string title;
    public string path;
    public Text label;
    public Button button;
    public Action<FileSelectorItemV2Script> onItemClick;

    public void SetFile(string file, Action<FileSelectorItemV2Script> onClick)
    {
        title = Util.FileNameToTitle(Path.GetFileName(file), TitleLength);
        path = Path.GetFullPath(file);
        onItemClick = onClick;
        if (label != null) label.text = title;
    }

    public void OnClick() => onItemClick?.Invoke(this);
}
