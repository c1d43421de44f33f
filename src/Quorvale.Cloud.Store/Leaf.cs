/*
 * Converts a JSON scalar into a small value and back, and derives from it a byte key that sorts as
 * the value does. FromNode picks the kind, and the kind decides which of I, F and S holds the data
 * that ToNode, SortKey and Write take. FromNode refuses objects, arrays and null; a leaf of kind
 * Object carries no data and comes out as an empty object.
 */
using System.Buffers.Binary;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Quorvale.Cloud.Store;

/// <summary>
/// These numbers are not the sort order: Object is 0 here, yet its sort key is 4 and comes last.
/// </summary>
enum LeafKind : byte { Object = 0, Bool = 1, Int = 2, Double = 3, String = 4 }

/// <summary>
/// One stored value. Integers stay 64-bit integers (never through a double), other numbers are
/// doubles. <see cref="SortKey"/> is a byte string whose byte order is the tree's value order:
/// booleans (false first), then numbers by value, then strings by UTF-8 code unit, then objects.
/// </summary>
readonly record struct Leaf(LeafKind Kind, long I, double F, string? S)
{
    public static Leaf FromNode(JsonNode node)
    {
        switch (node.GetValueKind())
        {
            case JsonValueKind.True: return new(LeafKind.Bool, 1, 0, null);
            case JsonValueKind.False: return new(LeafKind.Bool, 0, 0, null);
            case JsonValueKind.String: return new(LeafKind.String, 0, 0, node.GetValue<string>());
            case JsonValueKind.Number:
                var v = node.AsValue();
                if (v.TryGetValue<long>(out var l)) return new(LeafKind.Int, l, 0, null);
                // A node built from an int does not answer to long, so each form is tried in turn;
                // 1.5 fails them all and becomes a double.
                if (v.TryGetValue<int>(out var i)) return new(LeafKind.Int, i, 0, null);
                if (v.TryGetValue<JsonElement>(out var e) && e.TryGetInt64(out l)) return new(LeafKind.Int, l, 0, null);
                var d = v.TryGetValue<JsonElement>(out e) ? e.GetDouble() : v.GetValue<double>();
                if (!double.IsFinite(d)) throw new CloudStoreException("numbers must be finite");
                return new(LeafKind.Double, 0, d, null);
            default: throw new CloudStoreException($"a {node.GetValueKind()} is not a stored value");
        }
    }

    public JsonNode ToNode() => Kind switch
    {
        LeafKind.Bool => JsonValue.Create(I != 0),
        LeafKind.Int => JsonValue.Create(I),
        LeafKind.Double => JsonValue.Create(F),
        LeafKind.String => JsonValue.Create(S!),
        _ => new JsonObject(),
    };

    public byte[] SortKey()
    {
        switch (Kind)
        {
            case LeafKind.Bool: return [1, (byte)I];
            case LeafKind.Int: return NumberKey(I, I);
            case LeafKind.Double:
                // The integer half makes equal values equal keys (5 and 5.0) and orders big integers exactly.
                long whole = F >= 9.2233720368547758E18 ? long.MaxValue : F <= -9.2233720368547758E18 ? long.MinValue : (long)Math.Floor(F);
                return NumberKey(F, whole);
            case LeafKind.String:
                var key = new byte[1 + Encoding.UTF8.GetByteCount(S!)];
                key[0] = 3;
                Encoding.UTF8.GetBytes(S!, key.AsSpan(1));
                return key;
            default: return [4];
        }
    }

    static byte[] NumberKey(double d, long whole)
    {
        if (d == 0) d = 0; // -0 and 0 are one value
        var key = new byte[17];
        key[0] = 2;
        long bits = BitConverter.DoubleToInt64Bits(d);
        // Compared as raw bytes, negative doubles would sort last and in reverse. Inverting them,
        // and setting the top bit of the others, gives rising first bytes: -2 gives 3F, -1 gives
        // 40, 1 gives BF.
        bits = bits < 0 ? ~bits : bits ^ long.MinValue;
        BinaryPrimitives.WriteInt64BigEndian(key.AsSpan(1), bits);
        // Decides only when the doubles tie: 2^53 and 2^53 + 1 round to one double but differ
        // here. Flipping the sign bit puts negatives first.
        BinaryPrimitives.WriteInt64BigEndian(key.AsSpan(9), whole ^ long.MinValue);
        return key;
    }

    public void Write(Utf8JsonWriter w)
    {
        switch (Kind)
        {
            case LeafKind.Bool: w.WriteBooleanValue(I != 0); break;
            case LeafKind.Int: w.WriteNumberValue(I); break;
            case LeafKind.Double: w.WriteNumberValue(F); break;
            case LeafKind.String: w.WriteStringValue(S); break;
            default: w.WriteStartObject(); w.WriteEndObject(); break;
        }
    }
}
