using System.Runtime.CompilerServices;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Nodes;
using System.Text.Json.Serialization.Metadata;

namespace Quorvale.Engine.Content;

/// <summary>A converter for a content value type that can say, for a modder, what it expects ("a list of two numbers").</summary>
public interface IContentConverter
{
    string Expected { get; }
}

/// <summary>
/// Walks a parsed JSON value against the serializer's own description of the record it should become, and
/// reports every mistake in it, not only the first: wrong kinds, unknown and repeated fields, missing
/// required ones, nulls where none are allowed, enum names that do not exist, and bytes that are not UTF-8.
/// The serializer then only builds records the walk found sound.
/// </summary>
public static class JsonShape
{
    /// <summary>
    /// Reports every mistake in <paramref name="e"/> and gives the value with each unsound member left out (so the
    /// record's default stands there); false when the value itself is unsound. Rules can then still run over the
    /// rest of a record that has a mistake, and every mistake of a file is listed in one go.
    /// </summary>
    public static bool Check(JsonElement e, JsonTypeInfo ti, ContentPlace at, Action<ContentPlace, string> report, out JsonNode? sound)
    {
        sound = null;
        var type = ti.Type;
        var inner = Nullable.GetUnderlyingType(type);
        if (e.ValueKind == JsonValueKind.Null)
        {
            if (inner != null || type == typeof(JsonElement)) return true;
            report(at, $"must not be null (expected {Expected(ti)})");
            return false;
        }
        if (inner != null) return Check(e, ti.Options.GetTypeInfo(inner), at, report, out sound);
        switch (ti.Kind)
        {
            case JsonTypeInfoKind.Object: return CheckObject(e, ti, at, report, out sound);
            case JsonTypeInfoKind.Enumerable:
            {
                if (e.ValueKind != JsonValueKind.Array) { report(at, $"expected a list, found {Found(e)}"); return false; }
                var item = ti.Options.GetTypeInfo(ti.ElementType!);
                var list = new JsonArray();
                bool ok = true;
                int i = 0;
                // An unsound item spoils the list: leaving it out would shift the places of the ones after it.
                foreach (var x in e.EnumerateArray())
                    if (Check(x, item, at.Index(i++), report, out var n)) list.Add(n); else ok = false;
                sound = list;
                return ok;
            }
            case JsonTypeInfoKind.Dictionary:
            {
                if (e.ValueKind != JsonValueKind.Object) { report(at, $"expected an object of names and values, found {Found(e)}"); return false; }
                var value = ti.Options.GetTypeInfo(ti.ElementType!);
                var map = new JsonObject();
                Members(e, at, report, (name, v, place) =>
                {
                    if (Check(v, value, place, report, out var n)) map[name] = n;
                });
                sound = map;
                return true;
            }
            default:
                if (!CheckLeaf(e, ti, at, report)) return false;
                sound = e.ValueKind is JsonValueKind.Object or JsonValueKind.Array ? JsonNode.Parse(e.GetRawText()) : JsonValue.Create(e);
                return true;
        }
    }

    static bool CheckObject(JsonElement e, JsonTypeInfo ti, ContentPlace at, Action<ContentPlace, string> report, out JsonNode? sound)
    {
        sound = null;
        if (e.ValueKind != JsonValueKind.Object) { report(at, $"expected an object ({{ ... }}), found {Found(e)}"); return false; }
        var shape = ObjectShape.Of(ti);
        var kept = new JsonObject();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        Members(e, at, report, (name, v, place) =>
        {
            seen.Add(name);
            if (!shape.Settable.TryGetValue(name, out var p))
            {
                report(place, $"is not a field of this entry (fields: {shape.FieldList})");
                return;
            }
            if (v.ValueKind == JsonValueKind.Null && !p.IsSetNullable && p.PropertyType != typeof(JsonElement))
            {
                report(place, $"must not be null (expected {Expected(ti.Options.GetTypeInfo(p.PropertyType))})");
                return;
            }
            if (Check(v, ti.Options.GetTypeInfo(p.PropertyType), place, report, out var n)) kept[name] = n;
        });
        // Without a required field there is no record to build, and so none to check further.
        bool complete = true;
        foreach (var p in shape.Required.Where(p => !kept.ContainsKey(p.Name)))
        {
            if (!seen.Contains(p.Name)) report(at.Member(p.Name), $"is missing (expected {Expected(ti.Options.GetTypeInfo(p.PropertyType))})");
            complete = false;
        }
        if (complete) FillDefaults(shape, kept);
        sound = kept;
        return complete;
    }

    /// <summary>
    /// What the walk needs of a record type, worked out once per type: files hold thousands of records of a
    /// few types (a map's layers, a table's rows), and a start reads them all.
    /// </summary>
    sealed class ObjectShape
    {
        static readonly ConditionalWeakTable<JsonTypeInfo, ObjectShape> known = new();

        /// <summary>The fields a file can give, by name (a property without a setter is a computed one).</summary>
        public readonly Dictionary<string, JsonPropertyInfo> Settable;
        public readonly string FieldList;
        public readonly JsonPropertyInfo[] Required;
        /// <summary>Each field's own default as the file would spell it; none when the record has no blank to ask.</summary>
        public readonly (string name, JsonNode? value)[]? Defaults;

        ObjectShape(JsonTypeInfo ti)
        {
            Settable = ti.Properties.Where(p => p.Set != null).ToDictionary(p => p.Name, StringComparer.Ordinal);
            FieldList = string.Join(", ", Settable.Keys);
            Required = ti.Properties.Where(p => p.IsRequired).ToArray();
            var blank = ti.Type.GetConstructor(Type.EmptyTypes) != null ? Activator.CreateInstance(ti.Type) : null;
            if (blank != null)
                Defaults = ti.Properties.Where(p => p.Set != null && p.Get != null)
                    .Select(p => (p.Name, JsonSerializer.SerializeToNode(p.Get!(blank), ti.Options.GetTypeInfo(p.PropertyType)))).ToArray();
        }

        public static ObjectShape Of(JsonTypeInfo ti) => known.GetValue(ti, static t => new ObjectShape(t));
    }

    /// <summary>
    /// Writes the record's own default into every field the file leaves out. The generated reader builds records with
    /// init-only fields through one initializer that sets every field, so a field it is not given would otherwise
    /// become zero or null instead of the default the record declares.
    /// </summary>
    static void FillDefaults(ObjectShape shape, JsonObject kept)
    {
        if (shape.Defaults == null) return;
        foreach (var (name, value) in shape.Defaults)
            if (!kept.ContainsKey(name)) kept[name] = value?.DeepClone();
    }

    /// <summary>Each member once; a name given twice is a mistake (the reader would silently keep one of them).</summary>
    static void Members(JsonElement e, ContentPlace at, Action<ContentPlace, string> report, Action<string, JsonElement, ContentPlace> each)
    {
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var m in e.EnumerateObject())
        {
            string name;
            try { name = m.Name; }
            catch (InvalidOperationException) { report(at, "a field name holds bytes that are not UTF-8 text"); continue; }
            var place = at.Member(name);
            if (!names.Add(name)) { report(place, "is given twice"); continue; }
            each(name, m.Value, place);
        }
    }

    static bool CheckLeaf(JsonElement e, JsonTypeInfo ti, ContentPlace at, Action<ContentPlace, string> report)
    {
        if (Unsound(e) is { } problem) { report(at, problem); return false; }
        if (ti.Type == typeof(JsonElement)) return true;
        bool sound;
        if (ti.Type.IsEnum)
            sound = e.ValueKind == JsonValueKind.String && Enum.GetNames(ti.Type).Contains(e.GetString(), StringComparer.Ordinal);
        else if (Plain(e, ti) is { } plain) sound = plain;
        else
        {
            try { JsonSerializer.Deserialize(e, ti); sound = true; }
            catch (Exception x) when (x is JsonException or InvalidOperationException or FormatException or OverflowException) { sound = false; }
        }
        if (!sound) report(at, $"expected {Expected(ti)}, found {Found(e)}");
        return sound;
    }

    /// <summary>
    /// Whether a number, a text or a truth value fits the serializer's own reader for it, answered without running
    /// that reader (a map's tiles are thousands of numbers); null for every other type, which the reader then tries.
    /// </summary>
    static bool? Plain(JsonElement e, JsonTypeInfo ti)
    {
        if (ti.Options.NumberHandling != JsonNumberHandling.Strict || ti.Converter.GetType().Assembly != typeof(JsonSerializer).Assembly) return null;
        var t = ti.Type;
        if (t == typeof(string)) return e.ValueKind == JsonValueKind.String;
        if (t == typeof(bool)) return e.ValueKind is JsonValueKind.True or JsonValueKind.False;
        if (e.ValueKind != JsonValueKind.Number) return t == typeof(int) || t == typeof(long) || t == typeof(float) || t == typeof(double) ? false : null;
        if (t == typeof(int)) return e.TryGetInt32(out _);
        if (t == typeof(long)) return e.TryGetInt64(out _);
        if (t == typeof(float)) return e.TryGetSingle(out _);
        if (t == typeof(double)) return e.TryGetDouble(out _);
        return null;
    }

    /// <summary>What is wrong inside a value taken whole: a text that is not UTF-8, a name given twice.</summary>
    static string? Unsound(JsonElement e)
    {
        try
        {
            switch (e.ValueKind)
            {
                case JsonValueKind.String: _ = e.GetString(); break;
                case JsonValueKind.Array:
                    foreach (var x in e.EnumerateArray()) if (Unsound(x) is { } p) return p;
                    break;
                case JsonValueKind.Object:
                    var names = new HashSet<string>(StringComparer.Ordinal);
                    foreach (var m in e.EnumerateObject())
                    {
                        if (!names.Add(m.Name)) return $"gives \"{m.Name}\" twice";
                        if (Unsound(m.Value) is { } p) return p;
                    }
                    break;
            }
            return null;
        }
        catch (InvalidOperationException) { return "holds bytes that are not UTF-8 text"; }
    }

    /// <summary>What a value of the type looks like in a file, for a modder.</summary>
    public static string Expected(JsonTypeInfo ti)
    {
        var t = Nullable.GetUnderlyingType(ti.Type) ?? ti.Type;
        if (ti.Converter is IContentConverter c) return c.Expected;
        if (t.IsEnum) return "one of " + string.Join(", ", Enum.GetNames(t));
        if (t == typeof(string)) return "a text";
        if (t == typeof(bool)) return "true or false";
        if (t == typeof(int) || t == typeof(long) || t == typeof(short) || t == typeof(byte) || t == typeof(uint) || t == typeof(ulong))
            return "a whole number";
        if (t == typeof(float) || t == typeof(double) || t == typeof(decimal)) return "a number";
        return ti.Kind switch
        {
            JsonTypeInfoKind.Enumerable => "a list",
            JsonTypeInfoKind.Dictionary => "an object of names and values",
            JsonTypeInfoKind.Object => "an object ({ ... })",
            _ => "a " + t.Name,
        };
    }

    /// <summary>What the file holds instead, short enough for one line.</summary>
    public static string Found(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.String => $"the text \"{Short(e.GetString() ?? "")}\"",
        JsonValueKind.Number => "the number " + Short(e.GetRawText()),
        JsonValueKind.True => "true",
        JsonValueKind.False => "false",
        JsonValueKind.Null => "null",
        JsonValueKind.Array => Compact(e) is { Length: <= 40 } a ? "the list " + a : "a list",
        JsonValueKind.Object => Compact(e) is { Length: <= 40 } o ? "the object " + o : "an object",
        _ => e.ValueKind.ToString(),
    };

    static string Compact(JsonElement e)
    {
        try { return JsonSerializer.Serialize(e, JsonShapeJson.Default.JsonElement); }
        catch (InvalidOperationException) { return ""; }
    }

    static string Short(string s) => s.Length <= 40 ? s : s[..40] + "...";
}

[JsonSerializable(typeof(JsonElement))]
internal sealed partial class JsonShapeJson : JsonSerializerContext;
