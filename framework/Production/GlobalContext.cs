using Engine;

namespace OskaFramework.Production;

/// <summary>The services of the run, created once at start-up. Their construction order fixes the order
/// of the director's events: per frame camera follow, time, BGM, SE, tweens; at a scene change time,
/// signals, tweens, pools.</summary>
public sealed class GlobalContext : IGlobalContext
{
    GameObject? _contextGameObj, _audioSourceGameObj;
    ISceneDirector? _sceneDirector;
    ITimeKeeper? _timeKeeper;
    IResourceStore? _resourceStore;
    IAudioPlayer? _bgmPlayer, _sePlayer;
    ISignalHub? _signalHub;
    ITweenerHub? _tweenerHub;
    IObjectPoolHub? _objectPoolHub;
    readonly IAssetLoadService? _assetService;

    public GlobalContext() { }

    /// <summary>With a different asset loading service (tests, tools).</summary>
    public GlobalContext(IAssetLoadService assetService) { _assetService = assetService; }

    public ISceneDirector sceneDirector => _sceneDirector ?? throw NotInit();
    public ITimeKeeper timeKeeper => _timeKeeper ?? throw NotInit();
    public IResourceStore resourceStore => _resourceStore ?? throw NotInit();
    public IAudioPlayer bgmPlayer => _bgmPlayer ?? throw NotInit();
    public IAudioPlayer sePlayer => _sePlayer ?? throw NotInit();
    public ISignalHub signalHub => _signalHub ?? throw NotInit();
    public ITweenerHub tweenerHub => _tweenerHub ?? throw NotInit();
    public IObjectPoolHub objectPoolHub => _objectPoolHub ?? throw NotInit();

    /// <summary>"OskaGlobalContext": carries the director, the fader and the global listener.</summary>
    public GameObject contextGameObject => _contextGameObj ?? throw NotInit();
    /// <summary>"OskaAudioSource": parent of the players' pooled sources.</summary>
    public GameObject audioSourceGameObject => _audioSourceGameObj ?? throw NotInit();

    static InvalidOperationException NotInit() => new("GlobalContext.Init has not run");

    public void Init(IBootConfig? bootConfig)
    {
        if (_sceneDirector != null) throw new InvalidOperationException("GlobalContext.Init runs once");
        bootConfig ??= new DefaultBootConfig();
        // Colour markup of the framework's lines stays in the log file and is stripped on the terminal.
        Log.consoleFilter ??= OskaLog.StripMarkup;

        _contextGameObj = new GameObject("OskaGlobalContext");
        _audioSourceGameObj = new GameObject("OskaAudioSource");
        EngineObject.DontDestroyOnLoad(_contextGameObj);
        EngineObject.DontDestroyOnLoad(_audioSourceGameObj);

        _resourceStore = new ResourceStore(_assetService);

        var director = _contextGameObj.AddComponent<SceneDirector>();
        _sceneDirector = director;
        director.Init(_contextGameObj, bootConfig, _resourceStore);
        director.sceneUpdate += OnSceneUpdate;

        _timeKeeper = new TimeKeeper(director);

        var bgm = new BgmPlayer();
        _bgmPlayer = bgm;
        bgm.Init(_audioSourceGameObj, bootConfig.numBgmSourcePool, director, _resourceStore);
        var se = new SePlayer();
        _sePlayer = se;
        se.Init(_audioSourceGameObj, bootConfig.numSeSourcePool, director, _resourceStore);

        if (bootConfig.useGlobalAudioListener) _contextGameObj.AddComponent<AudioListener>();

        _signalHub = new SignalHub(director);
        _tweenerHub = new TweenerHub(director, _timeKeeper);
        _objectPoolHub = new ObjectPoolHub(director);

        bootConfig.OnGameBoot();
    }

    // The global listener hears from the camera's place.
    void OnSceneUpdate()
    {
        var cam = Camera.main;
        if (cam != null) _contextGameObj!.transform.position = cam.transform.position;
    }
}
