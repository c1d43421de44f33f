/*
 * Turns 2D vectors and colours into JSON and back for the serializer. Both readers reject bad
 * input with a JsonException carrying their Expected text, and Table's ReadRecord catches that
 * type and lists its message as a mistake, so the load goes on.
 */
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Quorvale.Engine.Content;

/// <summary>A 2D vector as a list of two numbers: [x, y].</summary>
public sealed class Vector2Json : JsonConverter<Vector2>, IContentConverter
{
    public string Expected => "a list of two numbers ([x, y])";

    public override Vector2 Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType != JsonTokenType.StartArray) throw new JsonException(Expected);
        Span<float> v = stackalloc float[2];
        int n = 0;
        while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
        {
            // The order matters: n == 2 stops a third number before v[n] would index past the
            // span, and the token test keeps TryGetSingle off non-numbers, where it throws
            // InvalidOperationException.
            if (reader.TokenType != JsonTokenType.Number || n == 2 || !reader.TryGetSingle(out v[n]) || !float.IsFinite(v[n]))
                throw new JsonException(Expected);
            n++;
        }
        // Catches short lists: [] ends with n at 0 and [5] with 1.
        if (n != 2) throw new JsonException(Expected);
        return new Vector2(v[0], v[1]);
    }

    public override void Write(Utf8JsonWriter writer, Vector2 value, JsonSerializerOptions options)
    {
        writer.WriteStartArray();
        writer.WriteNumberValue(value.X);
        writer.WriteNumberValue(value.Y);
        writer.WriteEndArray();
    }
}

/// <summary>A colour as the text "#RRGGBB" or "#RRGGBBAA" (or a colour name of the text tags).</summary>
public sealed class ColorJson : JsonConverter<Color>, IContentConverter
{
    public string Expected => "a colour (\"#RRGGBB\" or \"#RRGGBBAA\")";

    public override Color Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) =>
        reader.TokenType == JsonTokenType.String && Color.TryParseHtml(reader.GetString(), out var c) ? c : throw new JsonException(Expected);

    /// <summary>
    /// Alpha is written even when opaque, so red 255, green 0, blue 128, alpha 255 gives
    /// "#FF0080FF".
    /// </summary>
    public override void Write(Utf8JsonWriter writer, Color value, JsonSerializerOptions options) =>
        writer.WriteStringValue($"#{value.R8:X2}{value.G8:X2}{value.B8:X2}{value.A8:X2}");
}
