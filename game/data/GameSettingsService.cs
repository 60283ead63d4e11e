using Engine;
using OskaFramework;

namespace Mirelo;

/// <summary>What the settings need of a field scene's kit; the field scene kit implements it.</summary>
public interface IFieldSettingsKit
{
    /// <summary>The field camera (its far clip plane follows "CAMERA_FAR").</summary>
    Camera? mainCamera { get; }
    /// <summary>Turns the camera's opaque and depth textures off (lowest graphics quality).</summary>
    void DisableOpaqueTexture();
    /// <summary>Puts the camera's opaque-texture option back to what the scene asked for.</summary>
    void ResetOpaqueTexture();
    /// <summary>The virtual pad's left pointer sensitivity and its stick slack.</summary>
    void SetMoveStick(float leftSensitivity, float stickSlack);
    /// <summary>The field camera control's sensitivity and axis inversion.</summary>
    void SetCameraControl(float sensitivity, bool reverseHorizontal, bool reverseVertical);
    /// <summary>The follow camera's damping rate of angle moves.</summary>
    void SetAngleMoveAttenuation(float angleMoveAttenuation);
}

public enum PostProcessEffect { Bloom, DepthOfField }

/// <summary>The post-processing volume as the settings see it, on the object tagged "PostProcess":
/// the engine's <see cref="PostProcessVolume"/> (through <see cref="EngineVolume"/>) or a test double.</summary>
public interface IPostProcessVolume
{
    /// <summary>False when the volume's profile has no such effect.</summary>
    bool HasEffect(PostProcessEffect effect);
    void SetEffectActive(PostProcessEffect effect, bool active);
}

/// <summary>One setting: its master key and the field of <see cref="GameSettingsData"/> that stores it (its name
/// is how a value the record could not read is found).</summary>
public sealed record GameSettingsOption(string key, string field, Func<GameSettingsData, int> get, Action<GameSettingsData, int> set);

/// <summary>The table of settings, in the order defaults are filled in. A new setting adds its row here,
/// its key, its record field, how it applies (<see cref="GameSettingsService"/>) and its master rows.</summary>
public static class GameSettingsOptions
{
    public static readonly IReadOnlyList<GameSettingsOption> all =
    [
        new(GameSettingsMasterKey.GRAPHICS_QUALITY, nameof(GameSettingsData.graphicsQuality), d => d.graphicsQuality, (d, v) => d.graphicsQuality = v),
        new(GameSettingsMasterKey.DPI, nameof(GameSettingsData.dpi), d => d.dpi, (d, v) => d.dpi = v),
        new(GameSettingsMasterKey.FPS, nameof(GameSettingsData.fps), d => d.fps, (d, v) => d.fps = v),
        new(GameSettingsMasterKey.CAMERA_FAR, nameof(GameSettingsData.cameraFar), d => d.cameraFar, (d, v) => d.cameraFar = v),
        new(GameSettingsMasterKey.BLOOM, nameof(GameSettingsData.bloom), d => d.bloom, (d, v) => d.bloom = v),
        new(GameSettingsMasterKey.DEPTH_OF_FIELD, nameof(GameSettingsData.depthOfField), d => d.depthOfField, (d, v) => d.depthOfField = v),
        new(GameSettingsMasterKey.BGM_VOLUME, nameof(GameSettingsData.bgmVolume), d => d.bgmVolume, (d, v) => d.bgmVolume = v),
        new(GameSettingsMasterKey.SE_VOLUME, nameof(GameSettingsData.seVolume), d => d.seVolume, (d, v) => d.seVolume = v),
        new(GameSettingsMasterKey.CAMERA_SENSITIVITY, nameof(GameSettingsData.cameraSensitivity), d => d.cameraSensitivity, (d, v) => d.cameraSensitivity = v),
        new(GameSettingsMasterKey.MOVE_SENSITIVITY, nameof(GameSettingsData.moveSensitivity), d => d.moveSensitivity, (d, v) => d.moveSensitivity = v),
        new(GameSettingsMasterKey.INVERT_CAMERA_H, nameof(GameSettingsData.invertCameraH), d => d.invertCameraH, (d, v) => d.invertCameraH = v),
        new(GameSettingsMasterKey.INVERT_CAMERA_V, nameof(GameSettingsData.invertCameraV), d => d.invertCameraV, (d, v) => d.invertCameraV = v),
        new(GameSettingsMasterKey.ADDITIONAL_STAR, nameof(GameSettingsData.additionalStar), d => d.additionalStar, (d, v) => d.additionalStar = v),
        new(GameSettingsMasterKey.ATTRACT_TOKEN, nameof(GameSettingsData.attractToken), d => d.attractToken, (d, v) => d.attractToken = v),
        new(GameSettingsMasterKey.SPEED_BOOSTER, nameof(GameSettingsData.speedBooster), d => d.speedBooster, (d, v) => d.speedBooster = v),
    ];

    static readonly Dictionary<string, GameSettingsOption> s_byKey = all.ToDictionary(o => o.key);

    /// <summary>The row of <paramref name="key"/>, or null for a key that is no setting.</summary>
    public static GameSettingsOption? Of(string key) => s_byKey.GetValueOrDefault(key);
}

/// <summary>The one place that knows what each setting means: fills the settings record with the master
/// defaults on first start, reads and writes settings by key, and applies them to the engine, the audio
/// players and a field scene's kit.
/// <para>On desktop the DPI setting scales the render resolution of the 3D view
/// (<see cref="QualitySettings.renderScale"/>) relative to the window's drawable size: the window keeps
/// its size and the 2D UI stays sharp. On phones it switches the full-screen resolution.</para></summary>
public sealed class GameSettingsService
{
    static readonly float[] s_dpiTable = [135f, 180f, 224f, 264f, 326f];
    /// <summary>Screens at least this dense start with the half-DPI setting.</summary>
    const float HighDensityDpi = 360f;

    int _originalDisplayWidth;
    int _originalDisplayHeight;
    float _lastDpi;

    readonly Func<IAudioPlayer?> _bgm;
    readonly Func<IAudioPlayer?> _se;

    /// <summary>The audio players default to the framework's (<c>Oska.bgm</c>, <c>Oska.se</c>).</summary>
    public GameSettingsService(Func<IAudioPlayer?>? bgm = null, Func<IAudioPlayer?>? se = null)
    {
        _bgm = bgm ?? (() => Oska.bgm);
        _se = se ?? (() => Oska.se);
    }

    static GameSettingsData data => Game.store.gameSettingsData;

    /// <summary>A graphics quality fixed for the run (<c>--quality N</c>); the record's value otherwise.</summary>
    public int? fixedQuality;

    /// <summary>The graphics quality in effect.</summary>
    public int quality => fixedQuality ?? data.graphicsQuality;

    /// <summary>Records the display's size in pixels (on desktop the window's drawable size).</summary>
    public void Init()
    {
        _originalDisplayWidth = Screen.width;
        _originalDisplayHeight = Screen.height;
    }

    /// <summary>On the first start only: master defaults, marked initialised, and the settings record saved.</summary>
    public async Task InitUserDataIfNeeded()
    {
        if (data.isInitialized) return;
        InitUserData();
        data.isInitialized = true;
        await Game.store.SaveAsync(data, false);
    }

    /// <summary>Every option to its master default (dense screens get half their DPI), zoom to 0.
    /// Language and the initialised mark are kept. Also the settings screen's "default" button.</summary>
    public void InitUserData()
    {
        foreach (var key in GameSettingsMasterKey.all)
        {
            var master = Game.master.gameSettings.GetByKey(key);
            if (master == null) { Log.Warning($"settings option {key} is not in the settings table"); continue; }
            SetUserData(key, master.defaultValue);
        }
        if (Screen.dpi >= HighDensityDpi) data.dpi = 5;
        data.cameraZoomLevel = 0;
    }

    /// <summary>The stored value of a setting; 0 for a key that is none of the fifteen.</summary>
    public int GetUserData(string key) => GameSettingsOptions.Of(key)?.get(data) ?? 0;

    /// <summary>Stores a setting as given: no clamping, saving or applying. Unknown keys are ignored.</summary>
    public void SetUserData(string key, int value) => GameSettingsOptions.Of(key)?.set(data, value);

    /// <summary>After a settings record was read: an option whose value was unreadable or outside the
    /// master table's range takes its master default (a slider is clamped into its range instead); the
    /// zoom step and the language are held to theirs. Each change is reported by field name.</summary>
    public static void HoldToRanges(GameSettingsData d, GameSettingsRepo? table, Action<string, string> report)
    {
        bool Faulted(string field) => d.readFaults.Any(f => f.path == field);
        // Only an initialised record is ever written: one that was read is initialised even if the mark was lost.
        if (Faulted(nameof(d.isInitialized))) d.isInitialized = true;
        if (!d.isInitialized) return;
        // Without a loaded table (a record read before the tables, as a tool may) only the zoom step is held.
        if (table?.dataTable != null)
        {
            foreach (var option in GameSettingsOptions.all)
            {
                var master = table.GetByKey(option.key);
                if (master == null) continue;
                int value = option.get(d);
                bool faulted = Faulted(option.field);
                int kept;
                if (faulted) kept = master.defaultValue;
                else if (value >= master.minValue && value <= master.maxValue) continue;
                else kept = master.isSlider ? Math.Clamp(value, master.minValue, master.maxValue) : master.defaultValue;
                option.set(d, kept);
                report(option.field, faulted ? $"unreadable: the default {kept} is kept" : $"{value} is outside {master.minValue}..{master.maxValue}: {kept} is kept");
            }
        }
        if (d.cameraZoomLevel is not (0 or 1))
        {
            report(nameof(d.cameraZoomLevel), $"{d.cameraZoomLevel} is not a zoom step: 0 is kept");
            d.cameraZoomLevel = 0;
        }
        if (d.language is not ((int)GameLanguage.Japanese or (int)GameLanguage.English) || Faulted(nameof(d.language)))
        {
            int kept = (int)(Application.systemLanguage == SystemLanguage.Japanese ? GameLanguage.Japanese : GameLanguage.English);
            report(nameof(d.language), $"{d.language} is not a language: the device's ({kept}) is kept");
            d.language = kept;
        }
    }

    /// <summary>Graphics quality, frame rate, DPI, then volumes. At start-up and when the settings screen closes.</summary>
    public void ApplyCoreSettings()
    {
        var d = data;
        QualitySettings.SetQualityLevel(quality, true);

        QualitySettings.vSyncCount = 0;
        int rate = FrameRate(d.fps);
        Application.targetFrameRate = rate;
        if (d.fps == 3) QualitySettings.vSyncCount = 1;
        Time.fixedDeltaTime = 1f / rate;

        UpdateDpi(TargetDpi(d.dpi));
        ApplyAudioSettings();
    }

    public static int FrameRate(int fps) => fps switch { 0 => 20, 1 => 30, _ => 60 };

    /// <summary>0–4 index 135, 180, 224, 264, 326; 5 is half the screen's DPI; anything else the screen's DPI.</summary>
    public static float TargetDpi(int dpiSetting) =>
        dpiSetting >= 0 && dpiSetting < s_dpiTable.Length ? s_dpiTable[dpiSetting]
        : dpiSetting == 5 ? Screen.dpi * 0.5f
        : Screen.dpi;

    void UpdateDpi(float target)
    {
        // Changing the resolution is expensive and resets the swap chain: only when the target changes.
        if (target == _lastDpi) return;
        _lastDpi = target;
        float ratio = Screen.dpi > 0 ? Math.Clamp(target / Screen.dpi, 0f, 1f) : 1f;
        int width = (int)(ratio * _originalDisplayWidth);
        int height = (int)(ratio * _originalDisplayHeight);
        if (Application.isDesktop || Application.platform == RuntimePlatform.Headless)
            QualitySettings.renderScale = ratio;
        else
            Screen.SetResolution(width, height, true);
    }

    /// <summary>BGM and SE user master volumes = (v / 10)^1.5. Also on every volume change in the settings screen.</summary>
    public void ApplyAudioSettings()
    {
        var d = data;
        var bgm = _bgm();
        if (bgm != null) bgm.userMasterVolume = VolumeOf(d.bgmVolume);
        var se = _se();
        if (se != null) se.userMasterVolume = VolumeOf(d.seVolume);
    }

    public static float VolumeOf(int setting) => MathF.Pow(setting / 10f, 1.5f);

    /// <summary>Far plane, opaque texture, bloom, depth of field, pad and camera. When a field scene is
    /// set up and when the settings screen closes in one.</summary>
    public void ApplyFieldSettings(IFieldSettingsKit kit)
    {
        var d = data;
        var camera = kit.mainCamera;
        if (camera != null) camera.farClipPlane = FarClipPlane(d.cameraFar);

        if (quality == 0) kit.DisableOpaqueTexture();
        else kit.ResetOpaqueTexture();

        var holder = GameObject.FindWithTag("PostProcess");
        IPostProcessVolume? volume = holder?.GetComponent<IPostProcessVolume>();
        if (volume == null && holder?.GetComponent<PostProcessVolume>() is { } engineVolume) volume = new EngineVolume(engineVolume);
        if (volume != null)
        {
            if (volume.HasEffect(PostProcessEffect.Bloom)) volume.SetEffectActive(PostProcessEffect.Bloom, d.bloom == 1);
            if (volume.HasEffect(PostProcessEffect.DepthOfField)) volume.SetEffectActive(PostProcessEffect.DepthOfField, d.depthOfField == 1);
        }

        float f = (d.moveSensitivity + 3) / 13f;
        kit.SetMoveStick(f * 28f, (1f - f) * 0.16f + 0.06f);
        float s = d.cameraSensitivity / 10f;
        kit.SetCameraControl(s * 1.25f + 0.375f, d.invertCameraH == 1, d.invertCameraV == 1);
        kit.SetAngleMoveAttenuation(s * 9f + 8f);
    }

    /// <summary>(2v + 2)(v + 2) + 24: 0 → 28, 1 → 36, 2 → 48, 3 → 64, 4 → 84, 5 → 108.</summary>
    public static float FarClipPlane(int cameraFar) => (2 * cameraFar + 2) * (cameraFar + 2) + 24;
}

/// <summary>The engine's volume seen through the settings' interface; the two effect lists share their order.</summary>
public sealed class EngineVolume(PostProcessVolume volume) : IPostProcessVolume
{
    public bool HasEffect(PostProcessEffect effect) => volume.HasEffect((PostProcessEffectType)(int)effect);
    public void SetEffectActive(PostProcessEffect effect, bool active) => volume.SetEffectActive((PostProcessEffectType)(int)effect, active);
}
