using Engine;
using OskaFramework;
using OskaLib;

namespace Mirelo.FieldSceneState;

/// <summary>A key was picked up: the camera closes in on it, a notice names it, and once the notice is
/// closed the key is the player's (saved with the next save).</summary>
public sealed class GetKey : FieldState
{
    // Counts visits, so that a routine of an earlier visit does not act on a later one.
    int _visit;

    protected override void OnEnter()
    {
        _visit++;
        var key = context._grabbedKey;
        playerControl.DisableMove();
        cameraControl?.DisableMove();
        cameraControl?.ZoomIn(1.0f);
        if (key != null)
        {
            cameraControl?.SetAngle(key.polarAngle, key.azimuthAngle, 1.0f);
            playerControl.StartLook(key.transform.position, false);
        }
        ShowNotice(1.3f).Forget();
    }

    async Task ShowNotice(float delay)
    {
        int visit = _visit;
        var key = context._grabbedKey;
        await Oska.Wait(delay);
        if (visit != _visit || key == null) return;
        var template = context._fieldSceneKit.noticeScreenTemplate;
        var notice = template != null ? EngineObject.Instantiate(template).GetComponent<NoticeScreen>() : null;
        if (notice == null)
        {
            OskaLog.Error("[GetKey] the kit has no notice screen template");
            OnClose(key, visit).Forget();
            return;
        }
        notice.Show(key.getMessageKey ?? "", false).Forget();
        notice.onClose += () => OnClose(key, visit).Forget();
    }

    async Task OnClose(FieldKey key, int visit)
    {
        AcquireKey(key);
        cameraControl?.ZoomOut(0.5f);
        await Oska.Wait(0.5f);
        if (visit != _visit || !context.IsState<GetKey>()) return;
        if (!string.IsNullOrEmpty(key.postEventKey)) context.StartEvent(key.postEventKey);
        else SendEvent(FieldSceneController.StateEvent.EndNotice);
    }

    static void AcquireKey(FieldKey key)
    {
        Game.store.playerResourceData.AddKey(key.id);
        Oska.time.Delay(0.3f, () => Oska.Signal<FieldSignal.UpdateHudKey>().Emit(key));
        key.gameObject.SetActive(false);
        SendLog(key.id);
    }

    /// <summary>The usage-statistics event of a key id (the fourth name is spelled as the service expects).</summary>
    public static string? KeyLogEventName(int id) => id switch
    {
        1 => "getkey_plastic",
        2 => "getkey_bronze",
        3 => "getkey_iron",
        4 => "getkey_siilver",
        5 => "getkey_gold",
        6 => "getkey_platinum",
        _ => null,
    };

    static void SendLog(int id)
    {
        var name = KeyLogEventName(id);
        if (name != null) Game.service.usageStats.LogEvent(name);
    }

    protected override void OnExit()
    {
        playerControl.EnableMove();
        cameraControl?.EnableMove();
        playerControl.StopLook();
        context._grabbedKey = null;
    }
}
