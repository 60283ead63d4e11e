using System.Numerics;
using Engine;
using Mirelo;
using static Game.Tests.TestGame;

namespace Game.Tests;

/// <summary>The player template in the real field scenes: it stands at start position 0 on ground that has a
/// footstep sound, and walks a few steps in every direction without sinking or falling off.</summary>
public class ObjectsSceneWalkTests
{
    [Theory]
    [InlineData("FieldScene-Boy-1")]
    [InlineData("FieldScene-Boy-2")]
    public void The_player_walks_around_start_position_0_with_footsteps(string scene)
    {
        using var w = TestGame.Bare();
        var load = SceneManager.LoadSceneAsync(scene);
        w.host.RunUntil(() => load.IsCompleted, 60, scene);
        Assert.True(load.IsCompletedSuccessfully, load.Exception?.ToString());
        var start = FieldSceneKit.GetPosData(Resources.Load<FieldPlacementData>("placement/" + scene)!, 0)!;
        var p = Player(start.pos, Camera.main);
        p.SetRotation(start.rotation);
        var steps = p.GetComponent<FootstepSound>()!;
        w.StepSeconds(1f);
        Assert.InRange(p.transform.position.Y, start.pos.Y - 0.6f, start.pos.Y + 0.6f);
        Assert.NotNull(steps.FootstepAddress());
        foreach (var k in new[] { Key.W, Key.D, Key.S, Key.A })
        {
            w.host.Press(k);
            w.StepSeconds(0.4f);
            w.host.Release(k);
            w.StepSeconds(0.3f);
            Assert.True(Vector3.Distance(p.transform.position, start.pos) < 12f, $"{k}: wandered to {p.transform.position}");
            Assert.True(p.transform.position.Y > start.pos.Y - 3f, $"{k}: fell to {p.transform.position}");
        }
        Assert.Empty(w.host.world.errors);
    }
}
