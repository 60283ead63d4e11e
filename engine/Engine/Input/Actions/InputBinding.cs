using System.Globalization;
using System.Numerics;

namespace Engine.InputSystem;

public enum InputActionType
{
    /// <summary>A continuous value (a stick, a 2D composite): started and performed when it leaves its
    /// default, performed on every change, canceled when it returns to it.</summary>
    Value,
    /// <summary>A press: started when actuated, performed past the press point, canceled on release.</summary>
    Button,
    /// <summary>Every change is performed; no started or canceled (except when disabled).</summary>
    PassThrough,
}

public enum InputActionPhase { Disabled, Waiting, Started, Performed, Canceled }

/// <summary>A faulty action map text or binding: the message names the map, the action and the path.</summary>
public sealed class InputActionException(string message) : FormatException(message);

/// <summary>One binding of an action: a control path (or a composite name with its parts after it),
/// the binding groups it belongs to (";"-separated) and processors.</summary>
public struct InputBinding
{
    public string name;
    public string id;
    public string path;
    public string groups;
    /// <summary>The action's name (or id) in its map.</summary>
    public string action;
    public string interactions;
    public string processors;
    public bool isComposite;
    public bool isPartOfComposite;

    public InputBinding(string path, string action = "", string groups = "", string processors = "", string interactions = "", string name = "")
    {
        this.path = path; this.action = action; this.groups = groups; this.processors = processors; this.interactions = interactions;
        this.name = name; id = ""; isComposite = false; isPartOfComposite = false;
    }

    /// <summary>A mask that keeps only bindings of <paramref name="group"/> (see <see cref="InputActionAsset.bindingMask"/>).</summary>
    public static InputBinding MaskByGroup(string group) => new() { groups = group, path = "", action = "", name = "", id = "", interactions = "", processors = "" };

    internal readonly bool InGroup(string group)
    {
        if (string.IsNullOrEmpty(groups)) return false;
        foreach (var g in groups.Split(';'))
            if (string.Equals(g.Trim(), group, StringComparison.OrdinalIgnoreCase)) return true;
        return false;
    }

    public override readonly string ToString() => isComposite ? $"{name} ({path})" : isPartOfComposite ? $"{name}: {path}" : path;
}

/// <summary>A named set of devices and the binding group used with them.</summary>
public sealed class InputControlScheme
{
    public readonly record struct DeviceRequirement(string controlPath, bool isOptional, bool isOR);

    public string name { get; }
    public string bindingGroup { get; }
    public IReadOnlyList<DeviceRequirement> deviceRequirements { get; }

    public InputControlScheme(string name, string bindingGroup, IReadOnlyList<DeviceRequirement> devices)
    {
        this.name = name; this.bindingGroup = bindingGroup; deviceRequirements = devices;
    }

    /// <summary>Whether the device is one this scheme lists.</summary>
    public bool SupportsDevice(InputDevice device)
    {
        foreach (var r in deviceRequirements)
            if (string.Equals(r.controlPath.Trim('<', '>'), device.layout, StringComparison.OrdinalIgnoreCase)) return true;
        return false;
    }

    public override string ToString() => $"{name} [{bindingGroup}]";
}

/// <summary>Value transforms written in a binding or action as "name(param=value,…),name2".</summary>
internal sealed class InputProcessor
{
    public enum Kind { Invert, InvertVector2, Scale, ScaleVector2, NormalizeVector2, Clamp }
    public Kind kind;
    public float a = 1, b = 1;
    public bool flagX = true, flagY = true;

    public float Apply(float v) => kind switch
    {
        Kind.Invert => -v,
        Kind.Scale => v * a,
        Kind.Clamp => Math.Clamp(v, a, b),
        _ => v,
    };

    public Vector2 Apply(Vector2 v) => kind switch
    {
        Kind.InvertVector2 => new Vector2(flagX ? -v.X : v.X, flagY ? -v.Y : v.Y),
        Kind.ScaleVector2 => new Vector2(v.X * a, v.Y * b),
        Kind.NormalizeVector2 => v.LengthSquared() > 0 ? Vector2.Normalize(v) : v,
        Kind.Invert => -v,
        Kind.Scale => v * a,
        _ => v,
    };

    public static InputProcessor[] Parse(string? text, out string error)
    {
        error = "";
        if (string.IsNullOrWhiteSpace(text)) return Array.Empty<InputProcessor>();
        var list = new List<InputProcessor>();
        foreach (var item in SplitTop(text))
        {
            var s = item.Trim();
            if (s.Length == 0) continue;
            string name = s, args = "";
            int open = s.IndexOf('(');
            if (open >= 0)
            {
                if (!s.EndsWith(')')) { error = $"processor '{s}': expected ')'"; return Array.Empty<InputProcessor>(); }
                name = s[..open].Trim(); args = s[(open + 1)..^1];
            }
            var p = new InputProcessor();
            var pars = ParseArgs(args, out error);
            if (error.Length > 0) { error = $"processor '{name}': {error}"; return Array.Empty<InputProcessor>(); }
            switch (name.ToLowerInvariant())
            {
                case "invert": p.kind = Kind.Invert; break;
                case "invertvector2":
                    p.kind = Kind.InvertVector2;
                    p.flagX = !pars.TryGetValue("invertX", out var ix) || ix != 0;
                    p.flagY = !pars.TryGetValue("invertY", out var iy) || iy != 0;
                    break;
                case "scale": p.kind = Kind.Scale; p.a = pars.GetValueOrDefault("factor", 1); break;
                case "scalevector2": p.kind = Kind.ScaleVector2; p.a = pars.GetValueOrDefault("x", 1); p.b = pars.GetValueOrDefault("y", 1); break;
                case "normalizevector2": p.kind = Kind.NormalizeVector2; break;
                case "clamp": p.kind = Kind.Clamp; p.a = pars.GetValueOrDefault("min", 0); p.b = pars.GetValueOrDefault("max", 1); break;
                default:
                    error = $"unknown processor '{name}' (known: invert, invertVector2, scale, scaleVector2, normalizeVector2, clamp)";
                    return Array.Empty<InputProcessor>();
            }
            list.Add(p);
        }
        return list.ToArray();
    }

    /// <summary>"a=1,b=false" → values (booleans as 0/1), keys compared without case.</summary>
    internal static Dictionary<string, float> ParseArgs(string args, out string error)
    {
        error = "";
        var d = new Dictionary<string, float>(StringComparer.OrdinalIgnoreCase);
        foreach (var part in args.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            int eq = part.IndexOf('=');
            if (eq <= 0) { error = $"expected 'name=value', got '{part}'"; return d; }
            var k = part[..eq].Trim(); var v = part[(eq + 1)..].Trim();
            if (v.Equals("true", StringComparison.OrdinalIgnoreCase)) d[k] = 1;
            else if (v.Equals("false", StringComparison.OrdinalIgnoreCase)) d[k] = 0;
            else if (float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var f)) d[k] = f;
            else { error = $"'{k}' must be a number or true/false, got '{v}'"; return d; }
        }
        return d;
    }

    static IEnumerable<string> SplitTop(string s)
    {
        int depth = 0, start = 0;
        for (int i = 0; i < s.Length; i++)
        {
            if (s[i] == '(') depth++;
            else if (s[i] == ')') depth--;
            else if (s[i] == ',' && depth == 0) { yield return s[start..i]; start = i + 1; }
        }
        yield return s[start..];
    }
}
