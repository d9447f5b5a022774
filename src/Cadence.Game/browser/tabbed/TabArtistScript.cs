/*
 * Turns the artist names from SongManager into one flat list of header and row items, and serves
 * it to the recycling list as its owner. LoadArtist rebuilds data and keyHeader together, so that
 * OpenKey can turn a letter into a list position and jump there, showing the letter as a hint
 * until ClearKey. A row tap goes through OnClickArtist, which slides this panel out and hands the
 * name to the detail panel.
 */
using Cadence.Engine;
using Cadence.Engine.UI;

namespace Cadence.Game.Browser.Tabbed;

/// <summary>
/// The ARTIST tab: every artist of the catalogue in ordinal order under letter headers, with a
/// letter index down the side for quick jumps (hidden on tablet-shaped screens, which show more
/// rows). A tap on an artist slides that artist's songs in.
/// </summary>
public class TabArtistScript : TabScript, IRecyclingListOwner
{
    public float heightHeader = 50f;
    public float heightCell = 50f;
    public RecyclingListView scrollerArtist;
    public Prefab prefHeader, prefRow;
    public TabArtistDetailScript tabArtistDetailScript;
    public RectTransform tfScroller;
    public GameObject objHintChar;
    public Text txtHintChar;
    public List<ItemArtist> data = new();
    /// <summary>
    /// Maps a letter to an index in data; OpenKey jumps by that index, so the two must be rebuilt
    /// together.
    /// </summary>
    public Dictionary<char, int> keyHeader = new();

    protected override void Start()
    {
        base.Start();
        if (scrollerArtist.IsAlive()) scrollerArtist.owner = this;
        LoadArtist();
        if (Utils.IsTableScreen())
        {
            if (tfScroller.IsAlive()) tfScroller.gameObject.SetActive(false);
        }
        else
        {
            // The letter index is moved after the hint, so where both share a parent it ends up as
            // the last sibling.
            if (objHintChar.IsAlive()) objHintChar.transform.SetAsLastSibling();
            if (tfScroller.IsAlive()) tfScroller.SetAsLastSibling();
        }
        if (objHintChar.IsAlive()) objHintChar.SetActive(false);
    }

    public void LoadArtist()
    {
        var names = SongManager.instance.IsAlive() ? SongManager.instance.GetAllArtist(true) : new List<string>();
        data = TabSongSelection.Artists(names, keyHeader);
        if (scrollerArtist.IsAlive()) scrollerArtist.ReloadData(0f);
    }

    public void OpenKey(char key)
    {
        // A letter without an entry leaves the list position and the hint as they are.
        if (!keyHeader.TryGetValue(key, out int index))
        {
            Log.Warning("[OpenKey] cannot process: " + key);
            return;
        }
        if (scrollerArtist.IsAlive()) scrollerArtist.JumpToDataIndex(index, 0f, 0f);
        if (txtHintChar.IsAlive()) txtHintChar.text = key.ToString();
        if (objHintChar.IsAlive()) objHintChar.SetActive(true);
    }

    public void ClearKey()
    {
        if (objHintChar.IsAlive()) objHintChar.SetActive(false);
    }

    public int GetNumberOfCells(RecyclingListView list) => data.Count;

    public float GetCellSize(RecyclingListView list, int dataIndex) => data[dataIndex] is HeaderArtist ? heightHeader : heightCell;

    public ListCell GetCell(RecyclingListView list, int dataIndex, int cellIndex)
    {
        var item = data[dataIndex];
        if (item is HeaderArtist)
        {
            if (list.GetCell(prefHeader) is not HeaderArtistScript header) return null;
            header.name = "Header " + dataIndex;
            if (header.title.IsAlive()) header.title.text = RichText.Escape(item.name);
            return header;
        }
        if (list.GetCell(prefRow) is not RowArtistScript row) return null;
        row.name = "Cell " + dataIndex;
        row.SetData(item as RowArtist, OnClickArtist);
        return row;
    }

    private void OnClickArtist(RowArtistScript row)
    {
        // Drops taps during a slide, so a second tap can't start another Hide and Show on top of
        // the first.
        if (isUITabMoving || row?.data == null) return;
        if (SoundManager.instance.IsAlive()) SoundManager.instance.PlayGameButton();
        string name = row.data.name;
        Log.Info("You click: " + name);
        Hide(Direction.Left);
        if (tabArtistDetailScript.IsAlive()) tabArtistDetailScript.ShowSongsOfArtist(name);
        AnalyticHelper.Artist_Click(name);
    }
}
