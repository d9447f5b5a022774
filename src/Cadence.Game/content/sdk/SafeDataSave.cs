namespace Cadence.Game.Content.Sdk;

/// <summary>A save held back by the one-second rule of <see cref="Utilities.SaveFile"/>, written once the second has passed.</summary>
public sealed class SafeDataSave
{
    public byte[] data;
    public string filePath;
    public bool isAbsolutePath;
}
