using System.Numerics;
using Engine;
using Mirelo;
using static Game.Tests.TestGame;

namespace Game.Tests;

/// <summary>Every walkable edge of a field scene holds the player in: players start on a grid of points of
/// walkable ground inside the scene's marked play area and walk straight on in 16 directions (sliding
/// along whatever they meet), and every jump pad and climb point is ridden; none may leave the play area
/// or drop below the scene's falling height outside a marked fall.</summary>
public class FieldBoundsSweepTests
{
    // About 45 s for the harbour and 20 s for the point on a busy machine.
    const float Spacing = 3.5f;
    const int Directions = 16;
    const float WalkSeconds = 2.5f;
    // Start points walked at once (16 walkers each); the walkers do not collide with one another.
    const int PointsPerBatch = 10;

    sealed record Walker(PlayerControl player, Vector3 start, float heading);

    [Theory]
    [InlineData("FieldScene-Boy-1")]
    [InlineData("FieldScene-Boy-2")]
    [InlineData("FieldScene-Last-6")]
    [InlineData("FieldScene-Girl-1")]
    [InlineData("FieldScene-Boy-3")]
    [InlineData("FieldScene-Boy-4")]
    [InlineData("FieldScene-Girl-2")]
    [InlineData("FieldScene-Boy-5")]
    [InlineData("FieldScene-Boy-6")]
    [InlineData("FieldScene-Girl-3")]
    [InlineData("FieldScene-Last-1")]
    [InlineData("FieldScene-Last-2")]
    [InlineData("FieldScene-Last-3")]
    [InlineData("FieldScene-Last-4")]
    [InlineData("FieldScene-Last-5")]
    public void No_walk_leaves_the_play_area(string scene)
    {
        using var w = TestGame.Bare();
        var fallingY = LoadPlacement(w, scene).settings.fallingY;
        var load = SceneManager.LoadSceneAsync(scene);
        w.host.RunUntil(() => load.IsCompleted, 60, scene);
        Assert.True(load.IsCompletedSuccessfully, load.Exception?.ToString());
        var markers = EngineObject.FindObjectsOfType<FieldAreaMarker>();
        var play = markers.Where(m => m.kind == FieldAreaKind.PlayArea).ToArray();
        var falls = markers.Where(m => m.kind == FieldAreaKind.Fall).ToArray();
        Assert.True(play.Length > 0, $"{scene} marks no play area");

        var points = StartPoints(play);
        Assert.True(points.Count > 20, $"{scene}: only {points.Count} start points on walkable ground");
        Physics.IgnoreLayerCollision(PlayerControl.CharacterLayer, PlayerControl.CharacterLayer);
        var cameras = Enumerable.Range(0, Directions).Select(i => HeadingCamera(i * 360f / Directions)).ToArray();

        var escapes = new List<(Vector3 at, string text)>();
        for (int b = 0; b < points.Count; b += PointsPerBatch)
        {
            var walkers = new List<Walker>();
            foreach (var start in points.Skip(b).Take(PointsPerBatch))
                for (int d = 0; d < Directions; d++)
                    walkers.Add(new Walker(SpawnWalker(start, cameras[d]), start, d * 360f / Directions));
            Walk(w, walkers, play, falls, fallingY, scene, escapes);
        }
        var rides = EngineObject.FindObjectsOfType<JumpPad>().Select(j => (j.transform, "jump pad", (Action<PlayerControl>)(p => p.StartJump(j.jumpPowerScale))))
            .Concat(EngineObject.FindObjectsOfType<ClimbPoint>().Select(c => (c.transform, "climb point", (Action<PlayerControl>)(p => _ = p.OnStartClimb(c)))));
        foreach (var (spot, what, ride) in rides) Ride(w, spot, what, ride, play, falls, fallingY, scene, escapes);
        // One line per 2 m cell where walkers got out, with the first walk that did.
        var cells = escapes.GroupBy(e => (MathF.Round(e.at.X / 2), MathF.Round(e.at.Y / 2), MathF.Round(e.at.Z / 2)))
            .Select(g => $"{g.First().text} ({g.Count()} walks out here)");
        Assert.True(escapes.Count == 0, $"{scene}: {escapes.Count} walks escaped from {points.Count} start points:\n" + string.Join("\n", cells));
    }

    static FieldPlacementData LoadPlacement(TestGame w, string scene)
    {
        var handle = Assets.LoadAsync<FieldPlacementData>(scene);
        w.host.RunUntil(() => handle.Task.IsCompleted, 10, $"placement data {scene}");
        return handle.result!;
    }

    /// <summary>Grid points inside the play area where a ray from above meets walkable (gentle, solid) ground.</summary>
    static List<Vector3> StartPoints(FieldAreaMarker[] play)
    {
        var corners = play.SelectMany(m => m.Corners()).ToArray();
        float x0 = corners.Min(c => c.X), x1 = corners.Max(c => c.X), z0 = corners.Min(c => c.Z), z1 = corners.Max(c => c.Z);
        float top = corners.Max(c => c.Y);
        var points = new List<Vector3>();
        for (float x = x0 + Spacing / 2; x < x1; x += Spacing)
            for (float z = z0 + Spacing / 2; z < z1; z += Spacing)
            {
                if (!Physics.Raycast(new Vector3(x, top, z), -Vector3.UnitY, out var hit, top - corners.Min(c => c.Y), Physics.DefaultRaycastLayers, QueryTriggerInteraction.Ignore)) continue;
                if (hit.normal.Y < 0.8f) continue;
                var p = hit.point + new Vector3(0, 0.05f, 0);
                // Room to stand: nothing solid in the capsule.
                if (Physics.CheckSphere(p + new Vector3(0, 0.9f, 0), 0.38f, Physics.DefaultRaycastLayers, QueryTriggerInteraction.Ignore)) continue;
                if (play.Any(m => m.Contains(p))) points.Add(p);
            }
        return points;
    }

    /// <summary>The player template without what does not move its body (animation, footsteps), so that
    /// many walk at once cheaply.</summary>
    static PlayerControl SpawnWalker(Vector3 start, Camera heading)
    {
        var p = Player(start, heading);
        foreach (var c in p.GetComponentsInChildren<Behaviour>(true))
            if (c is Animator or FootstepSound) c.enabled = false;
        return p;
    }

    static Camera HeadingCamera(float heading)
    {
        var go = new GameObject($"Heading {heading}");
        go.transform.rotation = MathX.Euler(20f, heading, 0f);
        return go.AddComponent<Camera>();
    }

    static void Walk(TestGame w, List<Walker> walkers, FieldAreaMarker[] play, FieldAreaMarker[] falls, float fallingY, string scene, List<(Vector3 at, string text)> escapes)
    {
        w.StepSeconds(0.1f);
        w.host.Press(Key.W);
        var alive = new List<Walker>(walkers);
        for (float t = 0; t < WalkSeconds && alive.Count > 0; t += Frame)
        {
            w.Step();
            for (int i = alive.Count - 1; i >= 0; i--)
            {
                var a = alive[i];
                if (Escaped(a.player.transform.position, play, falls, fallingY) is not { } why) continue;
                escapes.Add((a.player.transform.position, $"{scene}: from {Fmt(a.start)} heading {a.heading:0.#}° {why} at {Fmt(a.player.transform.position)}"));
                EngineObject.Destroy(a.player.gameObject);
                alive.RemoveAt(i);
            }
        }
        w.host.Release(Key.W);
        foreach (var a in alive) EngineObject.Destroy(a.player.gameObject);
        w.Step();
    }

    /// <summary>Sets off from <paramref name="spot"/> the way its gimmick sends the player, then walks on.</summary>
    static void Ride(TestGame w, Transform spot, string what, Action<PlayerControl> ride, FieldAreaMarker[] play, FieldAreaMarker[] falls, float fallingY, string scene, List<(Vector3 at, string text)> escapes)
    {
        var p = Player(spot.position, HeadingCamera(spot.eulerAngles.Y));
        p.SetRotation(spot.rotation);
        w.Step();
        ride(p);
        for (float t = 0; t < WalkSeconds; t += Frame)
        {
            w.Step();
            if (Escaped(p.transform.position, play, falls, fallingY) is not { } why) continue;
            escapes.Add((p.transform.position, $"{scene}: riding the {what} at {Fmt(spot.position)} {why} at {Fmt(p.transform.position)}"));
            break;
        }
        EngineObject.Destroy(p.gameObject);
        w.Step();
    }

    static string? Escaped(Vector3 p, FieldAreaMarker[] play, FieldAreaMarker[] falls, float fallingY)
    {
        if (falls.Any(f => f.Contains(p))) return null;
        if (p.Y < fallingY) return "fell below the falling height";
        return play.Any(m => m.Contains(p)) ? null : "left the play area";
    }

    static string Fmt(Vector3 v) => $"({v.X:0.0}, {v.Y:0.0}, {v.Z:0.0})";
}
