using System.Reflection;

namespace Cadence.Game.Services.DevPanel;

/// <summary>One row of the settings editor: a header (no field) or the setting it edits.</summary>
public sealed class RowDataRemote
{
    public string name;
    public FieldInfo fieldInfo;

    public bool IsHeader => fieldInfo == null;
}
