using System.Numerics;
using Engine;

namespace OskaFramework;

/// <summary>A pool of audio sources that plays clips by reference or by address, fades single sources
/// and scales every source by a system master, a user master and a ducking volume. <c>loop</c>, <c>mix</c>
/// and <c>replay</c> left null take the player's defaults.</summary>
public interface IAudioPlayer
{
    float systemMasterVolume { get; set; }
    float userMasterVolume { get; set; }
    void Init(GameObject hostObject, int numSourcePool, ISceneDirector sceneDirector, IResourceStore resourceStore);
    void Play(AudioClip? audioClip, bool? loop = null, bool? mix = null, bool? replay = null, bool autoVolume = true, float volume = 1f, float pitch = 1f, float pan = 0f, float spatial = 0f, Vector3? position = null);
    /// <summary>Plays the loaded clip of the address; nothing when it is not loaded.</summary>
    void Play(string audioPath, bool? loop = null, bool? mix = null, bool? replay = null, bool autoVolume = true, float volume = 1f, float pitch = 1f, float pan = 0f, float spatial = 0f, Vector3? position = null);
    /// <summary>Loads the clip first when it is not cached, and frees it again when the sound has stopped.</summary>
    Task PlayOndemand(string audioPath, bool? loop = null, bool? mix = null, bool? replay = null, bool autoVolume = true, float volume = 1f, float pitch = 1f, float pan = 0f, float spatial = 0f, Vector3? position = null);
    /// <summary>Null stops every source of this player.</summary>
    void Stop(AudioClip? audioClip = null);
    /// <summary>Null or empty stops every source; an address whose clip is not loaded stops nothing.</summary>
    void Stop(string? audioPath);
    Task FadeIn(AudioClip? audioClip, float fadeTime, float volumeFrom = 0f, float volumeTo = 1f, bool? loop = null, bool? mix = null, bool? replay = null, bool autoVolume = true, float pitch = 1f, float pan = 0f, float spatial = 0f, Vector3? position = null);
    Task FadeIn(string audioPath, float fadeTime, float volumeFrom = 0f, float volumeTo = 1f, bool? loop = null, bool? mix = null, bool? replay = null, bool autoVolume = true, float pitch = 1f, float pan = 0f, float spatial = 0f, Vector3? position = null);
    /// <summary>Fades the sources playing the clip (every playing source for null) and stops them.</summary>
    Task FadeOut(float fadeTime, AudioClip? audioClip = null, float volumeFrom = 1f, float volumeTo = 0f);
    Task FadeOut(float fadeTime, string? audioPath, float volumeFrom = 1f, float volumeTo = 0f);
    Task CrossFade(AudioClip? audioClip, float fadeOutTime, float fadeInDelay, float fadeInTime, float volumeFrom = 0f, float volumeTo = 1f, bool? loop = null, bool autoVolume = true, float pitch = 1f, float pan = 0f, float spatial = 0f, Vector3? position = null);
    Task CrossFade(string audioPath, float fadeOutTime, float fadeInDelay, float fadeInTime, float volumeFrom = 0f, float volumeTo = 1f, bool? loop = null, bool autoVolume = true, float pitch = 1f, float pan = 0f, float spatial = 0f, Vector3? position = null);
    /// <summary>Lowers every source to <paramref name="volumeScale"/> and back within <paramref name="duckTime"/>.</summary>
    Task Ducking(float duckTime, float volumeScale = 0.25f, float fadeOutTime = 0.2f, float fadeInTime = 0.4f);
    Task FadeVolume(float duration, float volumeFrom, float volumeTo, OskaEasingFunc? ease = null);
    void Pause(AudioClip? audioClip = null);
    void Pause(string? audioPath);
    void Resume(AudioClip? audioClip = null);
    void Resume(string? audioPath);
}
