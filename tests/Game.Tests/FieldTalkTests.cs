/*
 * Plays talks and event sequences in the headless game and checks what the talk player, HUD,
 * command button, flags and save show for them. Some tests go through the field states by walking,
 * pressing confirm or starting an event; others call the talk player directly to reach its own
 * rules. The helpers wait for a talk by its key and page through it with fresh button presses.
 * Tests that need sequences of their own first append rows to the event table with AddSequences,
 * then start them through the controller.
 */
using System.Numerics;
using Engine;
using Mirelo;
using Mirelo.FieldSceneState;
using OskaFramework;
using Engine.UI;
using Engine.Testing;
using OskaLib;

namespace Game.Tests;

/// <summary>Talks and event sequences in the real game: the new game's opening with its tutorial,
/// Grandma Oona's pages, the choice of a talk's variant, the confirm button, and keys the tables lack.</summary>
public class FieldTalkTests
{
    /// <summary>
    /// These properties look their object up on each use, so after a scene change they give the new
    /// scene's kit, talk player and HUD. Keeping one in a local across a reload would leave a test
    /// with the old scene's object.
    /// </summary>
    static FieldSceneKit kit => TestGame.controller._fieldSceneKit;
    static FieldTalkPlayer talk => kit.fieldTalkPlayer;
    static HudController hud => kit.GetComponentInChildren<HudController>(true)!;
    static GameFlagData flags => Mirelo.Game.store.gameFlagData;

    static IReadOnlyList<TalkMaster> Pages(string key) => Mirelo.Game.master.talk.GetListByKey(key)!;

    /// <summary>
    /// Compares lists by reference, which relies on the table handing out the same list for a key
    /// on every call. It also tells the talk really played from the one asked for when a jump has
    /// led elsewhere.
    /// </summary>
    static bool IsPlaying(string key) => talk.isTalking && ReferenceEquals(talk.talkData, Pages(key));

    static void WaitForTalk(TestGame game, string key, Action? eachFrame = null) =>
        game.host.RunUntil(() =>
        {
            eachFrame?.Invoke();
            return talk.isTalking && ReferenceEquals(talk.talkData, Pages(key));
        }, 1800, $"talk {key}");

    /// <summary>Presses confirm until the talk moves on from the page shown (a press within the page's
    /// guard time is dropped, as a person's too-early press is).</summary>
    static void NextPage(TestGame game)
    {
        // Remembers the list as well as the page: a following talk may start at the same page
        // number, and then only the list shows that this one is over.
        var pages = talk.talkData;
        int head = talk.talkHead;
        int frame = 0;
        game.host.RunUntil(() =>
        {
            // Checked before any press, so no further press is sent once the page has changed and
            // the next page is not skipped.
            if (!talk.isTalking || talk.talkData != pages || talk.talkHead != head) return true;
            // Presses on frames 0, 8, 16 and so on and lets go on the seven frames between. A
            // button held down turns only one page, so a press dropped by the guard time has to be
            // followed by a new one.
            if (frame++ % 8 == 0) game.host.PressButton(GamepadButton.East);
            else game.host.ReleaseButton(GamepadButton.East);
            return false;
        }, 600, $"the talk past page {head}");
        // The condition may hold right after a press frame; letting go here lets the next press
        // count as a new one.
        game.host.ReleaseButton(GamepadButton.East);
    }

    /// <summary>
    /// Waits for the talk to start, then turns pages until it ends or another talk takes its place.
    /// It does not wait for the event or state around the talk to finish.
    /// </summary>
    static void ReadToEnd(TestGame game, string key)
    {
        WaitForTalk(game, key);
        while (talk.isTalking && ReferenceEquals(talk.talkData, Pages(key))) NextPage(game);
    }

    /// <summary>
    /// Builds the text the window should hold: lines of the Boy and the Girl are wrapped in their
    /// colour tags, other actors' lines stay plain. The tags must match the talk player's letter
    /// for letter.
    /// </summary>
    static string Shown(TalkMaster page) => page.actor switch
    {
        TalkMaster.ActorType.Boy => "<color=#A9F5DD>" + page.GetMessage() + "</color>",
        TalkMaster.ActorType.Girl => "<color=#FFBBF2>" + page.GetMessage() + "</color>",
        _ => page.GetMessage()!,
    };

    [Fact]
    public void A_new_game_wakes_up_teaches_walking_and_looking_and_marks_the_opening_done()
    {
        using var game = TestGame.StartAt(SceneName.FieldScene_Boy_1, playOpening: true);
        var c = TestGame.controller;
        // The opening is already running when StartAt returns, with the main HUD hidden and the
        // screen mostly black.
        Assert.True(c.IsState<Event>());
        Assert.False(hud.isMainHudShown);
        Assert.True(hud.fadeAlpha > 0.5f, "the wake-up starts from black");

        WaitForTalk(game, "T_B1_WAKE");
        Assert.Equal(TalkMaster.DisplayMode.Monologue, talk.displayMode);
        Assert.Same(kit.talkBg_2, talk.window);
        Assert.False(TestGame.player.isMovable);
        // The wake-up fade must be over by the time the first words show.
        Assert.Equal(0f, hud.fadeAlpha);
        ReadToEnd(game, "T_B1_WAKE");
        ReadToEnd(game, "T_B1_OONA_CALL");

        WaitForTalk(game, "T_B1_TUT_MOVE");
        // The tutorial still belongs to the opening's sequence, yet the HUD and the player's
        // movement are back, since the next steps wait for the player to walk and look.
        Assert.True(hud.isMainHudShown);
        Assert.True(TestGame.player.isMovable);
        var guide = EngineObject.FindObjectOfType<TutorialGuide>();
        Assert.NotNull(guide);
        ReadToEnd(game, "T_B1_TUT_MOVE");
        game.host.RunUntil(() => guide!.leftCanvasGroup!.alpha > 0.99f, 120, "the left finger shown");

        // The look tutorial waits until the player has walked a little.
        game.host.StepSeconds(1f);
        Assert.False(IsPlaying("T_B1_TUT_LOOK"));
        // W stays down until the next talk starts. The finally block lets go of it even when the
        // wait fails, so the walk does not run on.
        game.host.Press(Key.W);
        try { WaitForTalk(game, "T_B1_TUT_LOOK"); }
        finally { game.host.Release(Key.W); }
        ReadToEnd(game, "T_B1_TUT_LOOK");
        game.host.RunUntil(() => guide!.rightCanvasGroup!.alpha > 0.99f, 120, "the right finger shown");
        game.host.StepSeconds(1f);
        // Standing still keeps the opening unfinished. The flag goes on only after the look input,
        // and is already set when the last tutorial talk starts, before its pages are read.
        Assert.False(flags.IsEventFlagOn(TestGame.OpeningDoneFlag));
        game.host.Press(Key.RightArrow);
        try { WaitForTalk(game, "T_B1_TUT_TALK"); }
        finally { game.host.Release(Key.RightArrow); }

        Assert.True(flags.IsEventFlagOn(TestGame.OpeningDoneFlag));
        ReadToEnd(game, "T_B1_TUT_TALK");
        game.host.RunUntil(() => c.IsState<Walk>(), 120, "back in Walk");
        // The variable keeps its reference, so the object's own truth value is tested here rather
        // than a comparison with null.
        game.host.RunUntil(() => !guide, 120, "the guide gone");
        Assert.False(talk.isShown);
    }

    [Fact]
    public void Grandma_shows_her_pages_in_order_and_the_next_talk_is_her_second_key()
    {
        using var game = TestGame.StartAt(SceneName.FieldScene_Boy_1);
        var c = TestGame.controller;
        var button = kit.fieldCommandButton;
        var oona = kit.fieldDynamicObjects.npcs[0];
        Assert.Equal("T_B1_OONA_A", oona.GetTalkKey());

        // The walk ends within 1.2 of her or as soon as the talk is offered, whichever comes
        // first. In the first case the button may not be up yet, hence the separate wait that
        // follows.
        game.WalkTo(oona.transform.position, 1.2f, () => button is { isShown: true, commandType: FieldCommandButton.CommandType.StartTalk }, "Grandma");
        game.host.RunUntil(() => button.isShown, 120, "the talk button");
        game.host.TapButton(GamepadButton.East);
        Assert.True(c.IsState<Talk>());

        var pages = Pages("T_B1_OONA_A");
        WaitForTalk(game, "T_B1_OONA_A");
        Assert.Same(kit.talkBg_1, talk.window);
        for (int i = 0; i < pages.Count; i++)
        {
            // One frame is the whole allowance: NextPage returns when the head has moved, so page
            // i must already be showing.
            game.host.RunUntil(() => talk.talkHead == i, 1, $"page {i}");
            Assert.Equal(Shown(pages[i]), talk.messageText!.text);
            Assert.Equal(pages[i].GetSpeaker(), talk.speakerText!.text);
            Assert.Equal(FieldCommandButton.CommandType.ProceedTalk, button.commandType);
            // The turn passing from Grandma to Teo and back blinks the window.
            bool turn = i > 0 && FieldTalkPlayer.IsPlayerActor(pages[i].actor) != FieldTalkPlayer.IsPlayerActor(pages[i - 1].actor);
            // Turn is true when just one of the two neighbouring pages belongs to a player actor.
            // Grandma then Boy gives true and a window below full alpha; Boy then Boy gives false
            // and a steady one. The first page is left out because it has no page before it.
            if (i > 0) Assert.Equal(turn, talk.window!.alpha < 0.99f);
            NextPage(game);
        }
        game.host.RunUntil(() => c.IsState<Walk>(), 60, "back in Walk");
        Assert.Equal("T_B1_OONA_B", oona.GetTalkKey());

        // Walk offers the button again only after its own delay, so this waits instead of checking
        // at once.
        game.host.RunUntil(() => button is { isShown: true, commandType: FieldCommandButton.CommandType.StartTalk }, 180, "the talk button again");
        game.host.TapButton(GamepadButton.East);
        WaitForTalk(game, "T_B1_OONA_B");
        Assert.Equal(Pages("T_B1_OONA_B")[0].GetMessage(), talk.messageText!.text);
    }

    [Fact]
    public void Walking_into_Grandma_stops_at_her_and_her_talk_is_still_offered()
    {
        using var game = TestGame.StartAt(SceneName.FieldScene_Boy_1);
        var button = kit.fieldCommandButton;
        var oona = kit.fieldDynamicObjects.npcs[0].transform.position;
        var player = TestGame.player;
        // Straight at her middle from the side the player starts on, so the body cannot slide round her.
        var side = player.transform.position - oona;
        side.Y = 0;
        side = Vector3.Normalize(side);
        // Starts 2.5 from her middle along side, which has been flattened and made unit length, so
        // that Near begins at about 2.5.
        player.Warp(oona + side * 2.5f + new Vector3(0, 0.05f, 0), oona);
        game.Step();
        // Signed distance from her middle along the approach: positive on the side the player came
        // from, 0 at her middle, negative once past it.
        float Near() => Vector3.Dot(player.transform.position - oona, side);
        float nearest = float.MaxValue;
        int stalled = 0;
        player.StartEventWalk(2f);
        game.host.RunUntil(() =>
        {
            float d = Near();
            // Only a gain of more than 0.01 counts as progress and resets the counter, so jitter
            // against her body still adds up to a stall. The walk is judged over after 31 frames
            // without progress, or at 1 beyond her middle.
            if (d < nearest - 0.01f) (nearest, stalled) = (d, 0);
            else stalled++;
            return stalled > 30 || d < -1f;
        }, 600, "the walk stopped at Grandma or went through her");
        player.StopEventWalk();

        // Walking through her ends the loop near -1 and sinking into her ends it near 0; both fail
        // here.
        Assert.True(Near() > 0.3f, $"the player got {Near():F2} m from Grandma's middle on the near side: walked into her");
        game.host.RunUntil(() => button is { isShown: true, commandType: FieldCommandButton.CommandType.StartTalk }, 300, "Grandma's talk offered");
    }

    [Fact]
    public void A_held_confirm_advances_one_page_and_its_release_nothing()
    {
        using var game = TestGame.StartAt(SceneName.FieldScene_Boy_1);
        talk.Play("T_B1_OONA_A", null);
        game.host.RunUntil(() => kit.fieldCommandButton.isShown, 10, "the next button");
        // Lets the page's guard time pass, so that the press below is not dropped.
        game.host.StepSeconds(0.5f);
        game.host.PressButton(GamepadButton.East);
        game.host.StepSeconds(2f);
        // Two seconds of holding move the head from 0 to 1 and no further. The release adds
        // nothing, and only the new tap brings it to 2: a page turns on the press itself, not on
        // the button being down.
        Assert.Equal(1, talk.talkHead);
        game.host.ReleaseButton(GamepadButton.East);
        game.host.StepSeconds(0.5f);
        Assert.Equal(1, talk.talkHead);
        game.host.TapButton(GamepadButton.East);
        game.host.Step();
        Assert.Equal(2, talk.talkHead);
    }

    /// <summary>
    /// The rows also show that a condition belongs to its own talk: door 2003 turns T_B2_IDA_B into
    /// T_B2_IDA_C but leaves T_B2_MOSS as it is.
    /// </summary>
    public static TheoryData<string, int[], int[], string> JumpCases => new()
    {
        // talk asked for, doors open, event flags on, talk played
        { "T_B1_OONA_A", [], [], "T_B1_OONA_A" },
        { "T_B1_OONA_A", [1001], [], "T_B1_OONA_A2" },
        // Redirects chain: the door leads on to a talk whose own first page jumps on the meeting.
        { "T_B1_OONA_A", [1001], [1004], "T_B1_OONA_PAIR" },
        // Only the first page's condition counts.
        { "T_B1_OONA_A", [], [1004], "T_B1_OONA_A" },
        { "T_B1_OONA_B", [1001], [], "T_B1_OONA_A2" },
        { "T_B2_PIM", [], [2001], "T_B2_PIM_AFTER" },
        { "T_B2_IDA_B", [2003], [], "T_B2_IDA_C" },
        { "T_B2_MOSS", [2003], [1001], "T_B2_MOSS" },
    };

    [Theory]
    [MemberData(nameof(JumpCases))]
    public void A_jump_condition_picks_the_variant_that_fits_the_story(string key, int[] doors, int[] events, string expected)
    {
        using var game = TestGame.StartAt(SceneName.FieldScene_Boy_2, store =>
        {
            // The doors and flags go in through StartAt's callback, so the story is already in
            // place when Play chooses the variant.
            foreach (var d in doors) store.gameFlagData.OpenDoorByDirectId(d);
            foreach (var e in events) store.gameFlagData.SetEventFlag(e);
        });
        talk.Play(key, null);
        // Play follows the whole chain of jumps before it returns; no frame is stepped between the
        // call and this check.
        Assert.Same(Pages(expected), talk.talkData);
        Assert.Equal(Shown(Pages(expected)[0]), talk.messageText!.text);
    }

    [Fact]
    public void A_refusal_shows_the_count_it_was_given_and_the_next_talk_does_not_keep_it()
    {
        using var game = TestGame.StartAt(SceneName.FieldScene_Boy_1);
        // Must come before Play, which puts the number into the text as it shows the first page.
        talk.SetMessageParam(25);
        talk.Play(Event_OpenDoor.DefaultNoCoinMessage, null);
        Assert.Contains("25", talk.messageText!.text);
        talk.Stop();

        talk.Play("DELIGHT_NO_DIA", null);
        Assert.DoesNotContain("25", talk.messageText!.text);
        // With no number given, the placeholder itself must not reach the screen either.
        Assert.DoesNotContain("{0}", talk.messageText!.text);
    }

    [Fact]
    public void Talk_and_event_keys_the_tables_lack_end_cleanly()
    {
        using var game = TestGame.StartAt(SceneName.FieldScene_Boy_1);
        var c = TestGame.controller;
        int ends = 0;
        Oska.Signal<FieldSignal.TalkEnd>().Connect(() => ends++);

        talk.Play("T_NO_SUCH_TALK", null);
        Assert.False(talk.isShown);
        Assert.False(kit.fieldCommandButton.isShown);
        // A missing talk shows no window and no button but still sends TalkEnd, so whoever waits
        // for that signal goes on. The three frames after it would reveal a second one.
        game.host.RunUntil(() => ends == 1, 3, "the missing talk ended");
        game.host.Step(3);
        Assert.Equal(1, ends);

        c.StartEvent("EV_NO_SUCH_EVENT");
        game.host.RunUntil(() => c.IsState<Walk>(), 3, "the missing event ended");
        // Both missing keys must be named in the log; without that, a mistyped key would look like
        // a talk or an event that simply ended.
        Assert.Contains(game.host.logLines, l => l.Contains("T_NO_SUCH_TALK"));
        Assert.Contains(game.host.logLines, l => l.Contains("EV_NO_SUCH_EVENT"));
    }

    [Fact]
    public void The_talk_player_ends_once_stops_its_delayed_button_and_keeps_its_window_fade()
    {
        using var game = TestGame.StartAt(SceneName.FieldScene_Boy_1);
        int ends = 0;
        Oska.Signal<FieldSignal.TalkEnd>().Connect(() => ends++);

        // A new page while the window still fades in leaves that fade running.
        talk.Play("T_B1_OONA_A", null);
        game.host.Step();
        // Only one frame has passed, so the window is still fading in. Page 1 must neither finish
        // that fade nor keep it from reaching full alpha half a second later.
        talk.Proceed();
        Assert.Equal(1, talk.talkHead);
        Assert.True(talk.window!.alpha < 0.99f, "the window's fade-in went on");
        game.host.StepSeconds(0.5f);
        Assert.Equal(1f, talk.window.alpha);

        // Past the last page the talk ends once, however often it is pushed on.
        talk.Play("T_B1_OONA_CALL", null);
        talk.Proceed();
        talk.Proceed();
        // This talk has one page: the first Proceed ends it and the second does nothing. The count
        // also covers the talk it replaced on page 1, so playing over a running talk sends no
        // TalkEnd.
        Assert.Equal(1, ends);

        // A monologue's button comes after a second, unless the talk was stopped meanwhile.
        talk.Stop();
        game.host.StepSeconds(0.5f);
        talk.Play("T_B1_WAKE", null);
        game.host.StepSeconds(0.5f);
        Assert.False(kit.fieldCommandButton.isShown);
        talk.Stop();
        // Stopped at 0.5 s, then run on to 2 s in all, well past the one-second delay. A delayed
        // call left pending would have shown the button by now.
        game.host.StepSeconds(1.5f);
        Assert.False(kit.fieldCommandButton.isShown);

        // A dialogue played over a narration takes the other window and puts the narration away.
        talk.Play("T_B1_WAKE", null);
        game.host.StepSeconds(1f);
        talk.Play("T_B1_OONA_CALL", null);
        // Gives the change of windows time to finish before checking that the narration's window
        // is inactive and the dialogue's fully opaque.
        game.host.StepSeconds(1f);
        Assert.False(kit.talkBg_2!.gameObject.activeSelf);
        Assert.True(kit.talkBg_1!.gameObject.activeSelf);
        Assert.Equal(1f, kit.talkBg_1.alpha);
    }

    [Fact]
    public void Fades_of_no_length_reach_their_end_at_once()
    {
        using var game = TestGame.StartAt(SceneName.FieldScene_Boy_1);
        Oska.Signal<FieldSignal.Blink>().Emit();
        Assert.Equal(1f, hud.fadeAlpha);
        // FadeIn uncovers the screen (alpha to 0) and FadeOut covers it (alpha to 1). With a
        // length of 0 the end value is set inside Emit, before any frame.
        Oska.Signal<FieldSignal.FadeIn>().Emit(0f, Color.white);
        Assert.Equal(0f, hud.fadeAlpha);
        // The blink was cut short by the fade. If it were still running, these two frames would
        // move the alpha away from 0.
        game.host.Step(2);
        Assert.Equal(0f, hud.fadeAlpha);
        Oska.Signal<FieldSignal.FadeOut>().Emit(0f, Color.black);
        Assert.Equal(1f, hud.fadeAlpha);
        Oska.Signal<FieldSignal.FadeIn>().Emit(0.5f, Color.black);
        game.host.StepSeconds(0.6f);
        Assert.Equal(0f, hud.fadeAlpha);
    }

    [Fact]
    public void Entering_a_scene_with_its_save_shows_the_saving_notice()
    {
        using var game = TestGame.StartAt(SceneName.FieldScene_Boy_1);
        TestGame.controller.GoToFieldScene(SceneName.FieldScene_Boy_2, 0, true, Color.black, 0.3f, 0.3f);
        game.WaitForField(SceneName.FieldScene_Boy_2);
        // Looked up only after the arrival, because the notice belongs to the new scene's HUD. It
        // has to rise to full alpha and then go back to exactly 0.
        var notice = hud.systemNoticeAnimator!.GetComponent<CanvasGroup>()!;
        game.host.RunUntil(() => notice.alpha > 0.99f, 120, "the saving notice up");
        Assert.Equal(GameString.Get("HUD_SAVING"), hud.savingText!.text!.text);
        game.host.RunUntil(() => notice.alpha == 0f, 300, "the saving notice gone");
    }

    [Fact]
    public void Ringing_the_bell_plays_its_event_once_and_reloads_the_harbour_at_the_belfry_with_a_save()
    {
        using var game = TestGame.StartAt(SceneName.FieldScene_Boy_2);
        var c = TestGame.controller;
        // Captain Moss is the harbour's event NPC, found by the finale's FindActiveNpc.
        var moss = GameObject.FindWithTag(FieldEventPlayer.EventNpcTag)?.GetComponent<NpcControl>();
        // If no active object carries the tag, moss is null and this check fails, before the
        // finale comes to depend on it.
        Assert.Equal("T_B2_MOSS", moss?.GetTalkKey());
        var bell = new Vector3(4, 14, 4);
        TestGame.player.Warp(bell, new Vector3(4, 14, 0));
        game.host.RunUntil(() => c.IsState<Event>(), 30, "the bell trigger");
        Assert.Equal("EV_B2_BELL", c._activeEvent?.sequentialEventKey);
        ReadToEnd(game, "T_B2_BELL_1");
        // The bell's blink covers the screen and clears again.
        Assert.True(hud.fadeAlpha > 0.5f);
        ReadToEnd(game, "T_B2_BELL_2");
        // The bell reloads the scene it stands in, so the name cannot tell old from new. Without
        // first waiting for the old scene to leave, the wait for the harbour below could be met by
        // the scene still standing.
        game.WaitForTransition();
        Assert.True(flags.IsEventFlagOn(2001));

        game.WaitForField(SceneName.FieldScene_Boy_2);
        Assert.Equal(1, TestGame.context!.startPosId);
        var saved = game.ReadRecord<PlayerStatusData>();
        // The save must name the place the player really arrived at: the same scene and the same
        // position id, 1, as the context.
        Assert.Equal((SceneName.FieldScene_Boy_2, 1), (saved.currentScene, saved.posId));
        // Brio now waits at the belfry; the spent trigger does not ring again at the arrival next to it.
        Assert.Contains(kit.fieldDynamicObjects.npcs, n => n.GetTalkKey() == "T_B2_BRIO_BELL");
        // Stands the player on the trigger a second time; with flag 2001 set, 30 frames must pass
        // without leaving Walk.
        TestGame.player.Warp(bell, new Vector3(4, 14, 0));
        game.host.Step(30);
        Assert.True(TestGame.controller.IsState<Walk>());
    }

    /// <summary>Adds sequences to the running game's table, after the repository's own.</summary>
    static void AddSequences(string rows)
    {
        // Starts from the repository's rows because the import fills a whole new table; with the
        // new rows alone, the game's own sequences would be gone.
        var repoText = File.ReadAllText(Path.Combine(HeadlessHost.RepoContentPath(), "master", nameof(EventSequenceDataTable) + ".csv"));
        var table = new EventSequenceDataTable();
        table.Import(MasterDataSource.SplitLines(repoText.TrimEnd() + "\n" + rows));
        // Hands over the prepared table for this one type and null for others. The loader is
        // static, so the finally block must clear it or later loads would still go through it.
        MasterDataSource.loader = (_, type) => type == typeof(EventSequenceDataTable) ? table : null;
        try
        {
            Assert.True(Mirelo.Game.master.eventSequence.LoadData());
            // Runs after LoadData, on the rows just loaded; the test sequences can be started only
            // once both calls are done.
            Mirelo.Game.master.eventSequence.PreprocessData();
        }
        finally { MasterDataSource.loader = null; }
    }

    [Fact]
    public void Sequence_commands_that_take_no_time_run_in_one_go_and_the_others_wait_for_their_end()
    {
        using var game = TestGame.StartAt(SceneName.FieldScene_Boy_1);
        var c = TestGame.controller;
        // A row with an empty first column continues the sequence named above it, so the order of
        // the rows is the order of the commands.
        AddSequences("""
            EV_T_QUICK,SetEventFlag,,,,901,
            ,HideHud,,,,,
            ,Blink,,,,,
            ,FadeInWhite,0,,,,
            ,EmitSignal,,,,,ShowDoor
            ,EmitSignal,,,,,NoSuchSignal
            ,FindActiveNpc,,,,,
            ,ShowHud,,,,,
            ,SetEventFlag,,,,902,
            EV_T_WALK,AutoWalk,0,5,,,
            ,WarpPlayer,2,2,-2,,
            ,SetEventFlag,,,,903,
            EV_T_TALKS,Talk,,,,,T_B1_OONA_CALL
            ,Talk,,,,,T_NO_SUCH_TALK
            ,Wait,0.5,,,,
            ,SetEventFlag,,,,904,
            """);
        int doors = 0;
        Oska.Signal<FieldSignal.TriggerShowDoor>().Connect(() => doors++);

        c.StartEvent("EV_T_QUICK");
        // One frame is allowed for the nine commands, so none of them may wait. The signal name
        // nobody knows and the search that finds no NPC must not hold up the rest; flag 902 in the
        // last row proves the end was reached.
        game.host.RunUntil(() => c.IsState<Walk>(), 1, "the quick sequence over");
        Assert.True(flags.IsEventFlagOn(901) && flags.IsEventFlagOn(902));
        Assert.Equal(1, doors);
        Assert.True(hud.isMainHudShown);
        // Blink covers the screen and the white fade of length 0 clears it in the same go, which
        // leaves 0.
        Assert.Equal(0f, hud.fadeAlpha);
        Assert.Null(c._activeNpc);

        // A walk of no time still starts and stops; a warp turns the player to the world's middle.
        c.StartEvent("EV_T_WALK");
        game.host.RunUntil(() => flags.IsEventFlagOn(903), 30, "the walk sequence over");
        var p = TestGame.player.transform;
        // The expected facing ignores height: a player at (2, y, -2) should look along (-0.71, 0,
        // 0.71). A dot product above 0.99 allows about 8 degrees of error.
        var toOrigin = Vector3.Normalize(new Vector3(-p.position.X, 0, -p.position.Z));
        Assert.True(Vector3.Dot(p.forward, toOrigin) > 0.99f, $"facing {p.forward}, not the origin");

        // Each talk waits for its own end; one the table lacks ends by itself.
        c.StartEvent("EV_T_TALKS");
        WaitForTalk(game, "T_B1_OONA_CALL");
        game.host.StepSeconds(1f);
        // A second without input leaves the talk open, so the sequence really waits for the reader
        // and not for a timer.
        Assert.True(IsPlaying("T_B1_OONA_CALL"));
        NextPage(game);
        // One press ends the one-page talk. The missing talk then ends by itself and the
        // half-second wait runs out before flag 904 is set.
        game.host.RunUntil(() => flags.IsEventFlagOn(904), 120, "the talk sequence over");
        game.host.RunUntil(() => c.IsState<Walk>(), 2, "back in Walk");
    }
}
