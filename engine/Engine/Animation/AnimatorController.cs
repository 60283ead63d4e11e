namespace Engine;

public enum AnimatorControllerParameterType { Float, Int, Bool, Trigger }

/// <summary>A named parameter of a controller. Triggers are bools that a transition resets when it fires.</summary>
public sealed class AnimatorControllerParameter
{
    internal AnimatorControllerParameter(string name, AnimatorControllerParameterType type, float defaultFloat, int defaultInt, bool defaultBool)
    {
        this.name = name; nameHash = Animator.StringToHash(name); this.type = type;
        this.defaultFloat = defaultFloat; this.defaultInt = defaultInt; this.defaultBool = defaultBool;
    }

    public string name { get; }
    public int nameHash { get; }
    public AnimatorControllerParameterType type { get; }
    public float defaultFloat { get; }
    public int defaultInt { get; }
    public bool defaultBool { get; }
}

public enum AnimatorConditionMode { If, IfNot, Greater, Less, Equals, NotEqual }

/// <summary>One test of a transition: a bool or trigger is set (If) or clear (IfNot), a number is
/// above (Greater) or below (Less) the threshold, an int equals it or not.</summary>
public readonly record struct AnimatorCondition(AnimatorConditionMode mode, int parameterIndex, float threshold);

/// <summary>A way out of a state (or out of any state). It fires when all its conditions hold and,
/// with an exit time, once the source state has played that far (normalised).</summary>
public sealed class AnimatorStateTransition
{
    internal AnimatorStateTransition() { }
    /// <summary>Index of the source state in its layer; -1 for an any-state transition.</summary>
    public int sourceState { get; internal init; }
    public int destinationState { get; internal init; }
    public IReadOnlyList<AnimatorCondition> conditions { get; internal init; } = Array.Empty<AnimatorCondition>();
    public bool hasExitTime { get; internal init; }
    /// <summary>Normalised time of the source state. Below 1 in a looping state: checked on every round.</summary>
    public float exitTime { get; internal init; }
    /// <summary>Seconds, or a fraction of the source state's length when not <see cref="hasFixedDuration"/>.</summary>
    public float duration { get; internal init; }
    public bool hasFixedDuration { get; internal init; } = true;
    /// <summary>Normalised time at which the destination starts.</summary>
    public float offset { get; internal init; }
    /// <summary>Any-state transitions only: may re-enter the state that is already playing.</summary>
    public bool canTransitionToSelf { get; internal init; }
}

/// <summary>A state of a layer: a clip (or none: the rest pose) played at a speed, looping or held at its end.</summary>
public sealed class AnimatorState
{
    internal AnimatorState() { }
    public string name { get; internal init; } = "";
    public int nameHash { get; internal init; }
    /// <summary>Hash of "LayerName.StateName".</summary>
    public int fullPathHash { get; internal init; }
    public string tag { get; internal init; } = "";
    public int tagHash { get; internal init; }
    public AnimationClip? clip { get; internal init; }
    public float speed { get; internal init; } = 1f;
    public bool loop { get; internal init; }
    public int index { get; internal init; }
    public IReadOnlyList<AnimatorStateTransition> transitions { get; internal set; } = Array.Empty<AnimatorStateTransition>();
    /// <summary>Seconds of one round (1 for a state without clip).</summary>
    public float length => clip?.length ?? 1f;
    /// <summary>Controller channel of each curve of the clip.</summary>
    internal int[] curveChannels = Array.Empty<int>();
}

public enum AnimatorLayerBlendingMode
{
    /// <summary>Replaces the layers below on the channels this layer animates, by its weight.</summary>
    Override,
    /// <summary>Adds its motion (relative to the rest pose) on top of the layers below.</summary>
    Additive,
}

public sealed class AnimatorControllerLayer
{
    internal AnimatorControllerLayer() { }
    public string name { get; internal init; } = "";
    public int index { get; internal init; }
    public float defaultWeight { get; internal init; } = 1f;
    public AnimatorLayerBlendingMode blendingMode { get; internal init; }
    public IReadOnlyList<AnimatorState> states { get; internal init; } = Array.Empty<AnimatorState>();
    public int defaultState { get; internal init; }
    public IReadOnlyList<AnimatorStateTransition> anyStateTransitions { get; internal set; } = Array.Empty<AnimatorStateTransition>();
    /// <summary>Controller channels that some state of this layer animates.</summary>
    internal int[] channels = Array.Empty<int>();

    /// <summary>The state whose short name hash or full path hash is <paramref name="hash"/>, or null.</summary>
    public AnimatorState? FindState(int hash)
    {
        for (int i = 0; i < states.Count; i++)
        {
            var s = states[i];
            if (s.nameHash == hash || s.fullPathHash == hash) return s;
        }
        return null;
    }
}

/// <summary>An animation state machine as data: parameters and layers of states and transitions, shared
/// by every animator that uses it. Loaded from content/anims (see <see cref="AnimationFiles"/>).</summary>
public sealed class AnimatorController
{
    readonly Dictionary<int, int> _parameterIndex = new();

    internal AnimatorController(string name, string file, IReadOnlyList<AnimatorControllerParameter> parameters, IReadOnlyList<AnimatorControllerLayer> layers, IReadOnlyList<AnimationClip> clips)
    {
        this.name = name; this.file = file; this.parameters = parameters; this.layers = layers; this.clips = clips;
        for (int i = 0; i < parameters.Count; i++) _parameterIndex[parameters[i].nameHash] = i;

        // Every (path, property) any clip animates becomes one channel; states map their curves onto them.
        var channelIndex = new Dictionary<(string, AnimatedProperty), int>();
        var list = new List<(string path, AnimatedProperty property)>();
        foreach (var layer in layers)
        {
            var mine = new SortedSet<int>();
            foreach (var s in layer.states)
            {
                if (s.clip == null) continue;
                var map = new int[s.clip.curves.Count];
                for (int i = 0; i < map.Length; i++)
                {
                    var c = s.clip.curves[i];
                    var key = (c.path, c.property);
                    if (!channelIndex.TryGetValue(key, out var ch)) { ch = list.Count; channelIndex[key] = ch; list.Add(key); }
                    map[i] = ch;
                    mine.Add(ch);
                }
                s.curveChannels = map;
            }
            layer.channels = mine.ToArray();
        }
        channels = list;
    }

    /// <summary>The address it loads under: its path below content/anims without extension ("Boy", "ui/Panel").</summary>
    public string name { get; }
    /// <summary>The file as error messages show it.</summary>
    public string file { get; }
    public IReadOnlyList<AnimatorControllerParameter> parameters { get; }
    public IReadOnlyList<AnimatorControllerLayer> layers { get; }
    /// <summary>Every clip the controller knows, used by a state or not.</summary>
    public IReadOnlyList<AnimationClip> clips { get; }
    /// <summary>Everything the controller's clips animate, one entry per (path, property).</summary>
    public IReadOnlyList<(string path, AnimatedProperty property)> channels { get; }

    public int ParameterIndex(int nameHash) => _parameterIndex.TryGetValue(nameHash, out var i) ? i : -1;

    public bool HasState(int layer, int stateHash) => (uint)layer < (uint)layers.Count && layers[layer].FindState(stateHash) != null;

    public override string ToString() => $"AnimatorController {name}";
}
