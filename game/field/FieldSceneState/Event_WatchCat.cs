/*
 * Entering stops the player, turns their look to the cat and starts a timed routine: a meow, then
 * small hearts, then large ones, then EndEvent to the parent machine. Exit gives back movement,
 * look and camera, and raises the visit count so that a routine still waiting sends no late
 * EndEvent.
 */
using Engine;
using OskaFramework;
using OskaLib;

namespace Mirelo.FieldSceneState;

/// <summary>The player stops to watch a cat: the camera closes in, the cat meows and, the first time, its
/// hearts spring out around it.</summary>
public sealed class Event_WatchCat : FieldState
{
    const float GemDelayStep = 0.08f;
    const float GemPosYOffset = 0.3f;

    FieldEvent? _fieldEvent;
    // Counts visits, so that a routine of an earlier visit does not end a later one.
    int _visit;

    protected override void OnEnter() => Run().Forget();

    async Task Run()
    {
        int visit = ++_visit;
        _fieldEvent = context._activeEvent;
        var cat = _fieldEvent?.fieldCat;
        playerControl.DisableMove();
        if (cat != null) playerControl.StartLook(cat.transform.position, false);
        cameraControl?.ZoomIn(1.0f);
        // Without a cat nothing is awaited, so EndEvent is sent before OnEnter returns.
        if (cat != null) await WatchCat(cat);
        if (visit != _visit) return;
        SendEventToParentFsm(FieldSceneController.StateEvent.EndEvent);
    }

    async Task WatchCat(FieldCat cat)
    {
        await Oska.Wait(0.7f);
        if (!cat) return;
        cat.catControl?.Meow().Forget();
        await Oska.Wait(0.8f);
        var flags = Game.store.gameFlagData;
        // The cat may have been destroyed during the wait. One whose flag is on only meows.
        if (!cat || flags.IsCatFlagOn(cat.sceneId, cat.catId)) return;
        SpawnGem(cat, GemType.Heart_S, cat.numHeart_S);
        await Oska.Wait(0.2f);
        if (!cat) return;
        SpawnGem(cat, GemType.Heart_L, cat.numHeart_L);
        // Set even when both counts are zero, so later visits end after the meow.
        flags.SetCatFlag(cat.sceneId, cat.catId);
    }

    void SpawnGem(FieldCat cat, GemType type, int count)
    {
        if (count < 1) return;
        var template = context._fieldSceneKit.objTemplates.Gem(type);
        if (template == null)
        {
            OskaLog.Error($"[Event_WatchCat] the kit has no {type} template");
            return;
        }
        for (int i = 0; i < count; i++)
        {
            var gem = EngineObject.Instantiate(template, cat.transform.position, System.Numerics.Quaternion.Identity).GetComponent<FieldGem>();
            // Each gem waits one step longer: three hearts get delays of 0, 0.08 and 0.16.
            gem?.Pop(type, i * GemDelayStep, cat.groundYOffset, GemPosYOffset, null, cat.forceXZ, cat.minAngle, cat.maxAngle);
        }
    }

    protected override void OnExit()
    {
        _visit++;
        playerControl.EnableMove();
        playerControl.StopLook();
        cameraControl?.ZoomOut(0.5f);
    }
}
