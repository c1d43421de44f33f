/*
 * Builds an event's whole line in memory before touching the file, so an exception while
 * serialising leaves the file as it was; no state is kept between calls.
 */
using System.Text.Json;
using Quorvale.Engine;

namespace Quorvale.Platform;

/// <summary>Where analytics events go. The local one appends one JSON object per line.</summary>
public interface IAnalyticsSink
{
    void Write(string name, IReadOnlyList<(string key, object? value)> parameters);
}

/// <summary>Appends events to "analytics.jsonl" in the profile folder (nothing without a profile folder).</summary>
public sealed class JsonLinesAnalyticsSink : IAnalyticsSink
{
    public const string FileName = "analytics.jsonl";

    public void Write(string name, IReadOnlyList<(string key, object? value)> parameters)
    {
        if (string.IsNullOrEmpty(Application.persistentDataPath)) return;
        using var ms = new MemoryStream();
        // The inner using flushes the JSON into the stream but leaves the stream open, so the
        // newline can follow it.
        using (var w = new Utf8JsonWriter(ms))
        {
            w.WriteStartObject();
            w.WriteString("event", name);
            w.WriteNumber("t", Math.Round(Time.realtimeSinceStartupAsDouble, 3));
            foreach (var (k, v) in parameters)
            {
                // The value's runtime type picks the JSON form: int 5 is written as 5, but bool
                // true reaches the default case and becomes the text "True".
                switch (v)
                {
                    case int i: w.WriteNumber(k, i); break;
                    case long l: w.WriteNumber(k, l); break;
                    // WriteNumber throws for NaN or an infinity.
                    case float f: w.WriteNumber(k, f); break;
                    case null: w.WriteNull(k); break;
                    default: w.WriteString(k, Convert.ToString(v, Inv.Culture)); break;
                }
            }
            w.WriteEndObject();
        }
        ms.WriteByte((byte)'\n');
        File.AppendAllText(Path.Combine(Application.persistentDataPath, FileName), System.Text.Encoding.UTF8.GetString(ms.ToArray()));
    }
}
