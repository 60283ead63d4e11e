/*
 * These tests build a bare world with a tagged ground and a player instead of loading a field
 * scene. The surface tests ask FootstepSound for its address directly, with no step taken; the
 * later ones emit step signals by hand and then let the walk animation emit them, counting the
 * sounds that play. The world has to be stepped before the address is asked for or a signal is
 * sent.
 */
using System.Numerics;
using Engine;
using Mirelo;
using OskaFramework;
using static Game.Tests.TestGame;

namespace Game.Tests;

/// <summary>Footsteps: the surface under the walker picks the sound; only the walker's own steps sound.</summary>
public class ObjectsFootstepTests
{
    /// <summary>
    /// Two tags may share a sound, as Movable and Floor do. A null address means silence, expected
    /// both for an untagged ground and for a tag with no sound of its own, such as Stone.
    /// </summary>
    [Theory]
    [InlineData("Grass", "SE-Footstep-Grass")]
    [InlineData("Soil", "SE-Footstep-Soil")]
    [InlineData("Sand", "SE-Footstep-Sand")]
    [InlineData("Wood", "SE-Footstep-Wood")]
    [InlineData("Floor", "SE-Footstep-Floor")]
    [InlineData("Movable", "SE-Footstep-Floor")]
    [InlineData("Steel", "SE-Footstep-Steel")]
    [InlineData("Illusion", "SE-Footstep-Bell")]
    [InlineData("Untagged", null)]
    [InlineData("Stone", null)]
    public void The_ground_tag_picks_the_sound(string tag, string? address)
    {
        using var w = TestGame.Bare();
        Ground(tag);
        var p = Player(Vector3.Zero, null);
        w.StepSeconds(0.2f);
        Assert.Equal(address, p.GetComponent<FootstepSound>()!.FootstepAddress());
    }

    [Fact]
    public void Water_splashes_with_either_sound_mostly_the_first()
    {
        using var w = TestGame.Bare();
        Ground("Water");
        var steps = Player(Vector3.Zero, null).GetComponent<FootstepSound>()!;
        w.StepSeconds(0.2f);
        // The pick varies from call to call, so only a share can be tested: 200 to 280 of 400 is
        // 50 to 70 percent. The two counts adding up to 400 shows that no call gave null or a
        // third address.
        var picks = Enumerable.Range(0, 400).Select(_ => steps.FootstepAddress()).ToList();
        int first = picks.Count(a => a == "SE-Footstep-Water-1");
        Assert.Equal(400, first + picks.Count(a => a == "SE-Footstep-Water-2"));
        Assert.InRange(first, 200, 280);
    }

    [Fact]
    public void Surfaces_written_on_level_geometry_count_when_the_object_is_untagged()
    {
        using var w = TestGame.Bare();
        Ground().AddComponent<SurfaceTag>().surface = "Sand";
        var p = Player(Vector3.Zero, null);
        w.StepSeconds(0.2f);
        Assert.Equal("SE-Footstep-Sand", p.GetComponent<FootstepSound>()!.FootstepAddress());
    }

    [Fact]
    public void Nothing_under_the_walker_within_the_ray_makes_no_sound()
    {
        using var w = TestGame.Bare();
        Ground("Grass");
        var p = Player(new Vector3(0, 30, 0), null);
        // A single step, so that the walker is still high above the grass when the address is
        // read.
        w.Step();
        Assert.Null(p.GetComponent<FootstepSound>()!.FootstepAddress());
    }

    [Fact]
    public void A_step_of_the_walker_plays_its_sound_and_another_walkers_step_does_not()
    {
        using var w = TestGame.Bare(FootstepSound.AllAddresses);
        Ground("Wood");
        Player(Vector3.Zero, null);
        w.StepSeconds(0.2f);
        // Ids 2 and 7 belong to other walkers. They go first, so the one sound counted later can
        // only come from the player's own step.
        Oska.Signal<FieldSignal.PlayerWalkStep>().Emit(2);
        Oska.Signal<FieldSignal.PlayerRunStep>().Emit(7);
        Assert.Equal(0, PlayingSe("SE-Footstep-Wood"));
        Oska.Signal<FieldSignal.PlayerWalkStep>().Emit(PlayerControl.PlayerWalkerId);
        Assert.Equal(1, PlayingSe("SE-Footstep-Wood"));
        // Single also asserts that exactly one source is playing. The pitch is checked as a range,
        // the spatial blend as a fixed value.
        var source = EngineObject.FindObjectsOfType<AudioSource>().Single(s => s.isPlaying);
        Assert.InRange(source.pitch, 0.85f, 1.15f);
        Assert.Equal(0.88f, source.spatialBlend, 3);
    }

    [Fact]
    public void Walking_plays_footsteps_from_the_walk_animation()
    {
        using var w = TestGame.Bare(FootstepSound.AllAddresses);
        Ground("Grass");
        var p = Player(Vector3.Zero, MainCamera());
        w.StepSeconds(0.3f);
        // Walk and run steps are counted apart, so each stick position can be matched to its own
        // signal.
        int walkSteps = 0, runSteps = 0;
        Oska.Signal<FieldSignal.PlayerWalkStep>().Connect(id => { if (id == 1) walkSteps++; });
        Oska.Signal<FieldSignal.PlayerRunStep>().Connect(id => { if (id == 1) runSteps++; });
        // Half a stick walks; a full stick runs.
        w.host.LeftStick(new Vector2(0, 0.5f));
        w.StepSeconds(2f);
        Assert.InRange(walkSteps, 3, 8);
        w.host.LeftStick(new Vector2(0, 1f));
        int framesSounding = 0;
        // Sampled frame by frame because each footstep is short; a single look at the end could
        // fall between two steps.
        for (int i = 0; i < 120; i++) { w.Step(); if (PlayingSe("SE-Footstep-Grass") > 0) framesSounding++; }
        Assert.InRange(runSteps, 5, 12);
        Assert.True(framesSounding > 20, $"footsteps sounded in {framesSounding} frames");
        Assert.True(p.transform.position.Z > 10f);
    }
}
