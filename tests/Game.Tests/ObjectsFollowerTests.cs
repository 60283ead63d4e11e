using System.Numerics;
using Engine;
using Mirelo;
using OskaFramework;

namespace Game.Tests;

/// <summary>Mina following Teo in the real field scenes: she keeps up over a walk with turns, a slope and a
/// jump, and is back behind him after he is moved far away.</summary>
public class ObjectsFollowerTests
{
    static PlayerFollowControl Follower()
    {
        var girl = TestGame.controller._fieldSceneKit.girl;
        Assert.NotNull(girl);
        return girl!.GetComponent<PlayerFollowControl>()!;
    }

    // Never as far behind as a full trail (16 steps of 0.6), which would put her back by teleport.
    const float KeepUp = PlayerFollowControl.PosHistorySize * 0.6f;

    static float Gap(PlayerFollowControl f) => Vector3.Distance(f.transform.position, TestGame.player.transform.position);

    [Fact]
    public void The_follower_keeps_up_over_turns_a_slope_and_a_jump_and_catches_up_after_a_teleport()
    {
        using var g = TestGame.StartAt("FieldScene-Boy-1", s => s.gameFlagData.OpenDoor(1, 1), startPos: 2);
        var f = Follower();
        float worst = 0f;
        g.WaitUntil(() => { worst = MathF.Max(worst, Gap(f)); return Gap(f) < 2.5f; }, "the follower settles near the player", 300);

        // Down the cliff path and round two corners to the yard, watching the gap every frame.
        bool Watch() { worst = MathF.Max(worst, Gap(f)); return false; }
        g.WalkTo("GardenGate", until: Watch);
        g.WalkTo("Yard", until: Watch);
        Assert.True(worst < KeepUp, $"the follower fell {worst:F2} units behind");
        g.WaitUntil(() => Gap(f) < 2.2f && f.moveSpeedFactor < 0.05f, "the follower comes to rest beside the player", 600);
        Assert.InRange(MathF.Abs(f.transform.position.Y - TestGame.player.transform.position.Y), 0f, 0.8f);

        // A jump: she rises with him.
        float startY = f.transform.position.Y, highest = startY;
        TestGame.player.StartJump(1f);
        g.WaitUntil(() => { highest = MathF.Max(highest, f.transform.position.Y); return !TestGame.player.IsJumping() && highest > startY + 0.5f; },
            "the follower jumps with the player", 300);
        g.WaitUntil(() => f.transform.position.Y < startY + 0.2f, "the follower lands", 300);

        // Moved far away: the follower is put one unit behind him, with no trail left.
        TestGame.player.Warp(new Vector3(-4, 2.2f, -14), new Vector3(-4, 2.2f, -20));
        Oska.Signal<FieldSignal.PlayerWarped>().Emit();
        g.Step();
        Assert.InRange(Gap(f), 0.5f, 1.5f);
        Assert.Equal(0, f.trailCount);
        g.WalkTo("GardenGate", until: Watch);
        Assert.True(worst < KeepUp, $"the follower fell {worst:F2} units behind");
        Assert.Empty(g.host.world.errors);
    }

    [Fact]
    public void A_follower_left_far_behind_is_put_back_behind_the_player()
    {
        using var g = TestGame.StartAt("FieldScene-Boy-1", startPos: 2);
        var f = Follower();
        g.Step(30);
        // The player is carried 20 units off without a warp signal: the distance rule brings her back.
        TestGame.player.Warp(new Vector3(-4, 2.2f, -6), new Vector3(-4, 2.2f, -12));
        g.WaitUntil(() => Gap(f) < 1.6f, "the follower is put behind the player", 60);
        var back = TestGame.player.transform.position - TestGame.player.transform.forward;
        Assert.InRange(Vector3.Distance(new Vector3(back.X, 0, back.Z), new Vector3(f.transform.position.X, 0, f.transform.position.Z)), 0f, 0.6f);
    }
}
