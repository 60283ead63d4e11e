namespace Engine;

/// <summary>Where a layer's state is. <see cref="normalizedTime"/> counts rounds: 2.25 is a quarter
/// into the third round of a looping state; a held state keeps growing past 1.</summary>
public readonly struct AnimatorStateInfo
{
    internal AnimatorStateInfo(AnimatorState state, float time, float speed)
    {
        shortNameHash = state.nameHash; fullPathHash = state.fullPathHash; tagHash = state.tagHash;
        length = state.length; loop = state.loop; this.speed = speed;
        normalizedTime = time / state.length;
        _name = state.name;
    }

    readonly string? _name;

    public int shortNameHash { get; }
    public int fullPathHash { get; }
    /// <summary>Same as <see cref="fullPathHash"/>.</summary>
    public int nameHash => fullPathHash;
    public int tagHash { get; }
    public float normalizedTime { get; }
    /// <summary>Seconds of one round.</summary>
    public float length { get; }
    public float speed { get; }
    public bool loop { get; }
    /// <summary>The state's name (empty when there is no state).</summary>
    public string name => _name ?? "";

    /// <summary>True for the state's short name or its "Layer.State" path.</summary>
    public bool IsName(string stateName)
    {
        int h = Animator.StringToHash(stateName);
        return h != 0 && (h == shortNameHash || h == fullPathHash);
    }

    public bool IsTag(string tag) => tagHash != 0 && Animator.StringToHash(tag) == tagHash;

    public override string ToString() => name.Length == 0 ? "(no state)" : $"{name} @ {normalizedTime:0.###}";
}

/// <summary>A cross-fade in progress: <see cref="normalizedTime"/> runs from 0 to 1 over <see cref="duration"/> seconds.</summary>
public readonly struct AnimatorTransitionInfo
{
    internal AnimatorTransitionInfo(float normalizedTime, float duration, bool fromCode)
    {
        this.normalizedTime = normalizedTime; this.duration = duration; userTransition = fromCode;
    }

    public float normalizedTime { get; }
    public float duration { get; }
    /// <summary>Started by <c>CrossFade</c> / <c>CrossFadeInFixedTime</c> rather than by a controller transition.</summary>
    public bool userTransition { get; }
}

public enum AnimatorUpdateMode
{
    /// <summary>Scaled game time (stops when the time scale is 0).</summary>
    Normal,
    /// <summary>Real frame time: UI that animates while the game is paused.</summary>
    UnscaledTime,
}
