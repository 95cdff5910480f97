/*
 * Turns GLSL source text into a list of uniform names, types, array lengths and default values.
 * Parse first has StripComments remove comments and directives, then cuts the text into statements
 * and picks each declaration apart by plain string search. TryType and ParseDefault handle the
 * type word and the initializer. Statements it cannot read are skipped without an error.
 */
using System.Globalization;
using System.Numerics;

namespace Slowblade.Engine.Rendering;

/// <summary>
/// Reads the uniform declarations of a GLSL source ("uniform vec4 _BaseColor = vec4(1.0);",
/// "uniform vec4 _BurnPoints[8];") so a material knows its shader's properties without a GPU.
/// Comments and preprocessor lines are skipped; an initializer of numbers gives the default value.
/// </summary>
public static class GlslUniformParser
{
    public static List<ShaderUniform> Parse(string source, List<ShaderUniform>? into = null)
    {
        // A list passed in is extended and returned, so several sources can be gathered into one.
        var result = into ?? new List<ShaderUniform>();
        // Stripping must come first: a semicolon inside a comment would split a statement, and a
        // directive such as #version, which has no semicolon, would hide the uniform after it.
        var text = StripComments(source);
        // Braces end a statement too: a declaration right after a function's closing brace (an
        // included file that follows another) is still a declaration.
        foreach (var rawStatement in text.Split([';', '{', '}']))
        {
            var statement = rawStatement.Trim();
            if (!statement.StartsWith("uniform ", StringComparison.Ordinal))
            {
                continue;
            }

            var body = statement["uniform ".Length..].Trim();
            string initializer = "";
            // The initializer is cut off before the word split, because the type and name are
            // found by counting from the end.
            var equals = body.IndexOf('=', StringComparison.Ordinal);
            if (equals >= 0)
            {
                initializer = body[(equals + 1)..].Trim();
                body = body[..equals].Trim();
            }

            var parts = body.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            // Taking the second word from the end lets a precision qualifier stand before the
            // type, as in "uniform highp vec4 _A".
            if (parts.Length < 2 || !TryType(parts[^2], out var type))
            {
                continue;
            }

            var name = parts[^1];
            var length = 1;
            var bracket = name.IndexOf('[', StringComparison.Ordinal);
            if (bracket >= 0)
            {
                var close = name.IndexOf(']', StringComparison.Ordinal);
                // For "_BurnPoints[8]" the brackets sit at 11 and 13, so one character is parsed
                // and length becomes 8. A missing "]" gives -1 and fails the first test; a size
                // that is not an integer literal drops the uniform.
                if (close < bracket || !int.TryParse(name.AsSpan(bracket + 1, close - bracket - 1), NumberStyles.Integer, CultureInfo.InvariantCulture, out length))
                {
                    continue;
                }

                name = name[..bracket];
            }

            // The first declaration of a name wins, including names already in the caller's list.
            // Directives are gone by now, so both branches of an #if reach this check.
            var exists = false;
            foreach (var u in result)
            {
                exists |= u.Name == name;
            }

            if (!exists)
            {
                result.Add(new ShaderUniform(name, type, length, ParseDefault(initializer)));
            }
        }

        return result;
    }

    private static bool TryType(string word, out ShaderUniformType type)
    {
        switch (word)
        {
            case "float": type = ShaderUniformType.Float; return true;
            case "int": case "bool": type = ShaderUniformType.Int; return true;
            case "vec2": type = ShaderUniformType.Vector2; return true;
            case "vec3": type = ShaderUniformType.Vector3; return true;
            case "vec4": type = ShaderUniformType.Vector4; return true;
            case "mat4": type = ShaderUniformType.Matrix; return true;
            case "sampler2D": type = ShaderUniformType.Texture; return true;
            default: type = default; return false;
        }
    }

    private static Vector4 ParseDefault(string initializer)
    {
        if (initializer.Length == 0)
        {
            return Vector4.Zero;
        }

        var open = initializer.IndexOf('(', StringComparison.Ordinal);
        var inner = open >= 0 ? initializer[(open + 1)..].TrimEnd(')', ' ') : initializer;
        var numbers = inner.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries);
        Span<float> v = stackalloc float[4];
        var count = 0;
        foreach (var n in numbers)
        {
            // Words that do not parse as numbers are passed over without using up a component.
            if (count < 4 && float.TryParse(n, NumberStyles.Float, CultureInfo.InvariantCulture, out var f))
            {
                v[count++] = f;
            }
        }

        if (count == 1)
        {
            // vec4(1.0) fills every component, as GLSL does.
            return new Vector4(v[0]);
        }

        return new Vector4(v[0], v[1], v[2], v[3]);
    }

    private static string StripComments(string source)
    {
        var builder = new System.Text.StringBuilder(source.Length);
        for (var i = 0; i < source.Length; i++)
        {
            var lineStart = i == 0 || source[i - 1] == '\n';
            if ((source[i] == '/' && i + 1 < source.Length && source[i + 1] == '/') || (lineStart && source[i] == '#'))
            {
                // The loop stops on the newline, which the outer i++ then steps over, so it is
                // appended by hand below.
                while (i < source.Length && source[i] != '\n')
                {
                    i++;
                }

                builder.Append('\n');
            }
            else if (source[i] == '/' && i + 1 < source.Length && source[i + 1] == '*')
            {
                var end = source.IndexOf("*/", i + 2, StringComparison.Ordinal);
                // end + 1 is the closing slash, and the outer i++ moves past it. An unclosed
                // comment swallows the rest of the source.
                i = end < 0 ? source.Length : end + 1;
                builder.Append(' ');
            }
            else
            {
                builder.Append(source[i]);
            }
        }

        return builder.ToString();
    }
}
