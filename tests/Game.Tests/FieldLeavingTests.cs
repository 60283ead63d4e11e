using Engine;
using Mirelo;
using Mirelo.FieldSceneState;
using OskaFramework;
using OskaLib;

namespace Game.Tests;

/// <summary>Scene changes asked for by the field while the director is still busy, and the watch on a
/// change that never ends the scene.</summary>
public class FieldLeavingTests
{
    static bool SettledIn(string scene) =>
        Oska.sceneContext is FieldSceneContext { IsReady: true, sceneController: not null } c && c.SceneName() == scene && !Oska.scene.isInTransition;

    [Fact]
    public void A_key_held_from_the_start_carries_the_player_through_the_gate_reached_during_the_fade_in()
    {
        // The continue point is just inside the cliff gate: holding S from the first frame walks the
        // player into it before the scene has finished fading in.
        using var b = TestGame.Boot(SystemLanguage.English, startScene: SceneName.TitleScene, beforeStart: () => TestGame.WriteSave(s =>
        {
            s.playerStatusData.currentScene = SceneName.FieldScene_Boy_1;
            s.playerStatusData.posId = 1;
            s.gameFlagData.OpenDoor(1, 1);
            s.gameFlagData.SetEventFlag(TestGame.OpeningDoneFlag);
        }));
        try
        {
            b.host.Press(Key.S);
            b.WaitUntilSettledIn<TitleSceneContext>();
            b.Tap();
            b.WaitUntil(() => Oska.sceneContext is FieldSceneContext_Boy_1, "the lighthouse entered");
            var lighthouse = (FieldSceneContext)Oska.sceneContext!;
            b.WaitUntil(() => lighthouse.sceneController?.IsState<Transition>() == true, "the gate entered");
            Assert.True(Oska.scene.isInTransition, "the gate is reached while the lighthouse still fades in");

            b.WaitUntil(() => Oska.sceneContext is FieldSceneContext_Boy_2, "the harbour entered", maxFrames: 600);
            // Still holding S would walk back through the harbour's gate: the player lets go on arrival.
            b.host.Release(Key.S);
            b.WaitUntil(() => SettledIn(SceneName.FieldScene_Boy_2), "settled in the harbour", maxFrames: 600);
            Assert.Equal([SceneName.BootScene, SceneName.TitleScene, SceneName.FieldScene_Boy_1, SceneName.FieldScene_Boy_2], b.loadedScenes);
            Assert.DoesNotContain(b.host.logLines, l => l.Contains("has not finished", StringComparison.Ordinal));
        }
        finally { CipherKeySetting.configured = null; }
    }

    [Fact]
    public void A_change_still_waiting_after_the_bound_is_reported_once_with_what_it_waits_for()
    {
        using var game = TestGame.StartAt(SceneName.FieldScene_Boy_1);
        var controller = TestGame.controller;
        // A change of the director's own with a long fade-out: the field keeps running under it.
        Oska.scene.GoToNextScene(new FieldSceneContext_Boy_2(), 1.5f * FieldSceneController.LeavingBound, 0.3f).Forget();
        controller.GoToLastCheckPoint();
        Assert.True(controller.IsState<Transition>());

        static bool Report(string l) => l.Contains("has not finished", StringComparison.Ordinal);
        game.host.StepSeconds(1.2f * FieldSceneController.LeavingBound);
        var report = Assert.Single(game.host.logLines, Report);
        Assert.Contains("waiting for the scene director to finish its previous change", report);

        // The director's change goes on to the harbour; the request of the scene it left ends with that scene.
        game.WaitForField(SceneName.FieldScene_Boy_2);
        game.host.Step(60);
        Assert.True(SettledIn(SceneName.FieldScene_Boy_2));
        Assert.True(TestGame.controller.IsState<Walk>());
        Assert.Single(game.host.logLines, Report);
    }
}
