/*
 * Plays real field scenes to check cats, townspeople and paper planes through what the player
 * would see change: the purse, head angles, see-through marks and the plane pool. Each test starts
 * its own game with TestGame.StartAt, finds its objects in the loaded scene, then walks, warps or
 * throws and waits for the result. The waits carry a limit, so a reaction that does not come fails
 * the test instead of hanging it. Cat tests go through Cat and Watch, plane tests through Thrower
 * and PlanesInFlight.
 */
using System.Numerics;
using Engine;
using Mirelo;
using Mirelo.FieldSceneState;
using OskaFramework;

namespace Game.Tests;

/// <summary>The living things of the field in the real scenes: a watched cat gives its hearts once, the
/// harbour's people turn their heads toward Teo within their limits and back, and paper planes fly once
/// throwing is unlocked.</summary>
public class ObjectsCatNpcPlaneTests
{
    static FieldCat Cat(string name) => GameObject.Find(name)!.GetComponent<FieldCat>()!;

    /// <summary>Walks to the cat until the cat command is offered, takes it, and waits for Walk again.</summary>
    static void Watch(TestGame g, FieldCat cat)
    {
        var button = TestGame.controller._fieldSceneKit.fieldCommandButton!;
        // Both parts matter: the same button serves other commands, so being shown is not enough.
        bool Offered() => button.isShown && button.commandType == FieldCommandButton.CommandType.StartCatEvent;
        g.WalkTo(cat.transform.position, 0.3f, Offered, cat.name);
        // The walk can also end by arriving, so the offer is awaited once more before the click.
        g.WaitUntil(Offered, "the cat command offered", 120);
        button.OnClick();
        // The Event state is awaited first because the controller may still be in Walk right after
        // the click, and waiting for Walk alone could then pass before the cat event began.
        g.WaitUntil(() => TestGame.controller.IsState<Event>(), "watching the cat", 60);
        g.WaitUntil(() => TestGame.controller.IsState<Walk>(), "back to walking", 600);
    }

    [Fact]
    public void Watching_a_cat_gives_its_hearts_once()
    {
        using var g = TestGame.StartAt("FieldScene-Boy-1");
        var pepper = Cat("Cats/Cat-Pepper");
        var purse = Mirelo.Game.store.playerResourceData;
        int before = purse.heart;
        Watch(g, pepper);
        Assert.True(Mirelo.Game.store.gameFlagData.IsCatFlagOn(1, 1));
        // The hearts spring out around the cat; the player walks over them.
        int target = before + pepper.numHeart_S;
        // Hearts can scatter or be missed on one pass, so up to four rounds look again for those
        // still lying within 4 of the cat.
        for (int round = 0; round < 4 && purse.heart < target; round++)
        {
            g.StepSeconds(1f);
            // The list is copied before walking, because collecting hearts changes the set being
            // searched. A walk ends early when its heart is destroyed or switched off, or when the
            // target is reached, since one path may pick up several.
            foreach (var gem in EngineObject.FindObjectsOfType<FieldGem>().Where(gem => gem.gameObject.activeInHierarchy
                && gem.gemType == GemType.Heart_S && Vector3.Distance(gem.transform.position, pepper.transform.position) < 4f).ToList())
                g.WalkTo(gem.transform.position, 0.3f, () => !gem || !gem.gameObject.activeInHierarchy || purse.heart >= target, "a heart");
        }
        Assert.Equal(target, purse.heart);

        // Walk off and come back: the cat meows again, but gives nothing more.
        g.WalkTo("GardenGate");
        // Watch succeeding again shows that the command is still offered after the hearts are
        // spent.
        Watch(g, pepper);
        // Leaves time for hearts to appear, so the two checks below would notice a second gift in
        // the purse or on the ground.
        g.StepSeconds(3f);
        Assert.Equal(before + pepper.numHeart_S, purse.heart);
        Assert.DoesNotContain(EngineObject.FindObjectsOfType<FieldGem>(), gem => gem.gameObject.activeInHierarchy && Vector3.Distance(gem.transform.position, pepper.transform.position) < 4f);
        Assert.Empty(g.host.world.errors);
    }

    [Fact]
    public void A_meowing_cat_holds_its_cry_then_idles_again()
    {
        using var g = TestGame.StartAt("FieldScene-Boy-1");
        var pepper = Cat("Cats/Cat-Pepper");
        var control = pepper.catControl!;
        var animator = pepper.GetComponent<Animator>()!;
        // The returned value is discarded so the test can step the game itself while the meow
        // plays out.
        _ = control.Meow();
        g.StepSeconds(0.5f);
        var state = animator.GetCurrentAnimatorStateInfo(0);
        Assert.True(state.IsName("A_cry") || state.IsName("B_cry"), "a cry after the meow");
        bool Crying() => animator.GetCurrentAnimatorStateInfo(0).IsName("A_cry") || animator.GetCurrentAnimatorStateInfo(0).IsName("B_cry");
        // Waiting for the end of the transition as well makes sure the cat has settled in another
        // motion and is not still blending out of the cry.
        g.WaitUntil(() => !Crying() && !animator.IsInTransition(0), "an idle motion again", 600);
    }

    /// <summary>
    /// Matches the start of the name, so a suffix added to the template's name does not matter;
    /// First throws if nobody matches.
    /// </summary>
    static NpcControl Npc(string template) =>
        TestGame.controller._fieldSceneKit.fieldDynamicObjects.npcs.First(n => n.name.StartsWith(template, StringComparison.Ordinal));

    [Fact]
    public void An_npc_turns_its_head_toward_the_player_within_its_limits_and_back()
    {
        using var g = TestGame.StartAt("FieldScene-Boy-2");
        var pim = Npc("NpcChild");
        var neck = pim.GetHeadTransform()!;
        TestGame.player.Warp(pim.transform.position + pim.transform.forward * 5f, pim.transform.position);
        g.Step(10);
        Assert.Equal(TalkMaster.IconType.Talk, pim.currentIconType);

        // Walk past Pim's side: the head follows, never beyond 50° of yaw or 30° of pitch.
        var side = pim.transform.position + pim.transform.right * 1.6f;
        float widest = 0f;
        g.WalkTo(side, 0.3f, () => { widest = MathF.Max(widest, MathF.Abs(pim.neckAngleH)); return false; }, "beside Pim");
        g.WaitUntil(() => MathF.Abs(pim.neckAngleH) > 30f, "Pim looks at Teo", 300);
        Assert.True(pim.neckAngleH > 0, "Teo is on Pim's right");
        // The dot product with Pim's right is the sine of the turn when the head is level, so 30°
        // gives 0.5 and 0.4 is about 24°. It proves that the bone itself moved and not just the
        // stored angle.
        var yaw = Vector3.Dot(neck.forward, pim.transform.right);
        Assert.True(yaw > 0.4f, $"the neck bone faces right ({yaw:F2})");

        // Straight behind: the head stops at the limit.
        var behind = pim.transform.position - pim.transform.forward * 1.4f;
        g.WalkTo(behind, 0.25f, null, "behind Pim");
        g.StepSeconds(3f);
        // Facing a player directly behind would take 180°, so the yaw has to rest near its 50°
        // limit. The extra 0.001 allows for rounding.
        Assert.InRange(MathF.Abs(pim.neckAngleH), 45f, 50.001f);
        Assert.InRange(MathF.Abs(pim.neckAngleV), 0f, 30.001f);

        // Far away: the head eases back to straight ahead.
        TestGame.player.Warp(pim.transform.position + pim.transform.forward * 5f, pim.transform.position);
        g.WaitUntil(() => MathF.Abs(pim.neckAngleH) < 1f, "Pim looks ahead again", 600);
    }

    [Fact]
    public void The_follower_and_the_people_show_through_what_hides_them_and_signposts_do_not()
    {
        using var g = TestGame.StartAt("FieldScene-Boy-2", startPos: 2, prepareSave: s => { s.gameFlagData.SetEventFlag(1003); s.gameFlagData.SetEventFlag(1004); });
        g.Step(5);
        // An object without a PartBatch yields null, which compares as not marked.
        static bool Marked(GameObject go) => go.GetComponent<PartBatch>()?.seeThrough == true;
        Assert.True(Marked(TestGame.controller._fieldSceneKit.girl!), "the follower");
        var npcs = EngineObject.FindObjectsOfType<NpcControl>().Where(n => n.gameObject.activeInHierarchy).ToList();
        Assert.Contains(npcs, n => n.GetComponent<Animator>() != null && Marked(n.gameObject));
        // An Animator and the mark must go together in both directions. The Contains checks before
        // and after make sure that both kinds of NPC are present, so neither half of the rule
        // passes for lack of examples.
        Assert.All(npcs, n => Assert.Equal(n.GetComponent<Animator>() != null, Marked(n.gameObject)));
        Assert.Contains(npcs, n => n.GetComponent<Animator>() == null);
        // The player is the camera's own target; cats stay as they are.
        Assert.Same(TestGame.player.transform, Camera.main!.seeThroughTarget);
        Assert.All(EngineObject.FindObjectsOfType<FieldCat>(), c => Assert.False(Marked(c.gameObject)));
    }

    static PlayerThrow Thrower() => TestGame.controller._fieldObjectSignalHandler!.playerThrow;
    /// <summary>
    /// Planes taken out of the pool: with seven reserved and six remaining, one is in flight.
    /// </summary>
    static int PlanesInFlight() => TestGame.controller._fieldSceneKit.fieldObjectPool.paperPlanePool!.reservedNum
        - TestGame.controller._fieldSceneKit.fieldObjectPool.paperPlanePool!.RemainCount;

    [Fact]
    public void No_plane_is_thrown_before_planes_are_unlocked()
    {
        using var g = TestGame.StartAt("FieldScene-Boy-2");
        g.StepSeconds(0.5f);
        // Both routes are tried, the signal and the direct call, whose false result means that no
        // plane was thrown.
        Oska.Signal<FieldSignal.ThrowPaperPlane>().Emit();
        Assert.False(Thrower().ThrowPaperPlane());
        g.Step(5);
        Assert.Equal(0, PlanesInFlight());
    }

    [Fact]
    public void A_plane_thrown_after_the_unlock_flies_stalls_and_returns_to_its_pool()
    {
        using var g = TestGame.StartAt("FieldScene-Boy-2", store => store.gameFlagData.SetEventFlag(FieldSceneConst.PaperPlaneUnlockFlag));
        g.StepSeconds(0.5f);
        // Position and heading are kept from before the throw, so the flight is measured along the
        // direction the player faced.
        var start = TestGame.player.transform.position;
        var forward = TestGame.player.transform.forward;
        Oska.Signal<FieldSignal.ThrowPaperPlane>().Emit();
        Assert.Equal(1, PlanesInFlight());
        var plane = EngineObject.FindObjectsOfType<PaperPlane>().Single(p => p.isFlying);

        float farthest = 0f, highestSpeed = 0f;
        // The condition doubles as the measuring step: each time it is polled in flight it updates
        // the farthest reach and top speed, and it ends the wait when the plane stops flying.
        g.WaitUntil(() =>
        {
            if (!plane.isFlying) return true;
            var d = plane.transform.position - start;
            farthest = MathF.Max(farthest, Vector3.Dot(d, forward));
            highestSpeed = MathF.Max(highestSpeed, plane.GetComponent<Rigidbody>()!.velocity.Length());
            return false;
        }, "the plane lands back in its pool", 600);
        Assert.True(farthest > 4f, $"the plane flew ahead ({farthest:F1})");
        Assert.InRange(highestSpeed, 3f, 6.01f);
        Assert.Equal(0, PlanesInFlight());
        Assert.False(plane.gameObject.activeSelf);

        // Rapid throws: at most one per 0.1 s, and never more than the seven planes of the pool.
        int thrown = 0;
        // Twelve tries 0.12 s apart clear the 0.1 s limit between throws, so the pool is what
        // stops them. The first seven succeed and the other five are refused, as the tries span
        // only about 1.3 s and no plane is back by then.
        for (int i = 0; i < 12; i++)
        {
            if (Thrower().ThrowPaperPlane()) thrown++;
            g.StepSeconds(0.12f);
        }
        Assert.Equal(FieldSceneConst.MaxPaperPlane, thrown);
        Assert.Empty(g.host.world.errors);
    }
}
