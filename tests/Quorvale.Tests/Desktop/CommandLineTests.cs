/*
 * Checks how the desktop program turns its arguments into options, and that it refuses bad ones.
 * Parse takes the environment as a function, so the tests choose what XDG_DATA_HOME holds without
 * changing the real process.
 */
using Quorvale.Desktop;
using Xunit;

namespace Quorvale.Tests.Desktop;

public class CommandLineTests
{
    /// <summary>
    /// Answers null for any variable, which makes Parse fall back to the folder under the user's
    /// home.
    /// </summary>
    static string? NoXdg(string _) => null;

    [Fact]
    public void Defaults_put_the_profile_under_the_users_data_folder()
    {
        var o = Options.Parse(Array.Empty<string>(), NoXdg);
        Assert.Equal("default", o.Profile);
        Assert.EndsWith(Path.Combine(".local", "share", "Quorvale", "profiles", "default"), o.DataDir);
        var x = Options.Parse(new[] { "--profile", "second" }, k => k == "XDG_DATA_HOME" ? "/data/home" : null);
        Assert.Equal(Path.Combine("/data/home", "Quorvale", "profiles", "second"), x.DataDir);
    }

    [Fact]
    public void Every_option_is_read()
    {
        var o = Options.Parse(new[] { "--data-dir", "/tmp/p", "--headless", "--frames", "30", "--screenshot", "a.png", "--scene", "gallery", "--window", "1152x864", "--lang", "de", "--ads", "none", "--store", "fail",
            "--open", "2,1,0.5" }, NoXdg);
        // The data folder is compared as a full path because Parse resolves it.
        Assert.Equal((Path.GetFullPath("/tmp/p"), true, 30, "a.png", "gallery", "de"), (o.DataDir, o.Headless, o.Frames, o.Screenshot, o.Scene, o.Language));
        Assert.Equal("2,1,0.5", o.Open);
        Assert.Equal("player", Options.Parse(new[] { "--open", "player" }, NoXdg).Open);
        Assert.Equal((1152, 864), (o.WindowWidth, o.WindowHeight));
        Assert.Equal((false, true), (o.LocalAdverts, o.StoreFails));
        // With no arguments, local adverts are on and the store works, the opposite of the values
        // given above.
        var d = Options.Parse(Array.Empty<string>(), NoXdg);
        Assert.Equal((true, false), (d.LocalAdverts, d.StoreFails));
    }

    /// <summary>
    /// The rows cover unknown names, missing values, frame counts below 1, profile names with path
    /// parts, and windows that are malformed or too small. An option name is not accepted as a
    /// profile name, and a position for --open needs three numbers.
    /// </summary>
    [Theory]
    [InlineData("--bogus")]
    [InlineData("--frames")]
    [InlineData("--frames", "0")]
    [InlineData("--frames", "-3")]
    [InlineData("--frames", "ten")]
    [InlineData("--profile", "../../etc")]
    [InlineData("--profile", "a/b")]
    [InlineData("--profile", "--headless")]
    [InlineData("--window", "1152")]
    [InlineData("--window", "1152x")]
    [InlineData("--window", "320x200")]
    [InlineData("--window", "-5x720")]
    [InlineData("--lang", "xx")]
    [InlineData("--lang", "../de")]
    [InlineData("--open", "shop")]
    [InlineData("--open", "2,1")]
    [InlineData("--ads", "maybe")]
    [InlineData("--store")]
    public void Bad_options_are_refused(params string[] args) =>
        Assert.Throws<UsageException>(() => Options.Parse(args, NoXdg));

    /// <summary>
    /// Bad usage has its own exit code, 2, while a profile that cannot be used exits with 1.
    /// </summary>
    [Fact]
    public void A_bad_option_exits_2() => Assert.Equal(2, Program.Main(new[] { "--nope" }));
}
