using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.RegularExpressions;
using Raylib_cs;

namespace Engine.Raylib;

/// <summary>Shader source as the content writes it: <c>#include "file"</c> lines (relative to
/// content/shaders, once each, their own <c>#version</c> dropped) and material properties declared as
/// uniforms whose names start with '_', with optional defaults (<c>uniform float _DitherAlpha = 1.0;</c>).</summary>
static partial class ShaderSource
{
    [GeneratedRegex(@"^\s*#include\s+""([^""]+)""\s*$", RegexOptions.Multiline)]
    private static partial Regex IncludeLine();

    [GeneratedRegex(@"^\s*#version[^\n]*\n?", RegexOptions.Multiline)]
    private static partial Regex VersionLine();

    /// <summary>
    /// Takes one name per declaration: "uniform float _A, _B;", arrays, integers and samplers do
    /// not match and yield no property.
    /// </summary>
    [GeneratedRegex(@"\buniform\s+(float|vec2|vec3|vec4)\s+(_\w+)\s*(?:=\s*([^;]+))?;")]
    private static partial Regex PropertyUniform();

    [GeneratedRegex(@"\buniform\s+mat4\s+(matModel|matNormal)\s*;")]
    private static partial Regex InstanceUniform();

    [GeneratedRegex(@"\bmvp\b")]
    private static partial Regex MvpUse();

    /// <summary>Attribute locations of an instanced program's per-instance matrices (four each), clear
    /// of the ones raylib gives a mesh's own attributes.</summary>
    public const int InstanceModelLocation = 8, InstanceNormalLocation = 12;

    /// <summary>The instanced form of an expanded vertex program: its <c>matModel</c> and <c>matNormal</c>
    /// uniforms become per-instance attributes, the rest stays word for word, so each copy is shaded
    /// exactly as a single draw would shade it. Null when the program has no <c>matModel</c> uniform or
    /// goes by a per-draw <c>mvp</c>.</summary>
    public static string? Instanced(string vertexSource)
    {
        var code = StripComments(vertexSource);
        if (MvpUse().IsMatch(code) || !InstanceUniform().Matches(code).Any(m => m.Groups[1].Value == "matModel")) return null;
        return InstanceUniform().Replace(vertexSource, m => m.Groups[1].Value == "matModel"
            ? $"layout(location = {InstanceModelLocation}) in mat4 matModel;"
            : $"layout(location = {InstanceNormalLocation}) in mat4 matNormal;");
    }

    /// <summary>Replaces include lines with the files they name; a missing file throws <see cref="IOException"/>.</summary>
    public static string Expand(string source, string dir) => Expand(source, dir, new HashSet<string>(StringComparer.Ordinal), 0);

    static string Expand(string source, string dir, HashSet<string> seen, int depth)
    {
        // The seen set already stops cycles, so this bounds long chains: the root is depth 0,
        // eight nested levels pass and a ninth throws.
        if (depth > 8) throw new IOException("#include nested too deep");
        return IncludeLine().Replace(source, m =>
        {
            var path = Path.GetFullPath(Path.Combine(dir, m.Groups[1].Value));
            // A repeated include becomes empty text, so definitions shared by two files appear
            // once. Adding the path before recursing is what ends a cycle.
            if (!seen.Add(path)) return "";
            if (!File.Exists(path)) throw new IOException($"#include \"{m.Groups[1].Value}\": no file {path}");
            var text = VersionLine().Replace(File.ReadAllText(path), "");
            // Nested includes resolve against the included file's own folder, not the caller's
            // dir.
            return Expand(text, Path.GetDirectoryName(path)!, seen, depth + 1) + "\n";
        });
    }

    /// <summary>A material property a shader declares.</summary>
    public readonly record struct Property(string name, ShaderUniformDataType type, Vector4 fallback);

    /// <summary>The material properties of <paramref name="source"/> (expanded), with their defaults (zero when none).</summary>
    public static List<Property> Properties(string source)
    {
        var list = new List<Property>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (Match m in PropertyUniform().Matches(StripComments(source)))
        {
            var name = m.Groups[2].Value;
            // The first declaration wins; a later one's default is ignored.
            if (!seen.Add(name)) continue;
            var type = m.Groups[1].Value switch
            {
                "float" => ShaderUniformDataType.Float,
                "vec2" => ShaderUniformDataType.Vec2,
                "vec3" => ShaderUniformDataType.Vec3,
                _ => ShaderUniformDataType.Vec4,
            };
            list.Add(new Property(name, type, m.Groups[3].Success ? ParseValue(m.Groups[3].Value) : Vector4.Zero));
        }
        return list;
    }

    /// <summary>
    /// Keeps commented-out uniforms from being reported as properties. A line comment leaves its
    /// newline behind, a block comment leaves nothing, and an unclosed block runs to the end of the
    /// text.
    /// </summary>
    static string StripComments(string s)
    {
        var sb = new StringBuilder(s.Length);
        for (int i = 0; i < s.Length; i++)
        {
            if (s[i] == '/' && i + 1 < s.Length && s[i + 1] == '/') { while (i < s.Length && s[i] != '\n') i++; sb.Append('\n'); continue; }
            if (s[i] == '/' && i + 1 < s.Length && s[i + 1] == '*') { i += 2; while (i + 1 < s.Length && !(s[i] == '*' && s[i + 1] == '/')) i++; i++; continue; }
            sb.Append(s[i]);
        }
        return sb.ToString();
    }

    /// <summary>"1.0", "vec4(1.0, 0.5, 0.0, 1.0)" or "vec3(0.5)".</summary>
    static Vector4 ParseValue(string text)
    {
        var t = text.Trim();
        int open = t.IndexOf('(');
        if (open >= 0 && t.EndsWith(')')) t = t[(open + 1)..^1];
        var parts = t.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries);
        var v = new float[4];
        // A part that does not parse stays 0; the invariant culture keeps '.' as the decimal point
        // in every locale.
        for (int i = 0; i < parts.Length && i < 4; i++)
            float.TryParse(parts[i], NumberStyles.Float, CultureInfo.InvariantCulture, out v[i]);
        // A single number fills all four components: "vec3(0.5)" gives 0.5 in w too, while
        // "vec2(1.0, 2.0)" gives (1, 2, 0, 0).
        if (parts.Length == 1) v[1] = v[2] = v[3] = v[0];
        return new Vector4(v[0], v[1], v[2], v[3]);
    }
}
