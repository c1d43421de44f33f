using System.Text.Json;
using Quorvale.Engine;

namespace Quorvale.Core;

/// <summary>
/// The authored values of the game scene (content/data/game.json): the store's save period, the
/// clock's speed, the light over the day, the HUD clock, the maps. A missing file or field keeps
/// the code's default; a field of the wrong kind is logged with the file and field name.
/// </summary>
public sealed class SceneData
{
    public const string Path = "data/game.json";
    readonly JsonElement root;
    readonly string file;

    SceneData(JsonElement root, string file) { this.root = root; this.file = file; }

    public static SceneData Load(string path = Path)
    {
        var file = System.IO.Path.Combine(Application.contentPath, path);
        try
        {
            if (!string.IsNullOrEmpty(Application.contentPath) && File.Exists(file))
                return new SceneData(JsonDocument.Parse(File.ReadAllBytes(file)).RootElement.Clone(), file);
        }
        catch (JsonException e) { Debug.LogError($"{file}: {e.Message}; using the built-in scene values"); }
        return new SceneData(default, file);
    }

    /// <summary>One section of the file ("globals", "sun", ...).</summary>
    public Section this[string name] =>
        new(root.ValueKind == JsonValueKind.Object && root.TryGetProperty(name, out var e) ? e : default, file, name);

    public readonly struct Section(JsonElement e, string file, string path)
    {
        public readonly JsonElement Element = e;

        bool Get(string field, JsonValueKind kind, out JsonElement v)
        {
            v = default;
            if (Element.ValueKind != JsonValueKind.Object || !Element.TryGetProperty(field, out v)) return false;
            if (v.ValueKind == kind || (kind == JsonValueKind.True && v.ValueKind == JsonValueKind.False)) return true;
            Debug.LogError($"{file}: {path}.{field} should be {Describe(kind)}, not {v.ValueKind}");
            return false;
        }

        static string Describe(JsonValueKind k) => k switch
        {
            JsonValueKind.Number => "a number",
            JsonValueKind.True => "true or false",
            JsonValueKind.String => "a text",
            JsonValueKind.Array => "a list",
            _ => k.ToString(),
        };

        public Section this[string field] => new(Get(field, JsonValueKind.Object, out var v) ? v : default, file, path + "." + field);

        public float Float(string field, float d) => Get(field, JsonValueKind.Number, out var v) ? v.GetSingle() : d;
        public int Int(string field, int d) => Get(field, JsonValueKind.Number, out var v) && v.TryGetInt32(out var i) ? i : d;
        public bool Bool(string field, bool d) => Get(field, JsonValueKind.True, out var v) ? v.GetBoolean() : d;
        public string Text(string field, string d) => Get(field, JsonValueKind.String, out var v) ? v.GetString() ?? d : d;

        public List<string> Texts(string field) =>
            Get(field, JsonValueKind.Array, out var v) ? v.EnumerateArray().Where(x => x.ValueKind == JsonValueKind.String).Select(x => x.GetString()!).ToList() : new();

        public Vector2 Vec2(string field, Vector2 d) =>
            Get(field, JsonValueKind.Array, out var v) && v.GetArrayLength() == 2 ? new Vector2(v[0].GetSingle(), v[1].GetSingle()) : d;

        public Color Colour(string field, Color d)
        {
            if (!Get(field, JsonValueKind.String, out var v)) return d;
            if (Color.TryParseHtml(v.GetString(), out var c)) return c;
            Debug.LogError($"{file}: {path}.{field} is not a colour: \"{v.GetString()}\"");
            return d;
        }

        /// <summary>A list of {"time", "color"} keys.</summary>
        public Gradient Gradient(string field)
        {
            if (!Get(field, JsonValueKind.Array, out var v)) return new Gradient();
            var keys = new List<(float, Color)>();
            int i = 0;
            foreach (var k in v.EnumerateArray())
            {
                var key = new Section(k, file, $"{path}.{field}[{i++}]");
                keys.Add((key.Float("time", 0), key.Colour("color", Color.white)));
            }
            return keys.Count > 0 ? new Gradient(keys.ToArray()) : new Gradient();
        }

        /// <summary>The entries of a list of objects.</summary>
        public IEnumerable<Section> Items(string field)
        {
            if (!Get(field, JsonValueKind.Array, out var v)) yield break;
            int i = 0;
            foreach (var item in v.EnumerateArray()) yield return new Section(item, file, $"{path}.{field}[{i++}]");
        }
    }

    /// <summary>The top level itself as a section.</summary>
    public Section Root => new(root, file, "");
}
