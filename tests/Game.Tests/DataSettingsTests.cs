/*
 * Tests GameSettingsService: filling the player's settings from the settings table and applying
 * them to the engine, the audio players and the field scene. The constructor writes a fixed table
 * and loads the master data; each test then edits the current settings record, calls the service
 * and reads the result from engine statics or from the fakes VolumeOnlyPlayer, FakeKit and
 * FakeVolume. Screen, Application, QualitySettings and Time are process-wide, so their values are
 * put back for the next test.
 */
using System.Reflection;
using Engine;
using Mirelo;
using OskaFramework;

namespace Game.Tests;

/// <summary>An audio player that only keeps its user master volume.</summary>
public class VolumeOnlyPlayer : DispatchProxy
{
    /// <summary>
    /// -1 lies outside the volumes tested here, so a player that was never set cannot pass for one
    /// that was set to 0.
    /// </summary>
    public float userMasterVolume = -1f;

    public static (IAudioPlayer player, VolumeOnlyPlayer state) Create()
    {
        // The generated proxy implements IAudioPlayer and derives from VolumeOnlyPlayer, so both
        // tuple items are the same object, seen once by the service and once by the test.
        var p = Create<IAudioPlayer, VolumeOnlyPlayer>();
        return (p, (VolumeOnlyPlayer)(object)p);
    }

    /// <summary>
    /// Calls on the proxied interface land here, property accessors under their set_ and get_
    /// names. Anything but the master volume throws, so a test fails if the service starts to use
    /// more of the player.
    /// </summary>
    protected override object? Invoke(MethodInfo? targetMethod, object?[]? args)
    {
        switch (targetMethod?.Name)
        {
            case "set_userMasterVolume": userMasterVolume = (float)args![0]!; return null;
            case "get_userMasterVolume": return userMasterVolume;
            default: throw new NotSupportedException(targetMethod?.Name);
        }
    }
}

/// <summary>
/// Keeps the last value passed to each call. The recording fields start as null, so reading Value
/// after a call that never came throws instead of comparing defaults.
/// </summary>
sealed class FakeKit : IFieldSettingsKit
{
    public Camera? mainCamera { get; } = new GameObject("camera").AddComponent<Camera>();
    public string? opaque;
    public (float sensitivity, float slack)? stick;
    public (float sensitivity, bool h, bool v)? cameraControl;
    public float? attenuation;

    public void DisableOpaqueTexture() => opaque = "disabled";
    public void ResetOpaqueTexture() => opaque = "reset";
    public void SetMoveStick(float leftSensitivity, float stickSlack) => stick = (leftSensitivity, stickSlack);
    public void SetCameraControl(float sensitivity, bool reverseHorizontal, bool reverseVertical) => cameraControl = (sensitivity, reverseHorizontal, reverseVertical);
    public void SetAngleMoveAttenuation(float angleMoveAttenuation) => attenuation = angleMoveAttenuation;
}

sealed class FakeVolume : Behaviour, IPostProcessVolume
{
    public bool hasDof = true;
    public readonly Dictionary<PostProcessEffect, bool> active = new();
    public bool HasEffect(PostProcessEffect effect) => effect == PostProcessEffect.Bloom || hasDof;
    public void SetEffectActive(PostProcessEffect effect, bool on) => active[effect] = on;
}

public class DataSettingsTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so world, fakes and service are not shared.
    /// Field initialisers run before the constructor body, so the engine values below are captured
    /// before a test changes them.
    /// </summary>
    readonly TestGame _world = TestGame.Tables();
    readonly (IAudioPlayer player, VolumeOnlyPlayer state) _bgm = VolumeOnlyPlayer.Create();
    readonly (IAudioPlayer player, VolumeOnlyPlayer state) _se = VolumeOnlyPlayer.Create();
    readonly GameSettingsService _service;
    readonly float _dpi = Screen.dpi;
    readonly (int w, int h) _screen = (Screen.width, Screen.height);
    readonly RuntimePlatform _platform = Application.platform;
    readonly float _renderScale = QualitySettings.renderScale;
    readonly int _frameRate = Application.targetFrameRate;

    /// <summary>
    /// One row for each of the fifteen options, in the same order as GameSettingsMasterKey.all. The
    /// defaults test relies on that: its expected array is the defaultValue column read from top to
    /// bottom.
    /// </summary>
    const string Options = "key,categoryId,minValue,maxValue,defaultValue\n"
        + "GRAPHICS_QUALITY,1,0,2,2\nDPI,1,0,6,6\nFPS,1,0,3,3\nCAMERA_FAR,1,0,5,4\nBLOOM,1,0,1,1\nDEPTH_OF_FIELD,1,0,1,0\n"
        + "BGM_VOLUME,2,0,10,8\nSE_VOLUME,2,0,10,7\nCAMERA_SENSITIVITY,3,0,10,5\nMOVE_SENSITIVITY,3,0,10,6\n"
        + "INVERT_CAMERA_H,3,0,1,1\nINVERT_CAMERA_V,3,0,1,0\nADDITIONAL_STAR,4,0,1,1\nATTRACT_TOKEN,4,0,1,0\nSPEED_BOOSTER,4,0,1,1\n";

    public DataSettingsTests()
    {
        // The table has to be written before Init loads the master data, or these rows would not
        // be the ones loaded.
        _world.WriteTables(settings: Options);
        Mirelo.Game.master.Init();
        _service = new GameSettingsService(() => _bgm.player, () => _se.player);
    }

    public void Dispose()
    {
        Screen.dpi = _dpi;
        Screen.width = _screen.w;
        Screen.height = _screen.h;
        Application.platform = _platform;
        QualitySettings.renderScale = _renderScale;
        Application.targetFrameRate = _frameRate;
        QualitySettings.vSyncCount = 1;
        QualitySettings.SetQualityLevel(1);
        Time.fixedDeltaTime = 0.02f;
        _world.Dispose();
    }

    GameSettingsData data => Mirelo.Game.store.gameSettingsData;

    [Fact]
    public void Defaults_come_from_the_table_and_keep_language_and_the_initialised_mark()
    {
        data.language = 1;
        data.cameraZoomLevel = 2;
        // At 96 dpi the table's default of 6 is kept, unlike on the dense phone in the next test.
        // InitUserData puts the zoom level back to 0 but does not set the initialised mark;
        // InitUserDataIfNeeded leaves it set.
        Screen.dpi = 96f;
        _service.InitUserData();
        var expected = new[] { 2, 6, 3, 4, 1, 0, 8, 7, 5, 6, 1, 0, 1, 0, 1 };
        Assert.Equal(expected, GameSettingsMasterKey.all.Select(_service.GetUserData));
        Assert.Equal((0, 1, false), (data.cameraZoomLevel, data.language, data.isInitialized));
    }

    [Fact]
    public async Task A_first_start_on_a_dense_phone_renders_at_half_the_native_resolution()
    {
        // The screen is faked before Init so that the service meets this phone from the start. The
        // default dpi setting of 6 becomes 5, whose target is half of 400, and 200 / 400 turns
        // 2400 × 1080 into 1200 × 540.
        Application.platform = RuntimePlatform.Android;
        Screen.dpi = 400f;
        Screen.width = 2400;
        Screen.height = 1080;
        _service.Init();
        await _service.InitUserDataIfNeeded();
        Assert.Equal(5, data.dpi);
        Assert.True(data.isInitialized);
        Assert.False(data.IsDirty());   // saved at once

        _service.ApplyCoreSettings();
        Assert.Equal((1200, 540, true), (Screen.width, Screen.height, Screen.fullScreen));

        // Only the first start fills defaults in.
        data.dpi = 2;
        await _service.InitUserDataIfNeeded();
        Assert.Equal(2, data.dpi);
        Screen.fullScreen = false;
    }

    /// <summary>
    /// Settings 0 and 4 name fixed densities. 5 is half the screen's own density, 400 / 2 = 200,
    /// and 6 is the full density, which is also the fallback for values outside the range such as 9
    /// and -1.
    /// </summary>
    [Theory]
    [InlineData(0, 135f)]
    [InlineData(4, 326f)]
    [InlineData(5, 200f)]
    [InlineData(6, 400f)]
    [InlineData(9, 400f)]
    [InlineData(-1, 400f)]
    public void Dpi_settings_name_a_target_density(int setting, float target)
    {
        Screen.dpi = 400f;
        Assert.Equal(target, GameSettingsService.TargetDpi(setting));
    }

    [Fact]
    public void On_desktop_the_dpi_scales_the_3d_view_and_only_when_the_target_changes()
    {
        Application.platform = RuntimePlatform.LinuxPlayer;
        Screen.dpi = 264f;
        _service.Init();
        data.dpi = 1;                    // 180 of 264
        _service.ApplyCoreSettings();
        Assert.Equal(180f / 264f, QualitySettings.renderScale, 4);
        Assert.Equal((1600, 900), (Screen.width, Screen.height));   // the window keeps its size

        // 0.5 is planted as a marker: had the service written the scale again, it would be back at
        // 180 / 264, about 0.68.
        QualitySettings.renderScale = 0.5f;
        _service.ApplyCoreSettings();     // same target: nothing touched
        Assert.Equal(0.5f, QualitySettings.renderScale);

        // A new target makes the service write again; 326 / 264 would be about 1.23, so the scale
        // stops at 1.
        data.dpi = 4;                    // 326 is above the screen's 264: clamped to the full size
        _service.ApplyCoreSettings();
        Assert.Equal(1f, QualitySettings.renderScale);
    }

    /// <summary>
    /// Settings 2 and 3 both ask for 60 frames and differ only in vertical sync. The physics step
    /// follows the rate, so setting 0 gives 1 / 20 = 0.05 seconds.
    /// </summary>
    [Theory]
    [InlineData(0, 20, 0)]
    [InlineData(1, 30, 0)]
    [InlineData(2, 60, 0)]
    [InlineData(3, 60, 1)]
    public void The_frame_rate_setting_sets_rate_vertical_sync_and_physics_step(int fps, int rate, int vsync)
    {
        data.fps = fps;
        data.graphicsQuality = 0;
        _service.ApplyCoreSettings();
        Assert.Equal(rate, Application.targetFrameRate);
        Assert.Equal(vsync, QualitySettings.vSyncCount);
        Assert.Equal(1f / rate, Time.fixedDeltaTime, 6);
        Assert.Equal(0, QualitySettings.GetQualityLevel());
    }

    /// <summary>
    /// The values fit (setting / 10) to the power 1.5: 5 gives about 0.354 and 8 about 0.716. The
    /// second player gets the opposite setting, so when the first has 8 it has 2, and swapped
    /// players would show up.
    /// </summary>
    [Theory]
    [InlineData(10, 1f)]
    [InlineData(5, 0.35355339f)]
    [InlineData(0, 0f)]
    [InlineData(8, 0.71554175f)]
    public void Volumes_follow_a_power_curve(int setting, float volume)
    {
        data.bgmVolume = setting;
        data.seVolume = 10 - setting;
        _service.ApplyAudioSettings();
        Assert.Equal(volume, _bgm.state.userMasterVolume, 5);
        Assert.Equal(GameSettingsService.VolumeOf(10 - setting), _se.state.userMasterVolume, 5);
        _service.ApplyCoreSettings();     // the core settings end with the volumes too
        Assert.Equal(volume, _bgm.state.userMasterVolume, 5);
    }

    /// <summary>
    /// The gaps between settings grow by 4 each time: 8, 12, 16, 20, 24. That fits 28 + 2n(n + 3),
    /// so setting 3 gives 28 + 36 = 64.
    /// </summary>
    [Theory]
    [InlineData(0, 28f)]
    [InlineData(1, 36f)]
    [InlineData(2, 48f)]
    [InlineData(3, 64f)]
    [InlineData(4, 84f)]
    [InlineData(5, 108f)]
    public void The_far_plane_grows_with_the_view_distance_setting(int setting, float far)
    {
        data.cameraFar = setting;
        var kit = new FakeKit();
        _service.ApplyFieldSettings(kit);
        Assert.Equal(far, kit.mainCamera!.farClipPlane);
    }

    /// <summary>
    /// The move setting m becomes a share (m + 3) / 13, so 0 still gives 3 / 13 and 10 gives 1. The
    /// stick sensitivity is 28 times the share, and the slack shrinks from about 0.18 to 0.06 as it
    /// grows. The camera setting c fits a sensitivity of 0.375 + 0.125c and an attenuation of 8 +
    /// 0.9c, so 5 gives 1.0 and 12.5.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0, 0, 0, 3f / 13 * 28, (1 - 3f / 13) * 0.16f + 0.06f, 0.375f, 8f, false, false)]
    [InlineData(10, 10, 1, 0, 0, 28f, 0.06f, 1.625f, 17f, true, false)]
    [InlineData(5, 4, 0, 1, 2, 7f / 13 * 28, (1 - 7f / 13) * 0.16f + 0.06f, 1.0f, 12.5f, false, true)]
    public void Field_settings_reach_the_pad_and_the_cameras(int camera, int move, int invertH, int invertV, int quality,
        float padSensitivity, float slack, float cameraSensitivity, float attenuation, bool h, bool v)
    {
        data.cameraSensitivity = camera;
        data.moveSensitivity = move;
        data.invertCameraH = invertH;
        data.invertCameraV = invertV;
        data.graphicsQuality = quality;
        var kit = new FakeKit();
        _service.ApplyFieldSettings(kit);
        Assert.Equal(padSensitivity, kit.stick!.Value.sensitivity, 4);
        Assert.Equal(slack, kit.stick!.Value.slack, 4);
        Assert.Equal(cameraSensitivity, kit.cameraControl!.Value.sensitivity, 4);
        Assert.Equal((h, v), (kit.cameraControl!.Value.h, kit.cameraControl!.Value.v));
        Assert.Equal(attenuation, kit.attenuation!.Value, 4);
        Assert.Equal(quality == 0 ? "disabled" : "reset", kit.opaque);
    }

    [Fact]
    public void Bloom_and_depth_of_field_switch_effects_on_the_tagged_volume_when_they_exist()
    {
        var kit = new FakeKit();
        _service.ApplyFieldSettings(kit);   // no volume in the scene: nothing to do

        var go = new GameObject("volume") { tag = "PostProcess" };
        var volume = go.AddComponent<FakeVolume>();
        data.bloom = 1;
        data.depthOfField = 2;             // only 1 means on
        _service.ApplyFieldSettings(kit);
        Assert.True(volume.active[PostProcessEffect.Bloom]);
        Assert.False(volume.active[PostProcessEffect.DepthOfField]);

        // Without the Clear, the entry from the earlier call would still be there and the
        // missing-key check below could not pass.
        volume.active.Clear();
        volume.hasDof = false;
        data.bloom = 0;
        _service.ApplyFieldSettings(kit);
        Assert.False(volume.active[PostProcessEffect.Bloom]);
        Assert.False(volume.active.ContainsKey(PostProcessEffect.DepthOfField));
    }

    [Fact]
    public void The_engine_volume_on_the_tagged_object_takes_the_switches()
    {
        var kit = new FakeKit();
        var go = new GameObject("volume") { tag = "PostProcess" };
        var volume = go.AddComponent<PostProcessVolume>();
        // The service must leave a missing effect missing: setting 1 for depth of field neither
        // throws nor creates one.
        volume.depthOfField = null;        // a profile without depth of field
        data.bloom = 0;
        data.depthOfField = 1;
        _service.ApplyFieldSettings(kit);
        Assert.False(volume.IsEffectActive(PostProcessEffectType.Bloom));
        Assert.Null(volume.depthOfField);
        data.bloom = 1;
        _service.ApplyFieldSettings(kit);
        Assert.True(volume.IsEffectActive(PostProcessEffectType.Bloom));
    }

    [Fact]
    public void Settings_by_key_cover_the_fifteen_options_and_ignore_others()
    {
        // The numbers 10 to 24 follow the key order. The round trip alone would also pass if
        // reading and writing shared one wrong mapping, so some record fields are checked
        // directly, from graphicsQuality at 10 to speedBooster at 24.
        int v = 10;
        foreach (var key in GameSettingsMasterKey.all) _service.SetUserData(key, v++);
        Assert.Equal(Enumerable.Range(10, 15), GameSettingsMasterKey.all.Select(_service.GetUserData));
        Assert.Equal((10, 11, 12, 13, 24), (data.graphicsQuality, data.dpi, data.fps, data.cameraFar, data.speedBooster));
        _service.SetUserData("LANGUAGE", 1);
        Assert.Equal(0, data.language);
        Assert.Equal(0, _service.GetUserData("LANGUAGE"));
        _service.SetUserData(GameSettingsMasterKey.BGM_VOLUME, 99);   // no clamping
        Assert.Equal(99, data.bgmVolume);
    }
}
