/*
 * Drives the field scene's state machine in a headless game by emitting field signals, raising
 * state events and warping the player, then checks the state, the command button and the key, NPC
 * or event the controller holds. Each test opens its own TestGame and disposes it at the end. The
 * helpers reach that game through TestGame's static player and controller, so they work only after
 * StartAt. The tests advance the frames themselves, which lets them check just before and just
 * after a delay.
 */
using System.Numerics;
using Engine;
using Mirelo;
using Mirelo.FieldSceneState;
using OskaFramework;

namespace Game.Tests;

/// <summary>The field states driven by what the field objects signal: a key picked up, NPCs that offer a
/// talk or say a line in passing, an event sequence. Talk and event keys the tables lack end on their
/// own, so these follow the states' own rules.</summary>
public class FieldStateTests
{
    /// <summary>
    /// Worked out from where the player stands and faces at the moment of the call, so a result
    /// taken before a Warp does not follow the player.
    /// </summary>
    static Vector3 Ahead(float distance) => TestGame.player.transform.position + TestGame.player.transform.forward * distance;

    /// <summary>
    /// Puts the NPC in place and gives it its data before adding it to the scene's dynamic objects,
    /// so it is complete when the states first meet it.
    /// </summary>
    static NpcControl SpawnNpc(Vector3 at, FieldNpcData data)
    {
        var npc = new GameObject("Npc").AddComponent<NpcControl>();
        npc.transform.position = at;
        npc.Init(data, null);
        TestGame.controller._fieldSceneKit.fieldDynamicObjects.AddNpc(npc);
        return npc;
    }

    [Fact]
    public void A_picked_up_key_is_shown_on_a_notice_and_is_the_players_once_it_is_closed()
    {
        using var game = TestGame.StartAt(SceneName.FieldScene_Boy_1);
        var key = new GameObject("Key").AddComponent<FieldKey>();
        key.id = 2;
        key.getMessageKey = "KEY_GET_2";
        key.transform.position = Ahead(1);
        int hudUpdates = 0;
        // Counts only updates that carry this very key, so a HUD update for anything else cannot
        // satisfy the checks at the end.
        Oska.Signal<FieldSignal.UpdateHudKey>().Connect(k => { if (k == key) hudUpdates++; });

        Oska.Signal<FieldSignal.GetKey>().Emit(key);
        // No frame runs between the signal and this check: the change of state and the hold on the
        // player happen inside Emit.
        Assert.True(TestGame.controller.IsState<GetKey>());
        Assert.False(TestGame.player.isMovable);
        // The notice comes once the camera has closed in (1.3 s), not before.
        game.host.StepSeconds(1.2f);
        Assert.Null(EngineObject.FindObjectOfType<NoticeScreen>());
        NoticeScreen? notice = null;
        // Waits for canHide as well as isShown, because the tap below must be one that closes the
        // notice. The condition also stores the notice it finds.
        game.WaitUntil(() => (notice = EngineObject.FindObjectOfType<NoticeScreen>()) is { isShown: true, canHide: true }, "the key notice", 120);
        // The key belongs to the player only after the notice is closed; while it is up the store
        // must still be empty.
        Assert.Empty(Mirelo.Game.store.playerResourceData.keys);

        game.host.TapButton(GamepadButton.East);
        game.WaitUntil(() => Mirelo.Game.store.playerResourceData.keys.Count > 0, "the key acquired", 120);
        Assert.Equal([2], Mirelo.Game.store.playerResourceData.keys);
        Assert.False(key.gameObject.activeSelf);
        game.WaitUntil(() => TestGame.controller.IsState<Walk>(), "back in Walk", 120);
        game.WaitUntil(() => hudUpdates > 0, "the HUD told of the key", 120);
        // The wait above is content with one update or more; this check rejects a duplicate.
        Assert.Equal(1, hudUpdates);
        Assert.True(TestGame.player.isMovable);
        Assert.Null(TestGame.controller._grabbedKey);
    }

    [Fact]
    public void An_NPC_offers_its_talk_after_the_first_second_and_withdraws_it_when_left()
    {
        using var game = TestGame.StartAt(SceneName.FieldScene_Boy_1);
        var c = TestGame.controller;
        var button = c._fieldSceneKit.fieldCommandButton;
        var npc = SpawnNpc(Ahead(1.2f), new FieldNpcData { talkKeys = ["T_ONE", "T_TWO"], talkType = FieldNpcData.TalkType.RepeatLast });

        // Back into Walk: no button for a second, even next to the NPC.
        c.SendEvent(FieldSceneController.StateEvent.OpenMenu);
        // Both events are sent without a frame between them. Walk is entered anew, so its wait
        // starts from zero here: at 0.9 s the button is hidden, at 0.9 + 0.2 = 1.1 s it is shown.
        c.SendEvent(FieldSceneController.StateEvent.CloseMenu);
        game.host.StepSeconds(0.9f);
        Assert.False(button.isShown);
        game.host.StepSeconds(0.2f);
        Assert.True(button.isShown);
        Assert.Equal(FieldCommandButton.CommandType.StartTalk, button.commandType);
        Assert.Same(npc, c._activeNpc);

        // A tap talks; the talk (whose key the table lacks) ends on the next frame and Walk comes back,
        // the NPC on its second talk.
        game.host.StepSeconds(0.3f);
        game.Tap(c._fieldSceneKit.commandButton!);
        Assert.True(c.IsState<Talk>());
        game.host.Step(2);
        Assert.True(c.IsState<Walk>());
        Assert.Equal("T_TWO", npc.GetTalkKey());

        // Beyond 2.2 the button goes; the NPC stays engaged until the player is beyond 3.2.
        game.host.StepSeconds(1.2f);
        // The 1.2 s just stepped cover the one-second wait, which Walk begins again after the
        // talk.
        Assert.True(button.isShown);
        // 2.6 lies between the two limits, so the button hides while _activeNpc stays set. The
        // later 3.6 lies beyond both and clears it.
        TestGame.player.Warp(npc.transform.position + new Vector3(2.6f, 0, 0), npc.transform.position);
        game.host.StepSeconds(0.3f);
        Assert.False(button.isShown);
        Assert.Same(npc, c._activeNpc);
        TestGame.player.Warp(npc.transform.position + new Vector3(3.6f, 0, 0), npc.transform.position);
        game.host.Step(3);
        Assert.Null(c._activeNpc);
    }

    [Fact]
    public void An_NPC_with_only_lines_in_passing_says_one_and_waits_until_the_player_has_walked_away()
    {
        using var game = TestGame.StartAt(SceneName.FieldScene_Boy_1);
        var c = TestGame.controller;
        // Both NPCs are near enough to matter, at 1.0 and 1.5. The nearer one becomes the active
        // NPC, and saying TW_1 moves its key on to TW_2.
        var first = SpawnNpc(Ahead(1.0f), new FieldNpcData { tweetKeys = ["TW_1", "TW_2"] });
        var second = SpawnNpc(Ahead(1.5f), new FieldNpcData { tweetKeys = ["TW_X"] });
        game.host.Step(2);
        Assert.Same(first, c._activeNpc);
        Assert.Equal("TW_2", first.GetTweetKey());
        Assert.Equal("TW_X", second.GetTweetKey());
        game.host.StepSeconds(1f);
        // A further second beside the NPC must not use up another line; the key moves again only
        // after the player has left and come back.
        Assert.Equal("TW_2", first.GetTweetKey());

        var home = first.transform.position;
        TestGame.player.Warp(home + new Vector3(4, 0, 0), home);
        game.host.Step(2);
        Assert.Null(c._activeNpc);
        TestGame.player.Warp(home + new Vector3(0.8f, 0, 0), home);
        game.host.Step(2);
        // After TW_2 the lines start over at TW_1, unlike a RepeatLast talk, which would stay on
        // its last key.
        Assert.Equal("TW_1", first.GetTweetKey());
    }

    [Fact]
    public void An_event_sequence_runs_in_Event_and_returns_to_Walk()
    {
        using var game = TestGame.StartAt(SceneName.FieldScene_Boy_1);
        var c = TestGame.controller;
        var entered = new List<string>();
        // Records only the state entered, so the list reads as the path taken after Walk.
        void OnChange(string from, string to) => entered.Add(to);
        TestGame.controller.stateChanged += OnChange;
        try
        {
            c.StartEvent("EV_TEST");
            game.host.Step(2);
        }
        finally { TestGame.controller.stateChanged -= OnChange; }
        Assert.Equal(["Event", "Walk"], entered);
        // The controller still holds the event after Walk is back; the return does not clear it.
        Assert.Equal("EV_TEST", c._activeEvent?.sequentialEventKey);
    }

    [Fact]
    public void An_object_offers_the_command_of_its_kind_and_its_click_starts_the_event()
    {
        using var game = TestGame.StartAt(SceneName.FieldScene_Boy_1);
        var c = TestGame.controller;
        var button = c._fieldSceneKit.fieldCommandButton!;
        var cat = new GameObject("Cat").AddComponent<FieldCat>();
        cat.transform.position = Ahead(1);
        var pad = new GameObject("Pad").AddComponent<JumpPad>();
        var door = new GameObject("Door").AddComponent<FieldDoor>();
        // event | command offered
        (FieldEvent e, FieldCommandButton.CommandType command)[] cases =
        [
            (new FieldEvent { eventType = FieldEventType.WatchCat, fieldCat = cat }, FieldCommandButton.CommandType.StartCatEvent),
            (new FieldEvent { eventType = FieldEventType.UseJumpPad, jumpPad = pad }, FieldCommandButton.CommandType.UseJumpPad),
            (new FieldEvent { eventType = FieldEventType.OpenDoor, fieldDoor = door }, FieldCommandButton.CommandType.StartEvent),
        ];
        foreach (var (e, command) in cases)
        {
            // Show and Hide both take effect inside Emit, with no frame stepped. Hide must clear
            // the button and _activeEvent alike, so that each case starts from nothing.
            Oska.Signal<FieldSignal.ShowEventCommand>().Emit(e);
            Assert.True(button.isShown);
            Assert.Equal(command, button.commandType);
            Assert.Same(e, c._activeEvent);
            Oska.Signal<FieldSignal.HideEventCommand>().Emit();
            Assert.False(button.isShown);
            Assert.Null(c._activeEvent);
        }

        // A click starts the event: waking the pad asks first, and "no" ends it, back in Walk.
        var entered = new List<string>();
        void OnChange(string from, string to) => entered.Add(to);
        c.stateChanged += OnChange;
        var clicked = Oska.Signal<FieldSignal.CommandButtonClicked>();
        // Taken before the command is offered, since others may listen too. Offering it adds
        // exactly one listener, and leaving Walk must bring the count back to this number.
        int listeners = clicked.callbackCount;
        Oska.Signal<FieldSignal.ShowEventCommand>().Emit(new FieldEvent { eventType = FieldEventType.ActivateJumpPad, jumpPad = pad });
        Assert.Equal(listeners + 1, clicked.callbackCount);
        button.OnClick();
        game.WaitForQuestion().OnClickNo();
        game.WaitUntil(() => c.IsState<Walk>(), "back to walking");
        c.stateChanged -= OnChange;
        Assert.Equal(["Event", "Walk"], entered);
        Assert.False(button.isShown);

        // The sub-state stopped listening when Walk was left.
        Assert.Equal(listeners, clicked.callbackCount);
    }
}
