using Quorvale.Tests.Support;

namespace Quorvale.Tests.OnlineServices;

/// <summary>
/// An online test on a folder of its own, its cloud played embedded or through the cloud service
/// (a subclass passes the server); the games it started end with it, and the next test starts embedded.
/// </summary>
public abstract class CloudTest : IDisposable
{
    protected CloudTest(CloudServer? server) => CloudUnderTest.Use(server);

    protected readonly string root = TestHosts.TempDir();
    protected string Cloud => Path.Combine(root, "cloud");

    public void Dispose()
    {
        OnlineHosts.End();
        CloudUnderTest.Use(null);
        GC.SuppressFinalize(this);
    }
}
