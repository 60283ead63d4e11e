using System.Globalization;
using Engine;
using OskaFramework;

namespace Mirelo;

/// <summary>Chooses the graphics quality for this machine on the first start (the settings record was new
/// at boot), in a window only: once the first field scene has drawn for <see cref="WarmUpSeconds"/>, it
/// measures the frame time at the highest quality for <see cref="measureSeconds"/>, and steps down (then
/// lowers the render scale through the DPI setting) until a level holds the frame-rate setting with
/// <see cref="Margin"/> to spare. The choice is saved and logged with what was measured. A change the
/// player makes in the settings meanwhile ends the probe and stands.</summary>
public sealed class QualityProbe : Behaviour
{
    public const float WarmUpSeconds = 2f;
    public const float DefaultMeasureSeconds = 3f;
    /// <summary>A level fits when its mean frame time is at most this share of the frame budget.</summary>
    public const float Margin = 0.8f;
    /// <summary>DPI settings tried below the lowest quality, in order (lower render scale).</summary>
    static readonly int[] s_dpiSteps = [3, 1, 0];

    public float measureSeconds = DefaultMeasureSeconds;

    [NonSerialized] int _quality = -1;
    [NonSerialized] int _dpiStep = -1;
    [NonSerialized] double _lastRealTime = -1;
    [NonSerialized] float _settle;
    [NonSerialized] float _measured;
    [NonSerialized] int _frames;
    [NonSerialized] readonly List<string> _notes = new();
    [NonSerialized] (int quality, int dpi, int fps) _expected;

    /// <summary>Starts a probe for this run when the platform has a window.</summary>
    public static QualityProbe? StartIfWanted(float measureSeconds)
    {
        if (!Application.isDesktop) return null;
        var obj = new GameObject("QualityProbe");
        DontDestroyOnLoad(obj);
        var probe = obj.AddComponent<QualityProbe>();
        probe.measureSeconds = measureSeconds > 0 ? measureSeconds : DefaultMeasureSeconds;
        return probe;
    }

    static GameSettingsData data => Game.store.gameSettingsData;

    protected override void Update()
    {
        if (Oska.sceneContext is not FieldSceneContext { IsReady: true } || Oska.scene.isInTransition || Time.timeScale == 0f) return;
        if (_quality < 0)
        {
            Begin(QualitySettings.names.Length - 1, -1);
            return;
        }
        // The player chose: that stands.
        if ((data.graphicsQuality, data.dpi, data.fps) != _expected)
        {
            Log.Info("[QualityProbe] the player changed the settings; keeping them");
            Destroy(gameObject);
            return;
        }
        // Wall time: a fixed frame time (--fixed-dt) says nothing of how fast the machine draws.
        double now = Time.realtimeSinceStartupAsDouble;
        float dt = _lastRealTime < 0 ? 0f : (float)(now - _lastRealTime);
        _lastRealTime = now;
        if (dt <= 0f) return;
        if (_settle < WarmUpSeconds) { _settle += dt; return; }
        _measured += dt;
        _frames++;
        if (_measured < measureSeconds) return;

        float mean = _measured / _frames;
        float budget = 1f / GameSettingsService.FrameRate(data.fps);
        _notes.Add(string.Format(CultureInfo.InvariantCulture, "quality {0} dpi {1}: {2:0.0} ms", _quality, data.dpi, mean * 1000f));
        bool fits = mean <= budget * Margin;
        if (fits || (_quality == 0 && _dpiStep >= s_dpiSteps.Length - 1)) { Finish(fits, budget); return; }
        if (_quality > 0) Begin(_quality - 1, -1);
        else Begin(0, _dpiStep + 1);
    }

    void Begin(int quality, int dpiStep)
    {
        _quality = quality;
        _dpiStep = dpiStep;
        var settings = Game.service.gameSettings;
        settings.SetUserData(GameSettingsMasterKey.GRAPHICS_QUALITY, quality);
        if (dpiStep >= 0) settings.SetUserData(GameSettingsMasterKey.DPI, s_dpiSteps[dpiStep]);
        settings.ApplyCoreSettings();
        if (Oska.sceneContext is FieldSceneContext { fieldSceneKit: { } kit }) settings.ApplyFieldSettings(kit);
        _expected = (data.graphicsQuality, data.dpi, data.fps);
        _settle = WarmUpSeconds * 0.5f;
        _lastRealTime = -1;
        _measured = 0;
        _frames = 0;
    }

    void Finish(bool fits, float budget)
    {
        Log.Info(string.Format(CultureInfo.InvariantCulture, "[QualityProbe] {0} (budget {1:0.0} ms at {2} fps, margin {3:0.##}): chose quality {4}, dpi {5}{6}",
            string.Join("; ", _notes), budget * 1000f, GameSettingsService.FrameRate(data.fps), Margin, data.graphicsQuality, data.dpi,
            fits ? "" : " (the lowest; it does not hold the frame rate)"));
        Game.store.SaveAsync(data, false).Forget();
        Destroy(gameObject);
    }
}
