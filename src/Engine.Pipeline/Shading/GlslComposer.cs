/*
 * Assembles the GLSL text of one compile. Compose writes the header lines, then Append copies the
 * source line by line and calls itself for each include, with one set of included names shared by
 * the whole recursion. Blank lines and #line directives keep the compiler's line numbers in step
 * with the text being copied.
 */
using System.Text;

namespace Engine.Pipeline.Shading;

/// <summary>
/// Builds the text one stage compiles: the version line, the stage's define (VERTEX, FRAGMENT, COMPUTE, or a
/// kernel's), the keywords switched on, then the source with its <c>#include "name"</c> lines replaced by the
/// registered include files (each at most once).
/// </summary>
internal static class GlslComposer
{
    public static string Compose(string source, string sourceName, string stage, IReadOnlyList<string> defines)
    {
        var text = new StringBuilder(source.Length + 4096);
        text.Append("#version 450 core\n");
        text.Append("#define ").Append(stage).Append('\n');
        foreach (var d in defines)
        {
            text.Append("#define ").Append(d).Append('\n');
        }

        var included = new HashSet<string>(StringComparer.Ordinal);
        Append(text, source, sourceName, included, 0);
        return text.ToString();
    }

    private static void Append(StringBuilder text, string source, string sourceName, HashSet<string> included, int depth)
    {
        // The top source has depth 0. Names already included are not expanded again, so only a
        // chain of distinct names gets this deep.
        if (depth > 16)
        {
            throw new FormatException($"Shader source '{sourceName}': includes nest deeper than 16 (a cycle?).");
        }

        var lineNumber = 0;
        text.Append("#line 1\n");
        foreach (var raw in source.Split('\n'))
        {
            lineNumber++;
            var line = raw.TrimEnd('\r');
            var trimmed = line.TrimStart();
            // Compose has already written the version line; a blank one takes its place so the
            // numbering holds.
            if (trimmed.StartsWith("#version", StringComparison.Ordinal))
            {
                text.Append('\n');
                continue;
            }

            if (trimmed.StartsWith("#include", StringComparison.Ordinal))
            {
                var first = trimmed.IndexOf('"');
                var last = trimmed.LastIndexOf('"');
                if (first < 0 || last <= first)
                {
                    throw new FormatException($"Shader source '{sourceName}' line {lineNumber}: an include names its file in double quotes.");
                }

                var name = trimmed[(first + 1)..last];
                // The name is added before its text is expanded, so an include that names itself
                // is not expanded twice.
                if (included.Add(name))
                {
                    var include = ShaderLibrary.FindInclude(name)
                        ?? throw new FormatException($"Shader source '{sourceName}' line {lineNumber}: include \"{name}\" is not registered.");
                    Append(text, include, name, included, depth + 1);
                    text.Append("#line ").Append(lineNumber + 1).Append('\n');
                }
                else
                {
                    text.Append('\n');
                }

                continue;
            }

            text.Append(line).Append('\n');
        }
    }
}
