/*
 * Runs the repository's real content through a headless host, so a failure can mean a wrong
 * content file as well as wrong code. One test takes its scenes from the SceneName fields and the
 * files on disk, then compares each scene's placement data with the markers in the loaded scene.
 * The other instantiates the kit prefab and reads its fields by reflection. Both depend on the
 * constructor, which resets Oska, creates the host and installs the scene source on the host's
 * world before anything is loaded.
 */
using System.Numerics;
using Engine;
using Engine.Testing;
using Mirelo;
using OskaFramework;

namespace Game.Tests;

/// <summary>The field content agrees with itself: each built field scene has placement data whose start
/// positions are the scene's own StartPositions markers, and the kit template has every part the
/// controller and the states reach for.</summary>
public class FieldContentCheckTests : IDisposable
{
    readonly HeadlessHost _host;

    public FieldContentCheckTests()
    {
        Oska.Reset();
        _host = new HeadlessHost(contentPath: HeadlessHost.RepoContentPath());
        ContentSceneSource.Install(_host.world);
        // Referring to the type makes sure its assembly is loaded before content is read.
        _ = typeof(FieldSceneContext).Assembly;
    }

    public void Dispose()
    {
        _host.Dispose();
        Oska.Reset();
    }

    /// <summary>
    /// Static because xUnit reads it without a test instance, so it can use only paths and the
    /// scene table, not the host. A scene counts when its name maps to a field context and its JSON
    /// file exists, so a name without a built scene is left out. The cast requires the public
    /// fields of SceneName to be strings.
    /// </summary>
    public static TheoryData<string> BuiltFieldScenes()
    {
        var data = new TheoryData<string>();
        var scenes = Path.Combine(HeadlessHost.RepoContentPath(), "scenes");
        foreach (var f in typeof(SceneName).GetFields())
        {
            var name = (string)f.GetValue(null)!;
            if (SceneNameToContext.Get(name) is FieldSceneContext && File.Exists(Path.Combine(scenes, name + ".json"))) data.Add(name);
        }
        return data;
    }

    FieldPlacementData LoadPlacement(string scene)
    {
        var handle = Assets.LoadAsync<FieldPlacementData>(scene);
        // The load finishes only as the host runs, so the test has to drive it. Success is
        // asserted before the result is read, so a failed load reports the scene and the root
        // exception.
        _host.RunUntil(() => handle.Task.IsCompleted, 10, $"placement data {scene}");
        Assert.True(handle.Task.IsCompletedSuccessfully, $"{scene}: {handle.Task.Exception?.GetBaseException().Message}");
        return handle.result!;
    }

    [Theory]
    [MemberData(nameof(BuiltFieldScenes))]
    public void Start_positions_of_the_placement_data_are_the_scene_markers(string scene)
    {
        var data = LoadPlacement(scene);
        SceneManager.LoadScene(scene);
        var markers = GameObject.Find("StartPositions")!.transform;
        // Equal counts, distinct ids and a marker found for each id together make the match one to
        // one. Without the distinct check, ids 0 and 0 against markers 0 and 1 would pass.
        Assert.Equal(markers.childCount, data.startPosList.Count);
        Assert.Contains(data.startPosList, p => p.id == 0);
        Assert.Equal(data.startPosList.Count, data.startPosList.Select(p => p.id).Distinct().Count());
        foreach (var p in data.startPosList)
        {
            var m = GameObject.Find($"StartPositions/StartPos-{p.id}")?.transform;
            Assert.True(m != null, $"{scene}: no marker StartPos-{p.id}");
            Assert.True(Vector3.Distance(m!.position, p.pos) < 0.01f, $"{scene} {p.id}: marker at {m.position}, data {p.pos}");
            Assert.True(MathX.Angle(m.rotation, p.rotation) < 0.5f, $"{scene} {p.id}: marker facing {m.eulerAngles}");
            var follower = m.Find("Follower");
            // A Follower child must exist exactly when the start position is for the boy and the
            // girl together; without one there is nothing more to compare.
            Assert.Equal(follower != null, p.type == PlayerType.BoyAndGirl);
            if (follower == null) continue;
            Assert.True(Vector3.Distance(follower.position, p.followerPos) < 0.01f, $"{scene} {p.id}: follower marker at {follower.position}, data {p.followerPos}");
            Assert.True(MathX.Angle(follower.rotation, p.followerRotation) < 0.5f, $"{scene} {p.id}: follower facing {follower.eulerAngles}");
        }
    }

    [Fact]
    public void The_kit_template_has_every_part_the_field_reaches_for()
    {
        var template = ContentLoader.current.GetPrefab(AssetAddress.FieldSceneKit);
        var kit = EngineObject.Instantiate(template).GetComponent<FieldSceneKit>()!;
        // Lets the kit's start-up code run before its errors and fields are examined.
        _host.Step(2);
        Assert.Empty(_host.world.errors);
        // Each public field of a reference type must be filled, except those marked NonSerialized
        // and the two template groups. A new public reference field on the kit is therefore
        // checked without any change here.
        var missing = typeof(FieldSceneKit).GetFields()
            .Where(f => !f.IsDefined(typeof(NonSerializedAttribute), false) && !f.FieldType.IsValueType && f.FieldType != typeof(FieldObjTemplates) && f.FieldType != typeof(FieldIconTemplates))
            .Where(f => f.GetValue(kit) is null)
            .Select(f => f.Name).ToList();
        Assert.Empty(missing);
        Assert.NotNull(kit.fieldCameraControl);
        Assert.Same(kit.thirdPersonCamera, kit.fieldCameraControl!.thirdPersonCamera);
        Assert.NotNull(kit.fieldCommandButton);
        Assert.Equal("MainCamera", kit.mainCamera!.tag);
        Assert.Equal("Player", kit.boyTemplate!.tag);
        Assert.Equal("Player", kit.girlPlayerTemplate!.tag);
        // The follower girl must not carry the player's tag, unlike the playable girl above.
        Assert.NotEqual("Player", kit.girlTemplate!.tag);
    }
}
