using Quorvale.Engine.Content;

namespace Quorvale.Platform;

/// <summary>
/// Remote settings as the game ships them (content/data/remote_config.json): setting → text, the
/// values the embedded cloud serves where its own store has none. The list of test devices is
/// never shipped: the cloud decides which devices test.
/// </summary>
public sealed record RemoteDefaults
{
    public IReadOnlyDictionary<string, string> Values { get; init; } = new Dictionary<string, string>();

    public static void Check(RemoteDefaults d, EntryCheck c)
    {
        var values = c.In(nameof(Values));
        foreach (var key in d.Values.Keys)
        {
            if (key.Length == 0) values.Fail("", "a setting needs a name");
            else if (key == Cloud.Store.CloudStore.TestDevicesKey) values.In(key).Fail("", "test devices are listed in the cloud, never shipped with the game");
        }
    }
}
