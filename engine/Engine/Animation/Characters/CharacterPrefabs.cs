using System.Globalization;
using System.Numerics;
using System.Text;

namespace Engine.Characters;

/// <summary>Writes a built character as a prefab file (content/prefabs/characters/&lt;Template&gt;.json),
/// so that scenes can place characters like any other prefab and designers can reference bones
/// ("Boy/Hips/Body/Neck"). The builders stay the source: a test checks that the files match them.</summary>
public static class CharacterPrefabs
{
    /// <summary>Prefab folder below content/prefabs.</summary>
    public const string Folder = "characters";

    /// <summary>The prefab text of a character tree (mesh renderers, swing bones, the animator and the part
    /// batch), headed by a comment that names <paramref name="builtBy"/>, the code that is its source.</summary>
    public static string ToJson(GameObject root, string builtBy)
    {
        var sb = new StringBuilder();
        sb.Append("// Built by ").Append(builtBy).Append("; regenerate rather than edit.\n");
        Write(sb, root, 0, isRoot: true);
        sb.Append('\n');
        return sb.ToString();
    }

    static void Write(StringBuilder sb, GameObject go, int depth, bool isRoot)
    {
        string pad = new(' ', depth * 2);
        var t = go.transform;
        var parts = new List<string> { $"\"name\": \"{go.name}\"" };
        if (!isRoot)
        {
            if (t.localPosition != Vector3.Zero) parts.Add($"\"position\": {Vec(t.localPosition)}");
            var e = MathX.ToEuler(t.localRotation);
            // The angle test ignores rounding noise around identity. Rotations keep 2 decimals,
            // the other vectors 4.
            if (MathX.Angle(t.localRotation, Quaternion.Identity) > 1e-3f) parts.Add($"\"rotation\": {Vec(new Vector3(Signed(e.X), Signed(e.Y), Signed(e.Z)), 2)}");
            var s = t.localScale;
            // A uniform scale shrinks to a single number: (0.5, 0.5, 0.5) gives 0.5, not a list.
            if (s != Vector3.One) parts.Add(s.X == s.Y && s.Y == s.Z ? $"\"scale\": {F(s.X)}" : $"\"scale\": {Vec(s)}");
        }
        var comps = new List<string>();
        foreach (var c in go.components)
        {
            // A component type with no case here, or an Animator without a controller, writes
            // nothing.
            switch (c)
            {
                case MeshRenderer r: comps.Add($"{{\"MeshRenderer\": {{\"primitive\": \"{r.primitive}\", \"color\": \"{r.color.ToHtml()}\"}}}}"); break;
                case Animator a when a.controller != null: comps.Add($"{{\"Animator\": {{\"controller\": {{\"asset\": \"{a.controller.name}\"}}}}}}"); break;
                case SwingBone b: comps.Add(Swing(b)); break;
                case PartBatch: comps.Add("{\"PartBatch\": {}}"); break;
            }
        }
        if (comps.Count > 0) parts.Add($"\"components\": [{string.Join(", ", comps)}]");
        sb.Append(pad).Append('{').Append(string.Join(", ", parts));
        if (t.childCount > 0)
        {
            sb.Append(", \"children\": [\n");
            for (int i = 0; i < t.childCount; i++)
            {
                Write(sb, t.GetChild(i).gameObject, depth + 1, false);
                // JSON allows no trailing comma, so the last child gets only the line break.
                sb.Append(i + 1 < t.childCount ? ",\n" : "\n");
            }
            sb.Append(pad).Append("]}");
        }
        else sb.Append('}');
    }

    static string Swing(SwingBone b)
    {
        // A fresh SwingBone supplies the defaults to compare with, so they are not repeated here.
        // Length is written even when it equals the default.
        var d = new SwingBone();
        var f = new List<string>();
        if (b.axis != d.axis) f.Add($"\"axis\": {Vec(b.axis)}");
        f.Add($"\"length\": {F(b.length)}");
        if (b.stiffness != d.stiffness) f.Add($"\"stiffness\": {F(b.stiffness)}");
        if (b.damping != d.damping) f.Add($"\"damping\": {F(b.damping)}");
        if (b.gravity != d.gravity) f.Add($"\"gravity\": {F(b.gravity)}");
        if (b.maxAngle != d.maxAngle) f.Add($"\"maxAngle\": {F(b.maxAngle)}");
        return $"{{\"SwingBone\": {{{string.Join(", ", f)}}}}}";
    }

    /// <summary>
    /// Maps 335 to -25, so small negative turns read as they were typed in the builders.
    /// </summary>
    static float Signed(float degrees) => degrees > 180f ? degrees - 360f : degrees;
    static string F(float v, int decimals = 4)
    {
        // The invariant culture keeps the decimal point a dot; a comma would split one number into
        // two list items.
        var s = MathF.Round(v, decimals).ToString("0.####", CultureInfo.InvariantCulture);
        // A tiny negative such as -0.00001 rounds to negative zero, which would print as "-0".
        return s == "-0" ? "0" : s;
    }
    static string Vec(Vector3 v, int decimals = 4) => $"[{F(v.X, decimals)}, {F(v.Y, decimals)}, {F(v.Z, decimals)}]";
}
