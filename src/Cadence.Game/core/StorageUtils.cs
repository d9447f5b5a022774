using System.Globalization;
using System.Text.Json;
using Cadence.Engine;
using Cadence.Engine.Storage;

namespace Cadence.Game.Core;

/// <summary>
/// Record files: named objects kept as ".data" files in the data folder. Saving and loading never
/// throw; failures go to the debug log and read as "nothing saved" or "none loaded", and a file
/// that cannot be read is moved aside (".bad") so defaults can take its place without losing it.
/// A good record asked for as the wrong type stays where it is: one wrong call must not cost the
/// player the record at the next save.
/// Every write replaces the file atomically, so a crash mid-write leaves the previous record.
/// </summary>
public static class StorageUtils
{
    /// <summary>Record files larger than this are not read: no stored record comes near it.</summary>
    internal const long MaxRecordBytes = 32L * 1024 * 1024;

    /// <summary>The app's data folder (<see cref="AppPaths.DataFolder"/>); null puts back the default.</summary>
    public static string DataFolder
    {
        get => AppPaths.DataFolder;
        set => AppPaths.DataFolder = value;
    }

    /// <summary>Where the bytes of every file write go; tests swap it to interrupt a write half-way.</summary>
    internal static Action<string, byte[]> WriteBytes { get; set; } = DefaultWriteBytes;

    internal static void DefaultWriteBytes(string path, byte[] bytes) => AtomicFile.WriteAllBytes(path, bytes);

    public static string GetFullPath(string fileName) => DataFolder + "/" + fileName + ".data";

    public static bool IsExists(string fileName)
    {
        try { return File.Exists(GetFullPath(fileName)); }
        catch (Exception e)
        {
            Log.Warning("[LoadData] Error " + fileName + " " + e.Message);
            return false;
        }
    }

    public static void SaveData<T>(string fileName, T data)
    {
        try
        {
            string path = GetFullPath(fileName);
            byte[] bytes = RecordCodecs.Encode(data);
            bool existed = File.Exists(path);
            WriteBytes(path, bytes);
            string line = "[SaveData] Done: " + fileName;
            if (existed) line += " " + DateTime.Now.ToString(CultureInfo.InvariantCulture);
            Log.Info(line + "\n" + path);
        }
        catch (Exception e)
        {
            Log.Error("[SaveData] Exception: " + fileName + " " + e.Message);
        }
    }

    /// <summary>The stored record, or default when it is missing, unreadable or of another type.</summary>
    public static T LoadData<T>(string fileName)
    {
        string path;
        try
        {
            path = GetFullPath(fileName);
            if (!File.Exists(path))
            {
                Log.Warning("[LoadData] Error " + fileName + " NOT found");
                return default;
            }
        }
        catch (Exception e)
        {
            Log.Error("[LoadData]: Exception: " + fileName + " " + e.Message);
            return default;
        }

        byte[] bytes;
        try
        {
            var info = new FileInfo(path);
            if (info.Length > MaxRecordBytes)
                throw new RecordFormatException("file of " + info.Length + " bytes is too large for a record");
            bytes = File.ReadAllBytes(path);
        }
        catch (RecordFormatException e)
        {
            Reject(fileName, path, e);
            return default;
        }
        catch (Exception e)
        {
            // Could not read it at all (permissions, I/O): leave the file where it is.
            Log.Error("[LoadData]: Exception: " + fileName + " " + e.Message);
            return default;
        }

        try
        {
            return RecordCodecs.Decode<T>(bytes);
        }
        catch (NotSupportedException e) when (!RecordCodecs.IsStorable(typeof(T)))
        {
            Log.Error("[LoadData]: Exception: " + fileName + " " + e.Message);
            return default;
        }
        catch (Exception e) when (RecordCodecs.IsRecordOfAnotherType(bytes, typeof(T)))
        {
            Log.Error("[LoadData]: Exception: " + fileName + " " + e.Message);
            return default;
        }
        catch (Exception e)
        {
            Reject(fileName, path, e);
            return default;
        }
    }

    private static void Reject(string fileName, string path, Exception e)
    {
        Log.Error("[LoadData]: Exception: " + fileName + " " + e.Message);
        string aside = AtomicFile.SetAside(path);
        if (aside != null) Log.Warning("[LoadData] unreadable " + fileName + " kept as " + aside);
    }

    private static readonly JsonSerializerOptions RawJson = new() { WriteIndented = true, IncludeFields = true };

    /// <summary>Writes <paramref name="data"/> as indented JSON of its public fields to data folder + "/" + name + ".json".</summary>
    public static void SaveRawData<T>(string fileName, T data)
    {
        string path = DataFolder + "/" + fileName + ".json";
        try
        {
            WriteBytes(path, new System.Text.UTF8Encoding(false).GetBytes(JsonSerializer.Serialize(data, RawJson)));
            Log.Info("[SaveRawData] save " + path + " done!");
        }
        catch (Exception e)
        {
            Log.Error("[SaveRawData] " + path + " " + e.Message);
        }
    }
}
