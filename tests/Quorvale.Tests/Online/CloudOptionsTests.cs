/*
 * Tests how command-line options choose the cloud's folder, address and seed file. Options.Parse
 * is given Xdg as its environment, so the expected paths do not depend on the machine. The last
 * test passes the parsed options on to CloudOptions.Apply, which must refuse a malformed seed
 * file.
 */
using Quorvale.Desktop;
using Xunit;

namespace Quorvale.Tests.OnlineServices;

public class CloudOptionsTests
{
    /// <summary>
    /// Any other variable reads as unset, so the default folder has to come from this one.
    /// </summary>
    static string? Xdg(string k) => k == "XDG_DATA_HOME" ? "/data/home" : null;

    [Fact]
    public void The_cloud_folder_sits_beside_the_profiles_unless_the_profile_is_kept_elsewhere()
    {
        Assert.Equal(Path.Combine("/data/home", "Quorvale", "cloud"), Options.Parse(["--profile", "b"], Xdg).CloudDir);
        // A trial profile never touches the player's real cloud.
        Assert.Equal(Path.Combine(Path.GetFullPath("/tmp/p"), "cloud"), Options.Parse(["--data-dir", "/tmp/p"], Xdg).CloudDir);
        // An explicit cloud folder wins over the one derived from the data folder.
        Assert.Equal(Path.GetFullPath("/tmp/c"), Options.Parse(["--data-dir", "/tmp/p", "--cloud-dir", "/tmp/c"], Xdg).CloudDir);
        var o = Options.Parse(["--cloud", "https://cloud.example:8443/q", "--cloud-seed", "seed.json"], Xdg);
        // The relative seed path is made absolute, and an address leaves the offline switch off.
        Assert.Equal(("https://cloud.example:8443/q", Path.GetFullPath("seed.json"), false), (o.CloudUrl, o.CloudSeed, o.CloudOffline));
        Assert.True(Options.Parse(["--cloud", "offline"], Xdg).CloudOffline);
    }

    /// <summary>
    /// An address needs an http-style scheme, and an option needs its value: in the last row
    /// --headless is not taken as the folder.
    /// </summary>
    [Theory]
    [InlineData("--cloud", "ftp://x")]
    [InlineData("--cloud", "cloud.example")]
    [InlineData("--cloud")]
    [InlineData("--cloud-seed")]
    [InlineData("--cloud-dir", "--headless")]
    public void Bad_cloud_options_are_refused(params string[] args) => Assert.Throws<UsageException>(() => Options.Parse(args, Xdg));

    [Fact]
    public void A_broken_fixture_stops_the_start_naming_the_file()
    {
        var dir = Support.TestHosts.TempDir();
        var seed = Path.Combine(dir, "seed.json");
        // Valid JSON of the wrong shape, a list where an object is expected, so the refusal comes
        // from checking the content.
        File.WriteAllText(seed, "{ \"db\": [] }");
        var err = Console.Error;
        var captured = new StringWriter();
        Console.SetError(captured);
        // The error stream and the run state belong to the whole process, so both are put back
        // even when the assertion fails.
        try { Assert.False(CloudOptions.Apply(Options.Parse(["--data-dir", dir, "--cloud-seed", seed], Xdg))); }
        finally { Console.SetError(err); Engine.RunState.ResetAll(); }
        Assert.Contains(seed + ": db: must be an object", captured.ToString());
    }
}
