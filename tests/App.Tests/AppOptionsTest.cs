/*
 * Pins down how AppOptions.Parse turns command-line arguments into settings, and that its usage
 * text names the options. The tests cover the defaults, a full valid command line, rejected input
 * and help. Each calls the parser directly with an argument array, so no app is started and no
 * state passes between tests.
 */
namespace App.Tests;

public sealed class AppOptionsTest
{
    [Fact]
    public void No_options_give_the_defaults()
    {
        var options = AppOptions.Parse([]);
        Assert.Null(options.Server);
        Assert.Equal((1280, 720), (options.Width, options.Height));
        Assert.Null(options.ScreenshotPath);
        Assert.False(options.ShowHelp);
    }

    [Fact]
    public void Every_option_is_read_in_both_spellings()
    {
        // Width and frames use the equals form; the others take their value from the next
        // argument.
        var options = AppOptions.Parse(["--server", "http://127.0.0.1:5000/", "--width=800", "--height", "600", "--language", "th",
            "--data", "some/dir", "--screenshot", "out.png", "--frames=7"]);

        Assert.Equal(new Uri("http://127.0.0.1:5000/"), options.Server);
        Assert.Equal((800, 600), (options.Width, options.Height));
        Assert.Equal("th", options.Language);
        // Relative paths are expected back as absolute ones, resolved against the current
        // directory.
        Assert.Equal(Path.GetFullPath("some/dir"), options.DataDirectory);
        Assert.Equal(Path.GetFullPath("out.png"), options.ScreenshotPath);
        Assert.Equal(7, options.Frames);
    }

    /// <summary>
    /// Each row pairs bad arguments with a fragment of the expected message. In the third,
    /// "--height" must not be swallowed as the value of "--width".
    /// </summary>
    [Theory]
    [InlineData(new[] { "--bogus" }, "Unknown option '--bogus'")]
    [InlineData(new[] { "--width" }, "--width needs a value")]
    [InlineData(new[] { "--width", "--height", "5" }, "--width needs a value")]
    [InlineData(new[] { "--width", "wide" }, "--width needs a whole number")]
    [InlineData(new[] { "--height", "0" }, "from 1 to 16384")]
    [InlineData(new[] { "--frames", "-1" }, "--frames needs a whole number")]
    [InlineData(new[] { "--server", "ftp://example.invalid" }, "http:// or https://")]
    [InlineData(new[] { "--server", "not a url" }, "http:// or https://")]
    [InlineData(new[] { "--language", "../../etc" }, "--language needs a code")]
    public void Bad_options_are_reported_plainly(string[] args, string message)
    {
        // Assert.Throws matches the exact type, so an exception derived from ArgumentException
        // would fail here.
        var e = Assert.Throws<ArgumentException>(() => AppOptions.Parse(args));
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void Help_lists_every_option()
    {
        Assert.True(AppOptions.Parse(["--help"]).ShowHelp);
        foreach (var option in new[] { "--server", "--width", "--height", "--language", "--data", "--screenshot", "--frames", "--help" })
        {
            Assert.Contains(option, AppOptions.Usage);
        }
    }
}
