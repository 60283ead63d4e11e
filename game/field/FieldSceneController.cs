using Engine;
using Mirelo.FieldSceneState;
using OskaFramework;
using OskaLib;

namespace Mirelo;

/// <summary>Builds a field scene from its kit and placement data, owns the field state machine and
/// every way out of the scene. Created by the scene's <see cref="FieldSceneContext"/>, which updates it
/// every frame.</summary>
public sealed class FieldSceneController
{
    /// <summary>Events of the field state machine.</summary>
    public enum StateEvent
    {
        StartEvent = 0,
        EndEvent = 1,
        StartTalk = 2,
        EndTalk = 3,
        OpenSettings = 4,
        CloseSettings = 5,
        OpenMenu = 6,
        CloseMenu = 7,
        Transition = 10,
        GetKey = 11,
        EndNotice = 12,
    }

    /// <summary>Every change of this controller's top-level field state, as (from, to) state names; the
    /// first state it starts in is not a change. --trace prints it.</summary>
    public event Action<string, string>? stateChanged;

    public bool _showDebug;
    public FieldSceneKit _fieldSceneKit = null!;
    public readonly FieldPlacementData _fieldPlacementData;
    public FieldObjectSignalHandler? _fieldObjectSignalHandler;
    NpcControl? _activeNpcValue;
    public string? _activeTalkKey;
    public FieldKey? _grabbedKey;
    public FieldEvent? _activeEvent;
    public OskaFSM<FieldSceneController> _fsm = null!;
    public PlayerControl _playerControl = null!;
    // The follower's control (PlayerFollowControl) is taken here once the follower work lands.

    /// <summary>The NPC the player is engaged with.</summary>
    public NpcControl? _activeNpc { get => _activeNpcValue; set => _activeNpcValue = value; }

    public FieldSceneController(FieldPlacementData data)
    {
        _fieldPlacementData = data;
        _showDebug = true;
    }

    /// <summary>The kit, the player and the dynamic objects, the state machine and the HUD; then the
    /// checkpoint save when asked for.</summary>
    public void SetUpScene(int startPosId, bool shouldSave, bool useOpaqueTexture)
    {
        var sceneCamera = Camera.main;
        if (sceneCamera != null) sceneCamera.gameObject.SetActive(false);

        var template = Oska.resource.GetGameObj(AssetAddress.FieldSceneKit)
            ?? throw new InvalidOperationException($"[FieldSceneController] '{AssetAddress.FieldSceneKit}' is not loaded");
        var kitObj = EngineObject.Instantiate(template);
        kitObj.name = template.name;
        _fieldSceneKit = kitObj.GetComponent<FieldSceneKit>()
            ?? throw new InvalidOperationException($"[FieldSceneController] '{AssetAddress.FieldSceneKit}' has no FieldSceneKit");

        _fieldSceneKit.SetUpOpaqueTexture(useOpaqueTexture);
        _fieldSceneKit.SetUpScene(_fieldPlacementData, startPosId);

        _playerControl = _fieldSceneKit.boy?.GetComponent<PlayerControl>()
            ?? throw new InvalidOperationException("[FieldSceneController] the player template has no PlayerControl");

        _fieldObjectSignalHandler = new FieldObjectSignalHandler(this, _fieldSceneKit);

        InitSceneContextSharedObjects();
        InitStateMachine();
        InitHandlers();

        Game.service.gameSettings.ApplyFieldSettings(_fieldSceneKit);

        if (shouldSave) SavePlayerPos(startPosId);
    }

    void InitSceneContextSharedObjects()
    {
        if (Oska.sceneContext is not FieldSceneContext context) return;
        context.fieldSceneController = this;
        context.playerControl = _playerControl;
        context.fieldSceneKit = _fieldSceneKit;
        context.markerLayer = _fieldSceneKit.markerLayer;
    }

    void InitStateMachine()
    {
        _fsm = new OskaFSM<FieldSceneController>(this, null, true, 0);
        WatchStates(_fsm);
        _fsm.AddTransition<Walk, Settings>(StateEvent.OpenSettings);
        _fsm.AddTransition<Settings, Walk>(StateEvent.CloseSettings);
        _fsm.AddTransition<Walk, Menu>(StateEvent.OpenMenu);
        _fsm.AddTransition<Menu, Walk>(StateEvent.CloseMenu);
        _fsm.AddTransition<Walk, Event>(StateEvent.StartEvent);
        _fsm.AddTransition<Event, Walk>(StateEvent.EndEvent);
        _fsm.AddTransition<Walk, Talk>(StateEvent.StartTalk);
        _fsm.AddTransition<Talk, Walk>(StateEvent.EndTalk);
        _fsm.AddTransition<Talk, Event>(StateEvent.StartEvent);
        _fsm.AddTransition<Walk, GetKey>(StateEvent.GetKey);
        _fsm.AddTransition<GetKey, Walk>(StateEvent.EndNotice);
        _fsm.AddTransition<GetKey, Event>(StateEvent.StartEvent);
        _fsm.AddFreeTransition<Transition>(StateEvent.Transition);
        _fsm.ChangeState<Walk>();
    }

    void InitHandlers()
    {
        var kit = _fieldSceneKit;
        kit.settingsButton?.onClick.AddListener(OpenSettings);
        kit.bagButton?.onClick.AddListener(OpenMenu);
        if (kit.gameSettingsScreen != null) kit.gameSettingsScreen.onClose = () => SendEvent(StateEvent.CloseSettings);
        if (kit.fieldMenuScreen != null) kit.fieldMenuScreen.onClose = () => SendEvent(StateEvent.CloseMenu);
        // A screen that is not in the kit is not offered: its state would pause the field behind nothing.
        kit.settingsButton?.gameObject.SetActive(kit.gameSettingsScreen != null);
        kit.bagButton?.gameObject.SetActive(kit.fieldMenuScreen != null);
        Oska.Signal<InputSignal.OpenMenu>().Connect(OpenMenu);
        Oska.Signal<InputSignal.OpenSettings>().Connect(OpenSettings);
        Oska.Signal<InputSignal.Zoom>().Connect(OnWheelZoom);
        kit.compassButton?.onClick.AddListener(ResetCamera);
        Oska.Signal<FieldSignal.ZoomButtonClicked>().Connect(OnZoomButtonClicked);
        kit.zoomButton?.onClick.AddListener(() => Oska.Signal<FieldSignal.ZoomButtonClicked>().Emit());
    }

    // The menu and settings open from Walk only (the machine drops the event elsewhere) and only with a
    // screen to show.
    void OpenMenu()
    {
        if (_fieldSceneKit.fieldMenuScreen != null) SendEvent(StateEvent.OpenMenu);
    }

    void OpenSettings()
    {
        if (_fieldSceneKit.gameSettingsScreen != null) SendEvent(StateEvent.OpenSettings);
    }

    /// <summary>The mouse wheel: forward zooms in (level 1), back zooms out (level 0), as the zoom button
    /// would; a turn towards the level already set does nothing.</summary>
    void OnWheelZoom(int level)
    {
        if (Game.store.gameSettingsData.cameraZoomLevel != level) OnZoomButtonClicked();
    }

    /// <summary>Sends an event to the field state machine.</summary>
    public void SendEvent(StateEvent e) => _fsm.SendEvent(e);

    /// <summary>True when the field state machine's top-level state is <typeparamref name="TState"/>.</summary>
    public bool IsState<TState>() => _fsm.IsState<TState>();

    /// <summary>Name of the current top-level state.</summary>
    public string currentStateName => _fsm.currentState?.GetType().Name ?? "";

    /// <summary>Logs the top machine's changes and raises them as <see cref="stateChanged"/>.</summary>
    void WatchStates(OskaFSM<FieldSceneController> machine)
    {
        machine.stateChanged += (prev, next) =>
        {
            if (prev == null) return;
            var from = prev.GetType().Name;
            var to = next.GetType().Name;
            machine.Log($"{from} -> {to}");
            stateChanged?.Invoke(from, to);
        };
    }

    public void StartOpeningEventIfNeeded()
    {
        var key = GetOpeningEventKey();
        if (key == null) return;
        _activeEvent = FieldEvent.MakeSequentialEvent(key);
        SendEvent(StateEvent.StartEvent);
    }

    public void StartEvent(string eventKey)
    {
        _activeEvent = FieldEvent.MakeSequentialEvent(eventKey);
        if (_fsm.IsState<Event>()) _fsm.ChangeState<Event>();
        else SendEvent(StateEvent.StartEvent);
    }

    /// <summary>The first opening event not yet done whose precondition holds; an empty key ends the list.</summary>
    public string? GetOpeningEventKey()
    {
        var s = _fieldPlacementData.settings;
        var flags = Game.store.gameFlagData;
        for (int i = 0; i < s.openingEventKeys.Count; i++)
        {
            var key = s.openingEventKeys[i];
            if (string.IsNullOrEmpty(key)) return null;
            int condNot = i < s.condNot_openingEvent_eventIds.Count ? s.condNot_openingEvent_eventIds[i] : 0;
            int cond = i < s.cond_openingEvent_eventIds.Count ? s.cond_openingEvent_eventIds[i] : 0;
            if (!flags.IsEventFlagOn(condNot) && (cond == 0 || flags.IsEventFlagOn(cond))) return key;
        }
        return null;
    }

    public bool ShouldPlayOpeningEvent() => GetOpeningEventKey() != null;

    /// <summary>Makes this scene and start position the checkpoint and writes every changed record.
    /// While saving is known to fail, the player has been told so instead of seeing the saving notice.</summary>
    public void SavePlayerPos(int posId)
    {
        if (GetOpeningEventKey() == null && !Game.service.saveStatus.isFailing) Oska.Signal<FieldSignal.ShowSaveNotice>().Emit();
        var status = Game.store.playerStatusData;
        status.currentScene = Oska.sceneContext?.SceneName();
        status.posId = posId;
        Game.store.SaveDirty().Forget();
    }

    /// <summary>Leaves for a field scene. A request while already leaving is dropped.</summary>
    public void GoToFieldScene(string sceneName, int startPosId, bool shouldSaveOnEnter, Color? fadeColor, float fadeOutTime, float fadeInTime)
    {
        if (_fsm.IsState<Transition>()) return;
        _fsm.ChangeState<Transition>();
        if (SceneNameToContext.Get(sceneName) is not FieldSceneContext next)
        {
            OskaLog.Error($"[FieldSceneController] '{sceneName}' has no field scene context: entering with {nameof(FieldSceneContext_Boy_1)}");
            next = new FieldSceneContext_Boy_1();
        }
        next.startPosId = startPosId;
        next.shouldSaveOnEnter = shouldSaveOnEnter;
        LeaveFor(next, fadeColor ?? Color.black, fadeOutTime, fadeInTime);
    }

    /// <summary>Leaves for any scene of the scene table, with that scene's own context. A name the table
    /// lacks is refused before anything changes.</summary>
    public void GoToSceneSimple(string sceneName, Color? fadeColor, float fadeOutTime, float fadeInTime)
    {
        if (_fsm.IsState<Transition>()) return;
        var next = SceneNameToContext.Get(sceneName);
        if (next == null)
        {
            OskaLog.Error($"[FieldSceneController] GoToSceneSimple: '{sceneName}' is not in the scene table; staying");
            return;
        }
        _fsm.ChangeState<Transition>();
        LeaveFor(next, fadeColor ?? Color.black, fadeOutTime, fadeInTime);
    }

    /// <summary>Back to the saved checkpoint ("FieldScene-Boy-1", 0 when there is none), without saving.</summary>
    public void GoToLastCheckPoint()
    {
        var (scene, posId) = Game.store.playerStatusData.CheckPoint();
        GoToFieldScene(scene, posId, false, null, 0.3f, 0.3f);
    }

    /// <summary>Back through the boot scene.</summary>
    public void RebootGame()
    {
        if (_fsm.IsState<Transition>()) return;
        _fsm.ChangeState<Transition>();
        LeaveFor(new BootSceneContext(), Color.black, 0.3f, 0.3f);
    }

    /// <summary>Seconds of unscaled time a scene change may take from this scene's side (waiting for the
    /// director, then its fade-out) before <see cref="CheckLeaving"/> reports it and asks once more. A
    /// change normally ends this scene within a second.</summary>
    public const float LeavingBound = 10f;

    /// <summary>The scene change this scene is leaving by, once the field is in Transition.</summary>
    sealed class Leaving(ISceneContext next, Color fadeColor, float fadeOutTime, float fadeInTime, float since)
    {
        public readonly ISceneContext next = next;
        public readonly Color fadeColor = fadeColor;
        public readonly float fadeOutTime = fadeOutTime, fadeInTime = fadeInTime, since = since;
        public bool requested, retried;
    }

    Leaving? _leaving;

    /// <summary>Asks the director for the change once it is idle: it drops a request made while it is still
    /// busy, for example fading this scene in when a held key has already carried the player into a gate.
    /// The field is in Transition meanwhile, so a second request is refused here.</summary>
    void LeaveFor(ISceneContext next, Color fadeColor, float fadeOutTime, float fadeInTime)
    {
        var leaving = _leaving = new Leaving(next, fadeColor, fadeOutTime, fadeInTime, Time.unscaledTime);
        var director = Oska.scene;
        if (!director.isInTransition) { Request(leaving); return; }
        RequestWhenIdle(leaving, director, Oska.sceneContext?.CancelTokenSource.Token ?? default).Forget();
    }

    static async Task RequestWhenIdle(Leaving leaving, ISceneDirector director, CancellationToken ct)
    {
        await EngineTask.WaitWhile(() => director.isInTransition, ct);
        if (!leaving.requested) Request(leaving);
    }

    static void Request(Leaving leaving)
    {
        leaving.requested = true;
        // Set only now: the colour of a change still running belongs to that change.
        Oska.scene.SetFadeColor(leaving.fadeColor);
        Oska.scene.GoToNextScene(leaving.next, leaving.fadeOutTime, leaving.fadeInTime).Forget();
    }

    /// <summary>Run by the Transition state every frame. A change that has not ended this scene within
    /// <see cref="LeavingBound"/> is logged with what it waits for and asked for once more; only once, so a
    /// director that keeps refusing cannot make the field retry every frame.</summary>
    internal void CheckLeaving()
    {
        var leaving = _leaving;
        if (leaving == null || leaving.retried || Time.unscaledTime - leaving.since < LeavingBound) return;
        leaving.retried = true;
        var director = Oska.scene;
        var waitingFor = !leaving.requested ? "the scene director to finish its previous change"
            : director.isInTransition ? "the scene director's change to end this scene"
            : "a change the scene director dropped";
        OskaLog.Warn($"[FieldSceneController] leaving for '{leaving.next.SceneName()}' has not finished after {LeavingBound:0} s: " +
                     $"waiting for {waitingFor} (director in transition: {director.isInTransition}); asking again");
        if (!director.isInTransition) Request(leaving);
    }

    /// <summary>The compass button: the scene's default camera angles.</summary>
    public void ResetCamera()
    {
        if (!_fsm.IsState<Walk>()) return;
        var s = _fieldPlacementData.settings;
        _fieldSceneKit.fieldCameraControl?.SetAngle(s.defaultCameraPolarAngle, s.defaultCameraAzimuthAngle, 0.4f);
        GameAudio.PlaySe_Compass();
    }

    /// <summary>The zoom button: toggles the zoom level between 0 and 1 (saved with the next save).</summary>
    public void OnZoomButtonClicked()
    {
        if (!_fsm.IsState<Walk>()) return;
        var settings = Game.store.gameSettingsData;
        settings.cameraZoomLevel = 1 - settings.cameraZoomLevel;
        _fieldSceneKit.fieldCameraControl?.UpdateZoomLevel(settings.cameraZoomLevel, 0.5f);
        GameAudio.PlaySe_ToggleZoom();
    }

    public void HideEditorOnlyObjects()
    {
        foreach (var root in SceneManager.activeScene.GetRootGameObjects())
            if (root.name == NamingRule.EditorOnlyObjects) { root.SetActive(false); return; }
    }

    public PlayerControl GetPlayerControl() => _playerControl;

    public void Update() => _fsm.Update();
}
