using System.Globalization;
using System.Text;
using System.Text.Json;
using Cadence.Engine;

namespace Cadence.Game.PlatformServices;

/// <summary>
/// Stand-in of an analytics service: writes each record as one JSON object per line to a log
/// file in the data folder (time, session, sink, kind, name, ordered typed parameters), and flags
/// names a real service would refuse with a "warning" field and a warning in the debug log.
/// Readiness can be switched off and on, so the hub's queue can be seen working on this machine.
/// The file is only ever appended to: a torn last line after a crash loses that line alone.
/// </summary>
public sealed class LocalAnalyticsSink : IAnalyticsSink
{
    public const string DefaultFileName = "analytics.log";

    private bool failedOnce;

    public LocalAnalyticsSink(string name, string fileName = DefaultFileName)
    {
        Name = name;
        FileName = fileName;
    }

    public string Name { get; }
    public string FileName { get; }
    public bool Ready { get; set; } = true;
    public bool IsReady => Ready;

    /// <summary>The clock of the "time" field; tests pin it.</summary>
    public Func<DateTime> Now { get; set; } = () => DateTime.Now;

    public string FilePath => Path.Combine(AppPaths.DataFolder, FileName);

    public void Send(AnalyticsRecord record)
    {
        if (record == null) return;
        string warning = record.Kind == AnalyticsRecordKind.Event || record.Kind == AnalyticsRecordKind.UserProperty
            ? AnalyticsNameRules.Check(record.Name, record.Parameters)
            : null;
        if (warning != null) Log.Warning("[Analytics:" + Name + "] " + warning);
        string line = FormatLine(record, warning);
        try
        {
            Directory.CreateDirectory(AppPaths.DataFolder);
            File.AppendAllText(FilePath, line + "\n", new UTF8Encoding(false));
            failedOnce = false;
        }
        catch (Exception e)
        {
            if (!failedOnce) Log.Warning("[Analytics:" + Name + "] cannot write " + FilePath + ": " + e.Message);
            failedOnce = true;
        }
    }

    /// <summary>The JSON line of a record.</summary>
    public string FormatLine(AnalyticsRecord record, string warning)
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms))
        {
            w.WriteStartObject();
            w.WriteString("time", Now().ToString("yyyy-MM-dd'T'HH:mm:ss.fff", CultureInfo.InvariantCulture));
            w.WriteNumber("session", record.Session);
            w.WriteString("sink", Name);
            w.WriteString("kind", KindName(record.Kind));
            w.WriteString("name", record.Name ?? "");
            w.WriteStartArray("params");
            foreach (var p in record.Parameters ?? AnalyticsRecord.NoParameters)
            {
                w.WriteStartObject();
                w.WriteString("name", p.Name);
                switch (p.Kind)
                {
                    case AnalyticsValueKind.Integer:
                        w.WriteString("type", "int");
                        w.WriteNumber("value", p.IntegerValue);
                        break;
                    case AnalyticsValueKind.Float:
                        w.WriteString("type", "float");
                        if (double.IsFinite(p.FloatValue)) w.WriteNumber("value", p.FloatValue);
                        else w.WriteString("value", p.ValueText);
                        break;
                    default:
                        w.WriteString("type", "string");
                        w.WriteString("value", p.TextValue ?? "");
                        break;
                }
                w.WriteEndObject();
            }
            w.WriteEndArray();
            if (warning != null) w.WriteString("warning", warning);
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(ms.ToArray());
    }

    public static string KindName(AnalyticsRecordKind kind) => kind switch
    {
        AnalyticsRecordKind.Screen => "screen",
        AnalyticsRecordKind.UserProperty => "user_property",
        AnalyticsRecordKind.UserId => "user_id",
        _ => "event",
    };
}
