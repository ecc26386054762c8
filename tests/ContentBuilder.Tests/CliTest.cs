/*
 * Runs the command line inside the test process and checks its exit code and its messages.
 * RunAsync swaps the console's two streams for string writers during the call; the streams are
 * process-wide, so this relies on the assembly running its tests one after another.
 */
namespace ContentBuilder.Tests;

public sealed class CliTest
{
    [Theory]
    [InlineData("--port", "80a")]
    [InlineData("--https-port", "-1")]
    [InlineData("--root", "/no/such/server/folder")]
    public async Task Bad_serve_arguments_end_with_a_message_and_code_1(string option, string value)
    {
        // The port rows also pass a root that does not exist, yet expect "whole number": the bad
        // number has to be reported even though the folder is missing too.
        string[] args = option == "--root" ? ["serve", option, value] : ["serve", "--root", "/no/such/server/folder", option, value];

        var (code, _, errors) = await RunAsync(args);

        Assert.Equal(1, code);
        Assert.Contains(option == "--root" ? "does not exist" : "whole number", errors, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("--help")]
    [InlineData("-h")]
    [InlineData("build", "--help")]
    [InlineData("serve", "--help")]
    public async Task Help_prints_the_usage_and_ends_with_code_0(params string[] args)
    {
        var (code, output, _) = await RunAsync(args);

        Assert.Equal(0, code);
        Assert.Contains("Usage: ContentBuilder", output, StringComparison.Ordinal);
        Assert.Contains("--content-version N", output, StringComparison.Ordinal);
    }

    /// <summary>The command line as the tool runs it, with what it wrote to each stream.</summary>
    private static async Task<(int Code, string Output, string Errors)> RunAsync(string[] args)
    {
        var (output, errors) = (new StringWriter(), new StringWriter());
        var (outBefore, errorBefore) = (Console.Out, Console.Error);
        Console.SetOut(output);
        Console.SetError(errors);
        try
        {
            // Tuple elements are evaluated from left to right, so the writers are read only after
            // the command has ended.
            return (await Cli.RunAsync(args), output.ToString(), errors.ToString());
        }
        finally
        {
            Console.SetOut(outBefore);
            Console.SetError(errorBefore);
        }
    }
}
