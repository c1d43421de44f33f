using Quorvale.Platform;

namespace Quorvale.Desktop;

/// <summary>Hands the cloud options to the game and fills the cloud from a fixture when asked.</summary>
public static class CloudOptions
{
    /// <summary>False (with the reason on stderr) when the fixture could not be loaded.</summary>
    public static bool Apply(Options opts)
    {
        CloudServices.Config = new CloudConfig
        {
            CloudDir = opts.CloudDir, ServerUrl = opts.CloudUrl, Offline = opts.CloudOffline,
            GameServicesUser = opts.GameServicesUser,
        };
        if (opts.CloudSeed is null) return true;
        if (opts.CloudOffline || opts.CloudUrl is not null)
        {
            Console.Error.WriteLine("Quorvale: --cloud-seed fills the cloud folder; it does not go with --cloud");
            return false;
        }
        try
        {
            using var store = Cloud.Store.CloudStore.OpenSqlite(Path.Combine(opts.CloudDir, CloudConfig.StoreFile));
            CloudSeed.Apply(store, opts.CloudSeed);
            Console.WriteLine($"Cloud filled from {opts.CloudSeed}");
            return true;
        }
        catch (Exception e) when (e is CloudSeedException or Cloud.Store.CloudStoreException or IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"Quorvale: {e.Message}");
            return false;
        }
    }
}
