using System.Numerics;
using Engine;
using OskaFramework;

namespace Mirelo;

/// <summary>A door that needs a key and may charge coins. Once opened it stays open in the save; an open
/// door marked as a save point saves the game when the player walks through it, at most every 5 s.</summary>
public sealed class FieldDoor : Behaviour
{
    public enum AnimationType { Normal = 0, Heavy = 1 }

    public const float OpenAngle = 120f;
    public const float NormalOpenTime = 1.0f, HeavyOpenTime = 4.0f;
    public const float HeavyShakePower = 0.1f;
    /// <summary>Fewest seconds between two saves of one door.</summary>
    public const double SaveSpacing = 5.0;

    /// <summary>Turned about its local y axis to open.</summary>
    public Transform? hinge;
    public int sceneId, doorId;
    public int keyId;
    public int fee;
    public float polarAngle = 63f, azimuthAngle = 209f;
    public Vector3 playerPosOffset;
    /// <summary>Looked at during the opening; the door itself when absent.</summary>
    public Transform? lookPos;
    /// <summary>String keys of the question and its answers; the question is formatted with the fee.</summary>
    [StringKeyReference] public string? askMessage, yesString, noString;
    /// <summary>Talk keys of the refusals; the no-coin talk is formatted with the fee.</summary>
    [TalkKeyReference] public string? noKeyMessage, noCoinMessage;
    public bool savePoint = true;
    public int savePosId;
    [EventKeyReference] public string? postEventKey;
    public AnimationType animType = AnimationType.Normal;
    public bool alwaysClosed;
    public bool chapterDoor;
    public int chapterIndex;

    [NonSerialized] FieldEvent _fieldEvent = null!;
    [NonSerialized] bool _isOpened;
    // Seconds of the engine's real-time clock, not the wall clock: setting the clock back must not
    // stop door saves (the headless host simulates this clock).
    [NonSerialized] double _lastSavedAt;
    [NonSerialized] bool _isSetUp;

    public bool isOpened => _isOpened;
    public FieldEvent fieldEvent => _fieldEvent;
    public double lastSavedAt => _lastSavedAt;

    protected override void Start()
    {
        if (Game.isReady) SetUp();
    }

    void SetUp()
    {
        if (_isSetUp) return;
        _isSetUp = true;
        askMessage = NullIfEmpty(askMessage);
        yesString = NullIfEmpty(yesString);
        noString = NullIfEmpty(noString);
        noKeyMessage = NullIfEmpty(noKeyMessage);
        noCoinMessage = NullIfEmpty(noCoinMessage);
        _isOpened = Game.store.gameFlagData.IsDoorOpened(sceneId, doorId) && !alwaysClosed;
        SetHingeAngle(_isOpened ? OpenAngle : 0f);
        _fieldEvent = new FieldEvent { eventType = FieldEventType.OpenDoor, fieldDoor = this };
        _lastSavedAt = Now();
    }

    static string? NullIfEmpty(string? s) => string.IsNullOrEmpty(s) ? null : s;
    static double Now() => Time.realtimeSinceStartupAsDouble;

    void SetHingeAngle(float angle)
    {
        if (hinge != null) hinge.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, angle * MathF.PI / 180f);
    }

    public Vector3 GetLookPos() => lookPos != null ? lookPos.position : transform.position;

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag("Player") || !Game.isReady) return;
        SetUp();
        if (_isOpened) SavePlayerDataIfNeeded().Forget();
        else Oska.Signal<FieldSignal.ShowEventCommand>().Emit(_fieldEvent);
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (!other.CompareTag("Player") || _isOpened) return;
        Oska.Signal<FieldSignal.HideEventCommand>().Emit();
    }

    /// <summary>Records the door as opened (in memory) and saves when it is a save point.</summary>
    public void OpenDoor()
    {
        SetUp();
        Game.store.gameFlagData.OpenDoor(sceneId, doorId);
        _isOpened = true;
        SavePlayerDataIfNeeded().Forget();
    }

    async Task SavePlayerDataIfNeeded()
    {
        if (!savePoint) return;
        double now = Now();
        if (now - _lastSavedAt < SaveSpacing) return;
        _lastSavedAt = now;
        if (!Game.service.saveStatus.isFailing) Oska.Signal<FieldSignal.ShowSaveNotice>().Emit();
        var status = Game.store.playerStatusData;
        status.currentScene = Oska.sceneContext?.SceneName();
        status.posId = savePosId;
        await Game.store.SaveDirty();
    }

    public Task PlayOpenAnimation(FieldCameraControl? cameraControl) =>
        animType == AnimationType.Heavy ? PlayOpenAnimation_Heavy(cameraControl) : PlayOpenAnimation_Normal();

    public async Task PlayOpenAnimation_Normal()
    {
        Oska.Tween(this).FromTo(0f, OpenAngle, NormalOpenTime, OskaEase.InOut3).OnUpdate(SetHingeAngle);
        GameAudio.PlaySe_OpenDoor(transform);
        await Oska.Wait(NormalOpenTime);
    }

    public async Task PlayOpenAnimation_Heavy(FieldCameraControl? cameraControl)
    {
        Oska.Tween(this).FromTo(0f, OpenAngle, HeavyOpenTime, OskaEase.InOut3).OnUpdate(SetHingeAngle);
        var camera = cameraControl?.thirdPersonCamera;
        if (camera != null)
        {
            float half = HeavyOpenTime / 2f;
            Oska.Tween(camera).FromTo(0f, HeavyShakePower, half).OnUpdate(v => { if (camera) camera.shakePower = v; });
            Oska.Tween(camera).FromTo(HeavyShakePower, 0f, half).Delay(half).OnUpdate(v => { if (camera) camera.shakePower = v; });
        }
        GameAudio.PlaySe_OpenDoorHeavy(transform);
        await Oska.Wait(HeavyOpenTime);
    }
}
