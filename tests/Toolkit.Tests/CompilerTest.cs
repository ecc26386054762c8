/*
 * Checks the package compiler on folders of source files. Each test case works in its own
 * temporary folder, which is deleted afterwards. Broken sources are written there and must raise
 * an exception naming both the faulty file and the reason, while a sound fixture package is
 * compiled and written out to check the resulting file names.
 */
using Toolkit.Authoring;

namespace Toolkit.Tests;

public sealed class CompilerTest : IDisposable
{
    /// <summary>
    /// The random part of the name keeps cases and parallel runs from meeting in the same folder.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "ui-src-" + Guid.NewGuid().ToString("N"));

    public CompilerTest()
    {
        Directory.CreateDirectory(Path.Combine(_dir, "components"));
        File.Copy(Path.Combine(Fixtures.UiSource("RC_Login"), "images", "btn_green.png"), Path.Combine(_dir, "a.png"));
    }

    public void Dispose() => Directory.Delete(_dir, true);

    /// <summary>
    /// A null component means the fault lies in package.json itself. The other rows pair a minimal
    /// valid package with a faulty component, so the error can come only from the latter. In the
    /// gear row, for example, controller c has page a but the gear asks for b.
    /// </summary>
    [Theory]
    [InlineData("{\"name\":\"P\",\"images\":{\"a\":\"../../etc/passwd\"}}", null, "outside the package folder")]
    [InlineData("{\"name\":\"P\",\"images\":{\"a\":\"missing.png\"}}", null, "does not exist")]
    [InlineData("{\"name\":\"P\"}", "{\"size\":[10,10],\"children\":[{\"type\":\"image\",\"src\":\"nothing\"}]}", "not an item")]
    [InlineData("{\"name\":\"P\"}", "{\"size\":[10,10],\"children\":[{\"type\":\"graph\",\"fillColor\":\"red\"}]}", "not a colour")]
    [InlineData("{\"name\":\"P\"}", "{\"size\":[10,10],\"children\":[{\"type\":\"wobble\"}]}", "unknown child type")]
    [InlineData("{\"name\":\"P\"}", "{\"size\":[10,10],\"controllers\":[{\"name\":\"c\",\"pages\":[\"a\"]}],\"children\":[{\"type\":\"graph\",\"gears\":[{\"type\":\"display\",\"controller\":\"c\",\"pages\":[\"b\"]}]}]}", "has no page")]
    [InlineData("{\"name\":\"P\"", null, "not valid JSON")]
    public void Broken_sources_are_refused_with_the_file_and_the_reason(string package, string? component, string reason)
    {
        File.WriteAllText(Path.Combine(_dir, "package.json"), package);
        if (component is not null)
        {
            File.WriteAllText(Path.Combine(_dir, "components", "c.json"), component);
        }

        var e = Assert.Throws<PackageCompileException>(() => PackageCompiler.Compile(_dir));
        Assert.Contains(reason, e.Message, StringComparison.Ordinal);
        // The message must name the file at fault, so a component error reported against
        // package.json would fail here.
        Assert.Contains(component is null ? "package.json" : "c.json", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Writing_a_package_puts_the_description_and_its_atlases_in_the_folder()
    {
        var out_ = Path.Combine(_dir, "out");
        var files = Fixtures.Compiled("RC_Login").WriteTo(out_);
        // The names are sorted before comparing, so the order in which WriteTo returns its files
        // does not matter. The output folder lies inside the temporary one and is deleted with it.
        Assert.Equal(["RC_Login.bytes", "RC_Login_atlas0.png"], files.Select(Path.GetFileName).Order(StringComparer.Ordinal));
    }
}
