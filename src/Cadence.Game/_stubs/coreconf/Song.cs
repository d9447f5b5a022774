namespace Cadence.Game;

// Stub for the coreconf branch: only the members the settings store uses.
public class Song
{
    public string path;
    public string name;
    public string type = "OPEN";
    public int theme = -1;
    public SONGTYPE savedType = SONGTYPE.OPEN;

    public Song() { }
    public Song(string path, string name, string type = "OPEN", int theme = -1)
    {
        this.path = path; this.name = name; this.type = type; this.theme = theme;
    }
}
