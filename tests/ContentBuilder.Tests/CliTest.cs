namespace ContentBuilder.Tests;

public sealed class CliTest
{
    [Theory]
    [InlineData("--port", "80a")]
    [InlineData("--https-port", "-1")]
    [InlineData("--root", "/no/such/server/folder")]
    public async Task Bad_serve_arguments_end_with_a_message_and_code_1(string option, string value)
    {
        string[] args = option == "--root" ? ["serve", option, value] : ["serve", "--root", "/no/such/server/folder", option, value];
        var errors = new StringWriter();
        var before = Console.Error;
        Console.SetError(errors);
        try
        {
            Assert.Equal(1, await Cli.RunAsync(args));
        }
        finally
        {
            Console.SetError(before);
        }

        Assert.Contains(option == "--root" ? "does not exist" : "whole number", errors.ToString(), StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("--help")]
    [InlineData("-h")]
    [InlineData("build", "--help")]
    [InlineData("serve", "--help")]
    public async Task Help_prints_the_usage_and_ends_with_code_0(params string[] args)
    {
        var output = new StringWriter();
        var before = Console.Out;
        Console.SetOut(output);
        try
        {
            Assert.Equal(0, await Cli.RunAsync(args));
        }
        finally
        {
            Console.SetOut(before);
        }

        Assert.Contains("Usage: ContentBuilder", output.ToString(), StringComparison.Ordinal);
        Assert.Contains("--content-version N", output.ToString(), StringComparison.Ordinal);
    }
}
