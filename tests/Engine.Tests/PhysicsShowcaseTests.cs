/*
 * Plays the real showcase scene from the repository's content in a headless host, so scene data,
 * player controller and physics are tested together. Open loads the scene and finds the player
 * inside the host's start callback, then steps ten frames to let things settle. The caller owns
 * the returned host and disposes of it at the end of the test. Limits such as 1.4 for the platform
 * height depend on the scene's layout and must change with it.
 */
using System.Numerics;
using Engine.Testing;

namespace Engine.Tests;

/// <summary>The walkable showcase scene, played with scripted keys.</summary>
public class PhysicsShowcaseTests
{
    static (HeadlessHost host, GameObject player) Open()
    {
        var h = new HeadlessHost(contentPath: HeadlessHost.RepoContentPath());
        GameObject? p = null;
        h.Start(() =>
        {
            ContentSceneSource.Install(World.Current);
            SceneManager.LoadScene("PhysicsShowcase");
            p = GameObject.FindWithTag("Player");
        });
        h.Step(10);
        return (h, p!);
    }

    [Fact]
    public void CharacterWalksUpTheRampOntoThePlatformAndStopsAtTheWall()
    {
        var (h, player) = Open();
        using var _ = h;
        h.Hold(Key.W, 150);
        Assert.True(player.transform.position.Y > 1.4f, $"on the platform, got {player.transform.position}");
        h.Hold(Key.D, 150);
        // The upper limit is the wall's face at 4.9 less 0.35, so the character has to stop
        // outside the wall.
        Assert.InRange(player.transform.position.X, 1f, 4.9f - 0.35f);
        Assert.Empty(h.world.errors);
    }

    [Fact]
    public void CharacterWalksDownTheStepsAndBackUp()
    {
        var (h, player) = Open();
        using var _ = h;
        h.Hold(Key.W, 150);
        h.Hold(Key.A, 120); // down the five 0.25 steps to the grass
        Assert.True(player.transform.position.X < -6.4f && player.transform.position.Y < 0.2f, $"at the foot of the steps, got {player.transform.position}");
        h.Hold(Key.D, 120); // and back up them
        Assert.True(player.transform.position.Y > 1.4f, $"back on the platform, got {player.transform.position}");
    }

    [Fact]
    public void PadLightsWhileStoodOnAndCrateCanBePushed()
    {
        var (h, player) = Open();
        using var _ = h;
        var pad = GameObject.Find("Pad")!.GetComponent<DemoColorTrigger>()!;
        Assert.False(pad.isOccupied);
        // The player is moved by writing its transform. The trigger state changes only as frames
        // run, so ten frames follow each move before the pad is read.
        player.transform.position = new Vector3(-4, 0.05f, 2);
        h.Step(10);
        Assert.True(pad.isOccupied);
        player.transform.position = new Vector3(0, 0.05f, -1);
        h.Step(10);
        Assert.False(pad.isOccupied);

        var crate = GameObject.Find("Crate")!;
        // Starts the player on the crate's −X side, so that holding D walks into the crate and
        // drives it towards +X.
        player.transform.position = new Vector3(2.6f, 0.05f, 2);
        h.Step(5);
        h.Hold(Key.D, 60);
        Assert.True(crate.transform.position.X > 4.5f, $"crate pushed, at {crate.transform.position}");
    }
}
