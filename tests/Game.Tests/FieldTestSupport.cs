using System.Numerics;
using System.Text;
using Engine;
using Engine.Testing;
using Mirelo;
using Mirelo.FieldSceneState;
using OskaFramework;
using OskaLib;

namespace Game.Tests;

/// <summary>The real game, headless, started in a field scene through the start-up hook (as
/// <c>--start-scene</c> does): the boot scene builds <see cref="Mirelo.Game"/> and moves on to that scene.</summary>
sealed class FieldGame : IDisposable
{
    public const string SaveKey = "field-test-key-0123456789abcdef";

    public readonly HeadlessHost host;

    FieldGame(HeadlessHost host) => this.host = host;

    /// <summary>Starts the game in <paramref name="scene"/>; <paramref name="prepareSave"/> may fill the
    /// player's records first, which are then written as the save files the boot loads.</summary>
    public static FieldGame Start(string scene, Action<UserDataStore>? prepareSave = null)
    {
        CipherKeySetting.configured = SaveKey;
        Oska.Reset();
        var host = new HeadlessHost(contentPath: HeadlessHost.RepoContentPath(), language: SystemLanguage.English);
        if (prepareSave != null) WriteSave(prepareSave);
        host.Start(() => GameEntry.Start(new GameStart { startScene = scene }));
        var game = new FieldGame(host);
        game.WaitForField(scene);
        return game;
    }

    /// <summary>Fills the player's records and writes them as the save files the boot will load (in
    /// <see cref="Application.persistentDataPath"/>, with <see cref="SaveKey"/>).</summary>
    public static void WriteSave(Action<UserDataStore> prepare)
    {
        CipherKeySetting.configured = SaveKey;
        var store = new UserDataStore();
        prepare(store);
        // The files must exist before the boot scene reads them. Written off the engine's thread, whose
        // task pump only runs inside frames.
        Assert.True(Task.Run(() => store.SaveAll()).GetAwaiter().GetResult(), "writing the prepared save");
    }

    public static FieldSceneContext? context => Oska.sceneContext as FieldSceneContext;
    public static FieldSceneController controller => context?.sceneController ?? throw new InvalidOperationException("no field scene");
    public static PlayerControl player => controller._playerControl;

    /// <summary>Steps until <paramref name="scene"/> is set up and its fade-in is over.</summary>
    public void WaitForField(string scene, int maxFrames = 3000) =>
        host.RunUntil(() => context is { IsReady: true, sceneController: not null } c && c.SceneName() == scene && !Oska.scene.isInTransition,
            maxFrames, $"field scene {scene} ready");

    /// <summary>The player's status record as written in its save file, decrypted here.</summary>
    public PlayerStatusData ReadSavedStatus()
    {
        var probe = new PlayerStatusData();
        var path = Path.Combine(host.dataDir, "s1-" + probe.SaveFileName());
        var bytes = File.ReadAllBytes(path);
        var seed = Encoding.UTF8.GetString(bytes, 0, OskaStorage.IvSeedLength);
        var json = OskaCrypto.Decrypt(bytes[OskaStorage.IvSeedLength..], SaveKey, seed);
        JsonUtility.FromJsonOverwrite(Encoding.UTF8.GetString(json), probe);
        return probe;
    }

    /// <summary>Walks the player toward <paramref name="target"/> (horizontally) with the WASD keys, as a
    /// person would: each frame the keys whose camera-relative direction is closest to the target.
    /// Returns when within <paramref name="radius"/>, or when <paramref name="until"/> holds.</summary>
    public void WalkTo(Vector3 target, float radius = 0.6f, int maxFrames = 1200, Func<bool>? until = null, bool trace = false)
    {
        try
        {
            host.RunUntil(() =>
            {
                if (until != null && until()) return true;
                if (Oska.sceneContext is not FieldSceneContext { sceneController: not null }) return false;
                var p = player.transform.position;
                var d = new Vector3(target.X - p.X, 0, target.Z - p.Z);
                if (d.Length() <= radius) return true;
                if (trace && Time.frameCount % 30 == 0) Console.WriteLine($"  walk {p} input={Mirelo.Game.input.playerMoveInput} state={controller.currentStateName}");
                d = Vector3.Normalize(d);
                var cam = Camera.main!.transform;
                var f = cam.forward; f.Y = 0; f = Vector3.Normalize(f);
                var r = cam.right;
                float v = Vector3.Dot(d, f), h = Vector3.Dot(d, r);
                Key(Engine.Key.W, v > 0.38f); Key(Engine.Key.S, v < -0.38f);
                Key(Engine.Key.D, h > 0.38f); Key(Engine.Key.A, h < -0.38f);
                return false;
            }, maxFrames, $"walk to {target} (at {(Oska.sceneContext is FieldSceneContext { sceneController: not null } ? player.transform.position : default)})");
        }
        finally
        {
            ReleaseKeys();
            host.Step();
        }
    }

    void Key(Key k, bool down)
    {
        if (down) host.Press(k); else host.Release(k);
    }

    public void ReleaseKeys()
    {
        foreach (var k in new[] { Engine.Key.W, Engine.Key.A, Engine.Key.S, Engine.Key.D }) host.Release(k);
    }

    /// <summary>Taps the middle of a UI element, as the touch pointer.</summary>
    public void Tap(Engine.UI.Button button) => host.Click(button.GetComponent<Engine.UI.RectTransform>()!.worldRect.center);

    /// <summary>Steps until the current field scene starts leaving.</summary>
    public void WaitForTransition(int maxFrames = 900) =>
        host.RunUntil(() => context?.sceneController?.IsState<Transition>() ?? true, maxFrames, "the field scene leaving");

    public void Dispose()
    {
        host.Dispose();
        CipherKeySetting.configured = null;
        Oska.Reset();
    }
}
