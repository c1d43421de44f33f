using System.Text.Json;
using System.Text.Json.Nodes;
using Quorvale.Cloud.Store;

namespace Quorvale.Platform;

/// <summary>
/// Fills a cloud store from a fixture file, for tests and for trying things out with players,
/// saves, battle records, the last battle and a battle event already there:
/// <code>
/// { "db": { "Users": { ... }, "LastBattle": { ... }, "BattleEvent": { ... } },
///   "files": { "UsersData/KEY/data.dat": { "base64": "..." } or { "file": "saves/kay.dat" } },
///   "config": { "rewarded_video": "80", "test_devices": "..." } }
/// </code>
/// Each node under "db" replaces the node of that name; a "file" is read relative to the fixture.
/// </summary>
public static class CloudSeed
{
    public static void Apply(CloudStore store, string seedFile)
    {
        JsonObject root;
        try { root = JsonNode.Parse(File.ReadAllBytes(seedFile), documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip })?.AsObject() ?? throw Bad(seedFile, "", "the top level must be an object"); }
        catch (JsonException e) { throw Bad(seedFile, "", e.Message); }
        catch (InvalidOperationException) { throw Bad(seedFile, "", "the top level must be an object"); }
        var dir = Path.GetDirectoryName(Path.GetFullPath(seedFile))!;

        foreach (var (section, body) in root)
        {
            if (body is not JsonObject entries) throw Bad(seedFile, section, "must be an object");
            foreach (var (name, value) in entries)
            {
                try
                {
                    switch (section)
                    {
                        case "db": store.Set(name, value?.DeepClone(), Credential.Operator); break;
                        case "files": store.PutFile(name, FileBytes(value, dir), Credential.Operator); break;
                        case "config":
                            store.SetConfig(name, value is JsonValue v && v.GetValueKind() == JsonValueKind.String ? v.GetValue<string>() : throw new CloudStoreException("a remote setting is a text"), Credential.Operator);
                            break;
                        default: throw Bad(seedFile, section, "unknown section (db, files, config)");
                    }
                }
                catch (Exception e) when (e is CloudStoreException or IOException or FormatException)
                {
                    throw Bad(seedFile, section + "/" + name, e.Message);
                }
            }
        }
    }

    static byte[] FileBytes(JsonNode? value, string dir)
    {
        if (value?["base64"] is JsonValue b) return Convert.FromBase64String(b.GetValue<string>());
        if (value?["file"] is JsonValue f)
        {
            var name = f.GetValue<string>();
            if (Path.IsPathRooted(name)) throw new CloudStoreException("\"file\" is a path relative to the fixture");
            return File.ReadAllBytes(Path.Combine(dir, name));
        }
        throw new CloudStoreException("give the bytes as \"base64\" or as a \"file\"");
    }

    static CloudSeedException Bad(string file, string entry, string what) =>
        new(entry.Length == 0 ? $"{file}: {what}" : $"{file}: {entry}: {what}");
}

public sealed class CloudSeedException(string message) : Exception(message);
