using System.Numerics;
using Engine;
using OskaFramework;
using OskaLib;

namespace Mirelo.FieldSceneState;

/// <summary>The player asked to wake a gimmick. Holding too few gems of its kind, a talk says how many it
/// wants; otherwise a question asks, and on yes the camera turns to it, the gimmick wakes, a notice
/// explains what it does (for some kinds only the first time in a scene visit) and walking resumes. Gems are
/// a threshold: none are taken.</summary>
public abstract class Event_ActivateBase : FieldState
{
    public const string YesKey = "DELIGHT_YES", NoKey = "DELIGHT_NO";
    public const float AskDelay = 0.7f, LookDelay = 0.5f, NoticeDelay = 1.0f;

    protected FieldEvent? _fieldEvent;
    // Counts visits, so that a routine of an earlier visit does not act on a later one.
    int _visit;

    /// <summary>The gimmick of the event, or null when the event names none.</summary>
    protected abstract FieldGimmickBase? target { get; }

    /// <summary>How many gems of the needed kind the player holds.</summary>
    protected virtual int TargetGem => target != null ? GemKinds.Count(target.gemKind).Get() : Game.store.playerResourceData.Dia.Get();
    protected virtual int RequiredGem => target?.requiredGem ?? 0;
    protected virtual string NoGemTalkKey => GemKinds.NoGemTalkKey(target?.gemKind ?? GemKind.Diamond);
    protected virtual string AskActivateTalkKey => GemKinds.AskKey(target?.gemKind ?? GemKind.Diamond);
    /// <summary>What the player turns to.</summary>
    protected virtual Vector3 LookPos => target != null ? target.transform.position : Vector3.Zero;
    /// <summary>What the camera turns to while the gimmick wakes.</summary>
    protected virtual Vector3 CameraPos => LookPos;
    protected abstract string NoticeKey { get; }
    /// <summary>The notice plays the special sound.</summary>
    protected virtual bool GorgeousSound => false;
    /// <summary>Whether this kind's notice was shown in this scene visit; null for kinds that always show it.</summary>
    protected virtual bool? GuideShown { get => null; set { } }

    /// <summary>The gimmick's own activation.</summary>
    protected abstract void ActivateTarget();

    /// <summary>What follows the notice (a first harvest, a fresh contact with a pad).</summary>
    protected virtual void PostActivate() { }

    protected static FieldSceneContext? sceneContext => Oska.sceneContext as FieldSceneContext;

    protected override void OnEnter()
    {
        int visit = ++_visit;
        _fieldEvent = context._activeEvent;
        if (target == null)
        {
            SendEventToParentFsm(FieldSceneController.StateEvent.EndEvent);
            return;
        }
        Connect<FieldSignal.TalkEnd>(OnTalkEnd);
        if (TargetGem >= RequiredGem) StartToActivate(visit).Forget();
        else NoticeNoGem();
    }

    void LookTarget()
    {
        playerControl.DisableMove();
        playerControl.StartLook(LookPos, false);
    }

    void NoticeNoGem()
    {
        LookTarget();
        cameraControl?.ZoomIn(0.5f);
        var talk = context._fieldSceneKit.fieldTalkPlayer;
        talk.SetMessageParam(RequiredGem);
        talk.Play(NoGemTalkKey, null);
    }

    void OnTalkEnd()
    {
        context._fieldSceneKit.fieldTalkPlayer.Stop();
        SendEventToParentFsm(FieldSceneController.StateEvent.EndEvent);
        // The HUD shows the counts, so the player sees what is missing.
        Oska.Signal<FieldSignal.ShowGemInfo>().Emit();
    }

    async Task StartToActivate(int visit)
    {
        LookTarget();
        cameraControl?.ZoomIn(1.0f);
        await Oska.Wait(AskDelay);
        if (visit != _visit) return;
        var template = context._fieldSceneKit.yesNoDialogTemplate;
        var dialog = template != null ? EngineObject.Instantiate(template).GetComponent<YesNoDialog>() : null;
        if (dialog == null)
        {
            OskaLog.Error($"[{GetType().Name}] the kit has no yes/no dialog template");
            SendEventToParentFsm(FieldSceneController.StateEvent.EndEvent);
            return;
        }
        dialog.onYes = () => { if (visit == _visit) Activate(visit).Forget(); };
        dialog.onNo = () => { if (visit == _visit) SendEventToParentFsm(FieldSceneController.StateEvent.EndEvent); };
        dialog.Show(GameString.Get(AskActivateTalkKey, RequiredGem), YesKey, NoKey);
    }

    async Task Activate(int visit)
    {
        cameraControl?.LookEventPos(CameraPos);
        await Oska.Wait(LookDelay);
        if (visit != _visit) return;
        ActivateTarget();
        await Oska.Wait(NoticeDelay);
        if (visit != _visit) return;
        if (GuideShown == true)
        {
            Finish();
            return;
        }
        var template = context._fieldSceneKit.noticeScreenTemplate;
        var notice = template != null ? EngineObject.Instantiate(template).GetComponent<NoticeScreen>() : null;
        if (notice == null)
        {
            OskaLog.Error($"[{GetType().Name}] the kit has no notice template");
            Finish();
            return;
        }
        notice.onClose = () =>
        {
            if (visit != _visit) return;
            if (GuideShown == false) GuideShown = true;
            Finish();
        };
        notice.Show(NoticeKey, GorgeousSound).Forget();
    }

    void Finish()
    {
        cameraControl?.StopLookEventPos();
        PostActivate();
        SendEventToParentFsm(FieldSceneController.StateEvent.EndEvent);
    }

    protected override void OnExit()
    {
        _visit++;
        DisconnectSignals();
        playerControl.EnableMove();
        cameraControl?.EnableMove();
        cameraControl?.ZoomOut(0.5f);
        cameraControl?.StopLookEventPos();
        playerControl.StopLook();
    }
}
