/*
 * Serialises an event into a buffer kept between calls, then opens, appends to and closes the file
 * within the same call, so calls on one instance must not overlap.
 */
using System.Text.Json;

namespace Quorvale.Platform;

/// <summary>Appends each event as one JSON object a line to "analytics.jsonl" in the profile folder (nothing without one).</summary>
public sealed class JsonLinesAnalyticsSink : IAnalyticsSink
{
    public const string FileName = "analytics.jsonl";
    readonly System.Buffers.ArrayBufferWriter<byte> buffer = new();

    public void Log(string name, IReadOnlyList<AnalyticsParam> parameters)
    {
        if (string.IsNullOrEmpty(Application.persistentDataPath)) return;
        buffer.Clear();
        // Disposing the writer flushes it, so the buffer holds the whole object before it is
        // copied to the file.
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteString("event", name);
            w.WriteNumber("t", Math.Round(Time.realtimeSinceStartupAsDouble, 3));
            // Only a null Text selects Number; an empty string is still written as text.
            foreach (var p in parameters)
                if (p.IsText) w.WriteString(p.Name, p.Text); else w.WriteNumber(p.Name, p.Number);
            w.WriteEndObject();
        }
        using var file = new FileStream(Path.Combine(Application.persistentDataPath, FileName), FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
        file.Write(buffer.WrittenSpan);
        file.WriteByte((byte)'\n');
    }
}
