using System.Numerics;
using Engine;
using Engine.Testing;
using Mirelo;
using OskaFramework;
using OskaFramework.Testing;

namespace Game.Tests;

/// <summary>A headless world with the repository's content, the light global context, the game's master
/// tables, a fresh settings record, the real input map and a scene context of its own (so scene-bound
/// waits and tweens work). Field objects are built in code or from the real prefabs.</summary>
sealed class FieldWorld : IDisposable
{
    public readonly HeadlessHost host;
    public const float Frame = 1f / 60f;

    public FieldWorld(params string[] retain)
    {
        Oska.Reset();
        host = new HeadlessHost(contentPath: HeadlessHost.RepoContentPath());
        Task? entered = null;
        host.Start(() =>
        {
            ContentSceneSource.Install(World.Current, HeadlessHost.RepoContentPath());
            var context = new GlobalContextMock();
            Oska.context = context;
            context.Init(null);
            Mirelo.Game.store = new UserDataStore();
            Mirelo.Game.master = new MasterDataStore();
            Mirelo.Game.master.Init();
            Mirelo.Game.service = null!;
            Mirelo.Game.input = new GameInput();
            Mirelo.Game.input.Init();
            entered = Oska.scene.GoToNextScene(new TestSceneContext(retain));
        });
        host.RunUntil(() => entered!.IsCompleted, 600, "scene context ready");
        if (entered!.IsFaulted) throw entered.Exception!;
        var error = (Oska.scene as SceneDirectorMock)?.lastTransitionError;
        if (error != null) throw error;
    }

    public void Step(int frames = 1) => host.Step(frames);
    public void StepSeconds(float seconds) => host.StepSeconds(seconds);

    public static GameObject Box(string name, Vector3 position, Vector3 size, string tag = "Untagged", Quaternion? rotation = null)
    {
        var go = new GameObject(name) { tag = tag };
        go.transform.position = position;
        if (rotation.HasValue) go.transform.rotation = rotation.Value;
        go.transform.localScale = size;
        go.AddComponent<BoxCollider>();
        return go;
    }

    public static GameObject Ground(string tag = "Untagged", float extent = 80f) =>
        Box("Ground", new Vector3(0, -0.5f, 0), new Vector3(extent, 1, extent), tag);

    /// <summary>A ramp rising toward +Z from <paramref name="startZ"/> by <paramref name="degrees"/>; returns its top height.</summary>
    public static float Ramp(float startZ, float length, float degrees)
    {
        float rad = degrees * MathF.PI / 180f;
        float height = MathF.Sin(rad) * length;
        var centre = new Vector3(0, height / 2f - MathF.Cos(rad) * 0.25f, startZ + MathF.Cos(rad) * length / 2f + MathF.Sin(rad) * 0.25f);
        Box("Ramp", centre, new Vector3(6, 0.5f, length), rotation: MathX.Euler(-degrees, 0, 0));
        Box("Top", new Vector3(0, height / 2f, startZ + MathF.Cos(rad) * length + 5f), new Vector3(6, height, 10));
        return height;
    }

    /// <summary>A main camera behind and above the origin looking along +Z.</summary>
    public static Camera MainCamera(Vector3? position = null, float pitch = 25f)
    {
        var go = new GameObject("Main Camera") { tag = "MainCamera" };
        go.transform.position = position ?? new Vector3(0, 6, -10);
        go.transform.rotation = MathX.Euler(pitch, 0, 0);
        return go.AddComponent<Camera>();
    }

    /// <summary>The boy's player template, placed at <paramref name="feet"/> and given the camera.</summary>
    public static PlayerControl Player(Vector3 feet, Camera? camera, string prefab = "PlayerBoy")
    {
        var template = ContentLoader.current.GetPrefab(prefab);
        var go = EngineObject.Instantiate(template, feet, Quaternion.Identity);
        var player = go.GetComponent<PlayerControl>()!;
        player.mainCamera = camera;
        return player;
    }

    /// <summary>The SE player's sources that are playing the clip of <paramref name="address"/>.</summary>
    public static int PlayingSe(string address)
    {
        var clip = Oska.resource.GetAudio(address);
        if (clip == null) return 0;
        int n = 0;
        foreach (var s in EngineObject.FindObjectsOfType<AudioSource>())
            if (s.clip == clip && s.isPlaying) n++;
        return n;
    }

    public void Dispose()
    {
        host.Dispose();
        Oska.Reset();
    }

    sealed class TestSceneContext(string[] retain) : DefaultSceneContext
    {
        public override string SceneName() => SceneManager.activeScene.name;

        public override async Task InitBeforeLoadScene()
        {
            if (retain.Length == 0) return;
            Oska.resource.Retain(retain);
            await Oska.resource.Load();
        }
    }
}
