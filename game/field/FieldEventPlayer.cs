/*
 * Steps through the rows of one event sequence by index. Init looks up the rows and caches the
 * scene's player, follower, camera and talk player; Play then awaits RunCommand for one row after
 * another. A command that takes time returns its own task, which holds the next row back, while
 * the others act and hand back a completed task. Init must come before Play and RunCommand,
 * because even the logging reads the controller it sets. The tutorial guide lives on between
 * commands, and the NPC picked by FindActiveNpc is kept on the controller, where a later Talk
 * reads it.
 */
using System.Numerics;
using Engine;
using OskaFramework;
using Cmd = Mirelo.EventSequenceMaster.CommandType;

namespace Mirelo;

/// <summary>Runs one scripted event sequence of the master table from top to bottom, awaiting the
/// commands that take time: camera and character moves, talks, notices and tutorial hands, fades, music,
/// story flags and scene changes. One per run of a sequence.</summary>
public sealed class FieldEventPlayer
{
    /// <summary>
    /// Delay given to Destroy, so the guide object outlives its DestroyTutorial command by this
    /// much.
    /// </summary>
    public const float TutorialDestroyDelay = 1.0f;
    public const string EventNpcTag = "EventNpc";
    /// <summary>Camera drag (in pad units) that counts as having looked around.</summary>
    public const float RightControlThreshold = 0.2f;
    /// <summary>Pad movement that counts as having walked.</summary>
    public const float LeftControlThreshold = 40f;

    /// <summary>
    /// Unset until Init assigns it, despite the non-null type.
    /// </summary>
    FieldSceneController _controller = null!;
    IReadOnlyList<EventSequenceMaster>? _eventData;
    PlayerControl? _playerControl;
    GameObject? _follower;
    FieldCameraControl? _cameraControl;
    FieldTalkPlayer? _talkPlayer;
    GameObject? _tutorialTemplate;
    /// <summary>
    /// Set from MakeTutorial until DestroyTutorial; outside that span the show and hide commands
    /// find null and do nothing.
    /// </summary>
    TutorialGuide? _tutorialGuide;
    /// <summary>
    /// Cleared at the start of a talk, set by OnTalkEnd and polled by the wait in Talk.
    /// </summary>
    bool _isTalkEnd;
    string? _eventKey;
    /// <summary>
    /// One stored delegate serves both Connect and Disconnect, so the disconnect is given the very
    /// instance that was connected.
    /// </summary>
    readonly Action _onTalkEnd;
    readonly Func<bool> _isTalkEndCheck;

    public FieldEventPlayer()
    {
        _onTalkEnd = OnTalkEnd;
        _isTalkEndCheck = () => _isTalkEnd;
    }

    /// <summary>The commands of the sequence (null for a key the table lacks).</summary>
    public IReadOnlyList<EventSequenceMaster>? eventData => _eventData;
    public TutorialGuide? tutorialGuide => _tutorialGuide;

    /// <summary>Takes the sequence of <paramref name="eventKey"/> and the scene's player, camera and talk
    /// player; every sequence starts at the default camera zoom.</summary>
    public void Init(string? eventKey, FieldSceneController controller)
    {
        _eventKey = eventKey;
        // A null or empty key skips the table lookup and leaves the list null. That is logged but
        // does not stop the setup: the zoom is still reset, and Play then completes at once.
        _eventData = string.IsNullOrEmpty(eventKey) ? null : Game.master.eventSequence.GetListByKey(eventKey);
        if (_eventData == null) OskaLog.Error($"[FieldEventPlayer] no event sequence '{eventKey}': the event ends");
        _controller = controller;
        _playerControl = controller._playerControl;
        var kit = controller._fieldSceneKit;
        _follower = kit.girl;
        _cameraControl = kit.fieldCameraControl;
        _talkPlayer = kit.fieldTalkPlayer;
        _tutorialTemplate = kit.tutorialGuideTemplate;
        ResetZoomLevel();
    }

    /// <summary>
    /// Writes level 0 to the stored setting as well as to the camera, so the two agree. The level
    /// the player had before is not kept here, so nothing in this class can put it back.
    /// </summary>
    void ResetZoomLevel()
    {
        Game.store.gameSettingsData.cameraZoomLevel = 0;
        _cameraControl?.UpdateZoomLevel(0, 0f);
    }

    /// <summary>Runs every command in order; completes after the last.</summary>
    public async Task Play()
    {
        if (_eventData == null) return;
        // Awaiting inside the loop is what keeps the rows in order. A command that throws ends the
        // run, and the rows after it are not reached.
        for (int i = 0; i < _eventData.Count; i++) await RunCommand(_eventData[i]);
    }

    /// <summary>
    /// Read afresh for each wait, so a wait is tied to the scene current at that moment. Without a
    /// scene context the token is None, which can't be cancelled.
    /// </summary>
    static CancellationToken SceneToken => Oska.sceneContext?.CancelTokenSource.Token ?? CancellationToken.None;

    /// <summary>One command; completes when its effect is over for the awaited ones, at once otherwise.</summary>
    public Task RunCommand(EventSequenceMaster r)
    {
        switch (r.command)
        {
            case Cmd.MakeTutorial:
                Log("MakeTutorial");
                // A guide that already exists is kept, so repeating the command does not stack a
                // second one; without a template the command does nothing.
                if (_tutorialGuide == null && _tutorialTemplate != null)
                {
                    // The hints are UI: they live on the HUD canvas, the one the marker layer is on.
                    var canvas = _controller._fieldSceneKit.markerLayer?.transform.parent;
                    _tutorialGuide = EngineObject.Instantiate(_tutorialTemplate, canvas).GetComponent<TutorialGuide>();
                }
                break;
            case Cmd.DestroyTutorial:
                Log("DestroyTutorial");
                if (_tutorialGuide != null)
                {
                    // The object goes after the delay, but the field is cleared at once. Hints
                    // sent during the delay therefore no longer reach the old guide, and a
                    // MakeTutorial in that time builds a new one.
                    EngineObject.Destroy(_tutorialGuide.gameObject, TutorialDestroyDelay);
                    _tutorialGuide = null;
                }
                break;
            case Cmd.ShowTutorialRight: Log("ShowTutorialRight"); _tutorialGuide?.ShowRightFinger(); break;
            case Cmd.ShowTutorialLeft: Log("ShowTutorialLeft"); _tutorialGuide?.ShowLeftFinger(); break;
            case Cmd.HideTutorialRight: Log("HideTutorialRight"); _tutorialGuide?.HideRightFinger(); break;
            case Cmd.HideTutorialLeft: Log("HideTutorialLeft"); _tutorialGuide?.HideLeftFinger(); break;
            case Cmd.WaitRightControl:
                Log("WaitRightControl");
                // Without a camera control there is no movement to measure, so the command
                // completes instead of waiting for a threshold that can't be reached.
                if (_cameraControl == null) break;
                var cam = _cameraControl;
                cam.StartRecordFingerMoveAcc();
                // Polls the recorded movement, which must exceed the threshold: 0.2 itself keeps
                // waiting, 0.21 lets the sequence go on.
                return EngineTask.WaitUntil(() => cam.fingerMoveAcc > RightControlThreshold, SceneToken);
            case Cmd.WaitLeftControl:
                Log("WaitLeftControl");
                if (_playerControl == null) break;
                var player = _playerControl;
                player.StartRecordFingerMoveAcc();
                // Same scheme as the camera wait, with the player's own recorder and a threshold
                // of 40. Recording is started just before, so the wait has a running value to look
                // at.
                return EngineTask.WaitUntil(() => player.fingerMoveAcc > LeftControlThreshold, SceneToken);
            case Cmd.DisableCamera: Log("DisableCamera"); _cameraControl?.DisableMove(); break;
            case Cmd.EnableCamera: Log("EnableCamera"); _cameraControl?.EnableMove(); break;
            case Cmd.DisableMove: Log("DisableMove"); _playerControl?.DisableMove(); break;
            case Cmd.EnableMove: Log("EnableMove"); _playerControl?.EnableMove(); break;
            case Cmd.Wait:
                Log($"Wait {r.floatArg1}");
                return Oska.Wait(r.floatArg1);
            case Cmd.FadeInBlack:
                Log($"FadeInBlack {r.floatArg1}");
                // The fade is signalled and not awaited. A sequence that has to hold until the
                // screen has changed needs a Wait row after this one.
                Oska.Signal<FieldSignal.FadeIn>().Emit(r.floatArg1, Color.black);
                break;
            case Cmd.FadeInWhite:
                Log($"FadeInWhite {r.floatArg1}");
                Oska.Signal<FieldSignal.FadeIn>().Emit(r.floatArg1, Color.white);
                break;
            case Cmd.Blink: Log("Blink"); Oska.Signal<FieldSignal.Blink>().Emit(); break;
            case Cmd.SetEventFlag:
                Log($"SetEventFlag {r.intArg1}");
                Game.store.gameFlagData.SetEventFlag(r.intArg1);
                break;
            case Cmd.Talk:
                Log("Talk " + r.stringArg1);
                return Talk(r);
            case Cmd.MoveCameraAngle:
                Log($"MoveCameraAngle {r.floatArg1}, {r.floatArg2}, {r.floatArg3}");
                // The first argument picks the way: zero or less sets the angles at once, anything
                // above is passed on as the last argument. A row of 1, 62, 200 calls SetAngle(62,
                // 200, 1), and the next row starts without waiting for the turn.
                if (r.floatArg1 <= 0f) _cameraControl?.SetAngleAtOnce(r.floatArg2, r.floatArg3);
                else _cameraControl?.SetAngle(r.floatArg2, r.floatArg3, r.floatArg1);
                break;
            case Cmd.CameraZoomIn: Log($"CameraZoomIn {r.floatArg1}"); _cameraControl?.ZoomIn(r.floatArg1); break;
            case Cmd.CameraZoomOut: Log($"CameraZoomOut {r.floatArg1}"); _cameraControl?.ZoomOut(r.floatArg1); break;
            case Cmd.SetCameraFollowSpeed:
                Log($"SetCameraFollowSpeed {r.floatArg1}");
                var follow = _controller._fieldSceneKit.thirdPersonCamera;
                // The speed stays as set when the sequence ends; a sequence that changes it for
                // one shot has to set it back with another row.
                if (follow != null) follow.followSpeed = r.floatArg1;
                break;
            case Cmd.CameraLook:
                Log($"CameraLook {r.floatArg1}, {r.floatArg2}, {r.floatArg3}");
                _cameraControl?.LookEventPos(Pos(r));
                break;
            case Cmd.ResetCameraLook:
                Log($"ResetCameraLook {r.floatArg1}");
                _cameraControl?.StopLookEventPos();
                break;
            case Cmd.PauseBgm: Log("PauseBgm"); Oska.bgm.Pause((AudioClip?)null); break;
            case Cmd.ResumeBgm: Log("ResumeBgm"); Oska.bgm.Resume((AudioClip?)null); break;
            case Cmd.FadeOutBgm:
                Log($"FadeOutBgm {r.floatArg1}");
                // Forget lets the fade run on beside the following rows; the same holds for the
                // volume fade below.
                Oska.bgm.FadeOut(r.floatArg1, (AudioClip?)null, 1f, 0f).Forget();
                break;
            case Cmd.FadeBgmVolume:
                Log($"FadeBgmVolume {r.floatArg1}, {r.floatArg2}, {r.floatArg3}");
                Oska.bgm.FadeVolume(r.floatArg1, r.floatArg2, r.floatArg3).Forget();
                break;
            case Cmd.PlayBgm:
                Log("PlayBgm " + r.stringArg1);
                if (!string.IsNullOrEmpty(r.stringArg1)) Oska.bgm.Play(r.stringArg1);
                break;
            case Cmd.ShowHud: Log("ShowHud"); Oska.Signal<FieldSignal.ShowHud>().Emit(); break;
            case Cmd.HideHud: Log("HideHud"); Oska.Signal<FieldSignal.HideHud>().Emit(); break;
            case Cmd.SceneTransitionBlack:
                Log($"SceneTransitionBlack {r.floatArg1} {r.intArg1} {r.stringArg1}");
                // The change is started but not awaited, so the loop goes straight on to any rows
                // that follow.
                _controller.GoToFieldScene(r.stringArg1 ?? "", r.intArg1, true, Color.black, r.floatArg1, 0.3f);
                break;
            case Cmd.SceneTransitionWhite:
                Log($"SceneTransitionWhite {r.floatArg1} {r.intArg1} {r.stringArg1}");
                _controller.GoToFieldScene(r.stringArg1 ?? "", r.intArg1, true, Color.white, r.floatArg1, 0.3f);
                break;
            case Cmd.GoToSceneWhite:
                Log($"GoToSceneWhite {r.floatArg1} {r.stringArg1}");
                _controller.GoToSceneSimple(r.stringArg1 ?? "", Color.white, r.floatArg1, 0.3f);
                break;
            case Cmd.ProceedRepopTime:
                Log($"ProceedRepopTime {r.intArg1}");
                Game.service.repopToken.ProceedRepopTime(r.intArg1);
                break;
            case Cmd.WarpPlayer:
                Log($"WarpPlayer {r.floatArg1}, {r.floatArg2}, {r.floatArg3}");
                _playerControl?.Warp(Pos(r), Vector3.Zero);
                // Has to follow the warp, since the camera is to catch up with the new position
                // and not the old one.
                _cameraControl?.FollowAtOnce();
                break;
            case Cmd.WarpFollower:
                Log($"WarpFollower {r.floatArg1}, {r.floatArg2}, {r.floatArg3}");
                if (_follower) _follower!.transform.position = Pos(r);
                break;
            case Cmd.PlayerLookAt:
                Log($"PlayerLookAt {r.floatArg1}, {r.floatArg2}, {r.floatArg3}");
                _playerControl?.LookAt(Pos(r));
                break;
            case Cmd.FollowerLookAt:
                Log($"FollowerLookAt {r.floatArg1}, {r.floatArg2}, {r.floatArg3}");
                if (_follower) LookAtHorizontally(_follower!.transform, Pos(r));
                break;
            case Cmd.EmitSignal:
                Log("EmitSignal " + r.stringArg1);
                EmitSignal(r.stringArg1);
                break;
            case Cmd.AutoWalk:
                Log($"AutoWalk : time = {r.floatArg1} / speed = {r.floatArg2}");
                return AutoWalk(r.floatArg1, r.floatArg2);
            case Cmd.FindActiveNpc: Log("FindActiveNpc"); FindActiveNpc(); break;
            case Cmd.NoticeScreen:
                Log("NoticeScreen " + r.stringArg1);
                return ShowNotice(r.stringArg1);
            default:
                // An unknown command is logged and skipped; the sequence carries on with the next
                // row.
                LogError($"Command not found : {(int)r.command}");
                break;
        }
        return Task.CompletedTask;
    }

    static Vector3 Pos(EventSequenceMaster r) => new(r.floatArg1, r.floatArg2, r.floatArg3);

    /// <summary>
    /// Turns about the vertical axis alone, so a target higher or lower does not tilt the figure.
    /// The angle is measured from +Z: a target straight along +Z gives 0 degrees, one along +X
    /// gives Atan2(1, 0), which is 90.
    /// </summary>
    static void LookAtHorizontally(Transform t, Vector3 target)
    {
        var d = target - t.position;
        d.Y = 0;
        // Closer than 0.001 units horizontally there is no usable direction, so the present
        // rotation is kept.
        if (d.LengthSquared() < 1e-6f) return;
        t.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(d.X, d.Z));
    }

    async Task Talk(EventSequenceMaster r)
    {
        // The flag is cleared and the handler connected before Play, so an end signalled while
        // Play is still running is not missed. A flag left set by the previous talk would end this
        // one at once.
        _isTalkEnd = false;
        Oska.Signal<FieldSignal.TalkEnd>().Connect(_onTalkEnd);
        // The talk is given whichever NPC the controller holds now; a FindActiveNpc row placed
        // earlier decides which one that is.
        _talkPlayer?.Play(r.stringArg1, _controller._activeNpc);
        await EngineTask.WaitUntil(_isTalkEndCheck, SceneToken);
        _talkPlayer?.Stop();
    }

    // Each talk command takes exactly one TalkEnd: the one of its own talk.
    void OnTalkEnd()
    {
        _isTalkEnd = true;
        Oska.Signal<FieldSignal.TalkEnd>().Disconnect(_onTalkEnd);
    }

    /// <summary>
    /// Holds the sequence on this row for the whole walk, then stops it, so the next command finds
    /// the event walk ended.
    /// </summary>
    async Task AutoWalk(float time, float speed)
    {
        _playerControl?.StartEventWalk(speed);
        await Oska.Wait(time);
        _playerControl?.StopEventWalk();
    }

    /// <summary>
    /// Completes when the player-facing notice reports its close. A missing template or text key is
    /// logged and the sequence moves on.
    /// </summary>
    async Task ShowNotice(string? key)
    {
        var template = _controller._fieldSceneKit.noticeScreenTemplate;
        if (template == null || string.IsNullOrEmpty(key))
        {
            LogError($"NoticeScreen: no notice template or no text key ('{key}')");
            return;
        }
        var notice = EngineObject.Instantiate(template).GetComponent<NoticeScreen>();
        if (notice == null) return;
        // Turns the close callback into a task that can be awaited. Asynchronous continuations
        // keep the rest of the sequence from running inside the notice's own onClose call, and
        // TrySetResult lets a repeated close pass without an exception.
        var closed = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        // Subscribed before Show, so that even an immediate close completes the wait.
        notice.onClose += () => closed.TrySetResult();
        notice.Show(key, false).Forget();
        await Oska.Async(closed.Task);
    }

    /// <summary>
    /// Maps the text in the table to a typed signal. A new symbol needs a case here; an unknown or
    /// null one is logged and the sequence goes on.
    /// </summary>
    void EmitSignal(string? symbol)
    {
        switch (symbol)
        {
            case "UnlockPaperPlane": Oska.Signal<FieldSignal.TriggerPaperPlaneTutorial>().Emit(); break;
            case "ShowDoor": Oska.Signal<FieldSignal.TriggerShowDoor>().Emit(); break;
            default: LogError("Signal not found : " + symbol); break;
        }
    }

    /// <summary>
    /// Makes the tagged NPC the controller's active one for later talks. When the object or its
    /// component is missing, the error is logged and the previous active NPC stays in place.
    /// </summary>
    void FindActiveNpc()
    {
        var obj = GameObject.FindWithTag(EventNpcTag);
        if (obj == null)
        {
            LogError("Tag = EventNpc のオブジェクトが見つからない");
            return;
        }
        var npc = obj.GetComponent<NpcControl>();
        if (npc == null)
        {
            LogError("NpcControl コンポーネントが無い");
            return;
        }
        _controller._activeNpc = npc;
    }

    void Log(string line)
    {
        if (_controller._showDebug) OskaLog.Info($"[FieldEventPlayer] {_eventKey}: {line}");
    }

    /// <summary>
    /// Unlike Log, writes whatever the debug switch says.
    /// </summary>
    void LogError(string line) => OskaLog.Error($"[FieldEventPlayer] {_eventKey}: {line}");
}
