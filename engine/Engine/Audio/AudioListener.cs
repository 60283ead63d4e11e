namespace Engine;

/// <summary>The ears of the scene: positional sources are panned and attenuated relative to this
/// transform (its right vector is the right ear). With several enabled, the one enabled first
/// hears; with none, positional sources are heard from the origin looking along +Z.</summary>
public sealed class AudioListener : Behaviour
{
    /// <summary>Master volume of everything the mixer plays (0 to 1).</summary>
    public static float volume
    {
        get => World.Current.Service<AudioMixer>().masterVolume;
        set => World.Current.Service<AudioMixer>().masterVolume = value;
    }

    /// <summary>Holds every source that does not ignore the listener pause.</summary>
    public static bool pause
    {
        get => World.Current.Service<AudioMixer>().paused;
        set => World.Current.Service<AudioMixer>().paused = value;
    }

    protected internal override void OnEnable() => World.Current.Service<AudioMixer>().AddListener(this);
    protected internal override void OnDisable() => World.Current.Service<AudioMixer>().RemoveListener(this);
}
