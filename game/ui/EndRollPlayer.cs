using System.Numerics;
using Engine;
using Engine.UI;
using OskaFramework;

namespace Mirelo;

/// <summary>Runs the end roll: after a second on white the ending music starts and the cover fades, then the
/// credit pages come and go on <see cref="textTimingList"/> while the camera glides along +z to the depths of
/// <see cref="cameraPosList"/> on <see cref="cameraTimingList"/>, drifting slowly between moves. At
/// <see cref="exitTime"/> the game is marked cleared and saved, and a long fade to black leads into the chapter hub.</summary>
public sealed class EndRollPlayer : Behaviour
{
    public const float StartDelay = 1.0f;
    public const float WhiteFadeTime = 0.3f;
    public const float CameraMoveTime = 3.0f;
    /// <summary>Units per second of the drift between camera moves.</summary>
    public const float CreepSpeed = 0.15f;
    public const float PageFadeOutTime = 1.0f, PageFadeInTime = 0.15f;
    public const float ExitFadeOutTime = 6.0f, ExitFadeInTime = 0.3f;
    public const string ClearEventName = "game_clear";

    /// <summary>A layout guide for the designer, hidden in play.</summary>
    public RectTransform? debugGuide;
    public CanvasGroup? whiteLayer;
    public List<CanvasGroup?> textLayers = new();
    /// <summary>Seconds after playing starts at which each page shows; non-decreasing.</summary>
    public List<float> textTimingList = new();
    public Camera? mainCamera;
    /// <summary>The depth (world z) each camera move goes to; one per entry of <see cref="cameraTimingList"/>.</summary>
    public List<float> cameraPosList = new();
    /// <summary>Seconds after playing starts at which each camera move begins; non-decreasing.</summary>
    public List<float> cameraTimingList = new();
    public float exitTime = 74.0f;

    [NonSerialized] bool _isPlaying;
    [NonSerialized] float _startedAt, _currentTime;
    [NonSerialized] int _textHead, _cameraHead;
    [NonSerialized] bool _cameraTweening;
    [NonSerialized] bool _finished;

    public bool isPlaying => _isPlaying;
    public bool isFinished => _finished;
    /// <summary>Seconds since playing began (physics-step granularity).</summary>
    public float elapsed => _currentTime - _startedAt;
    /// <summary>Pages shown so far (the index of the next timing).</summary>
    public int textHead => _textHead;
    /// <summary>Camera moves started so far.</summary>
    public int cameraHead => _cameraHead;
    public bool cameraTweening => _cameraTweening;

    protected override void Awake()
    {
        if (debugGuide != null) debugGuide.gameObject.SetActive(false);
        if (whiteLayer != null)
        {
            whiteLayer.gameObject.SetActive(true);
            whiteLayer.alpha = 1f;
        }
    }

    protected override void Start()
    {
        // Opened without the boot (a bare scene load): the roll stays white.
        if (!Game.isReady) return;
        Init();
        RunEndRollSequence().Forget();
    }

    protected override void FixedUpdate() => _currentTime += Time.fixedDeltaTime;

    protected override void Update()
    {
        if (!_isPlaying) return;
        UpdateCamera();
        CreepCamera();
        UpdateText();
        ExitScene();
    }

    void Init()
    {
        foreach (var page in textLayers)
        {
            if (page == null) continue;
            page.gameObject.SetActive(true);
            page.alpha = 0f;
        }
    }

    async Task RunEndRollSequence()
    {
        await Oska.Wait(StartDelay);
        Oska.bgm.Play(AssetAddress.BGM_Ending, loop: false, autoVolume: true, volume: 1f, pitch: 1f, pan: 0f, spatial: 0f, position: null);
        if (whiteLayer != null) Oska.Tween(null).FromTo(1f, 0f, WhiteFadeTime, OskaEase.Out2).SetAlpha(whiteLayer);
        _isPlaying = true;
        _startedAt = _currentTime = Time.realtimeSinceStartup;
        _textHead = 0;
    }

    void UpdateCamera()
    {
        if (_cameraHead >= cameraTimingList.Count || elapsed < cameraTimingList[_cameraHead]) return;
        if (mainCamera != null && _cameraHead < cameraPosList.Count)
        {
            var camera = mainCamera.transform;
            Vector3 start = camera.position;
            Vector3 end = start with { Z = cameraPosList[_cameraHead] };
            _cameraTweening = true;
            Oska.Tween(null).FromTo(1f, 0f, CameraMoveTime, OskaEase.InOut4)
                .OnUpdate(v => { if (camera) camera.position = end + (start - end) * Math.Clamp(v, 0f, 1f); })
                .OnComplete(_ => _cameraTweening = false);
        }
        _cameraHead++;
    }

    void CreepCamera()
    {
        if (_cameraTweening || _cameraHead >= cameraTimingList.Count || mainCamera == null) return;
        var camera = mainCamera.transform;
        camera.position += new Vector3(0, 0, Oska.dt * CreepSpeed);
    }

    void UpdateText()
    {
        if (_textHead >= textTimingList.Count || elapsed < textTimingList[_textHead]) return;
        float delay = 0f;
        if (_textHead >= 1)
        {
            delay = PageFadeOutTime;
            if (Page(_textHead - 1) is { } previous) Oska.Tween(null).FromTo(1f, 0f, PageFadeOutTime, OskaEase.Out2).SetAlpha(previous);
        }
        if (Page(_textHead) is { } page) Oska.Tween(null).Delay(delay).FromTo(0f, 1f, PageFadeInTime, OskaEase.In2).SetAlpha(page);
        _textHead++;
    }

    CanvasGroup? Page(int index) => index < textLayers.Count && textLayers[index] is { } page && page ? page : null;

    void ExitScene()
    {
        if (_finished || elapsed < exitTime) return;
        Game.globalStore.globalFlagData.isGameCleared = true;
        Game.globalStore.SaveDirty().Forget();
        Game.service.usageStats.LogEvent(ClearEventName);
        Oska.scene.SetFadeColor(Color.black);
        var next = new FieldSceneContext_Last_6 { shouldSaveOnEnter = false };
        Oska.scene.GoToNextScene(next, ExitFadeOutTime, ExitFadeInTime).Forget();
        _finished = true;
    }
}
