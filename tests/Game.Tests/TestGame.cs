using System.Numerics;
using System.Text;
using Engine;
using Engine.Testing;
using Engine.UI;
using Mirelo;
using Mirelo.FieldSceneState;
using OskaFramework;
using OskaFramework.Testing;
using OskaLib;

namespace Game.Tests;

/// <summary>The game in a headless host, and the verbs game tests are written in. Three ways in: the real
/// game through the game's entry (<see cref="Boot"/>, or <see cref="StartAt"/> straight to a field scene
/// and start position), or a bare world with the light global context for field objects built in code
/// (<see cref="Bare"/>). Verbs: wait until a condition, walk to a named waypoint, talk, answer a yes/no
/// question, tap, read a saved record. Tests wait on the state they expect, not on the code's delays.
/// A fourth, <see cref="Tables"/>, runs no frames: fresh stores over the repository's master tables or
/// over tables a test writes.</summary>
sealed class TestGame : IDisposable
{
    /// <summary>A generous bound on any wait; background work is handed back at fixed frames.</summary>
    public const int MaxFrames = 30000;
    public const float Frame = 1f / 60f;
    public const string SaveKey = "field-test-key-0123456789abcdef";

    readonly RuntimePlatform _platform = Application.platform;
    readonly string _contentPath = Application.contentPath;
    readonly string? _ownDataDir;
    string? _tempContent;
    public readonly HeadlessHost host;
    /// <summary>Scenes loaded by the director, in order (games started through the entry).</summary>
    public readonly List<string> loadedScenes = new();
    /// <summary>Scene changes started (the director's scene-scope ends).</summary>
    public int transitionsStarted;

    TestGame(HeadlessHost host, string? ownDataDir)
    {
        this.host = host;
        _ownDataDir = ownDataDir;
    }

    // ------------------------------------------------------------------ ways in

    /// <summary>The real game started as the desktop program starts it: the start-up scene (the boot scene
    /// unless given), then the start-up hook. <paramref name="prepareSave"/> may fill the player's records
    /// first, which are then written as the save files the boot loads.</summary>
    public static TestGame Boot(SystemLanguage language = SystemLanguage.Japanese, string? dataDir = null, string? startScene = null,
        string? contentPath = null, RuntimePlatform platform = RuntimePlatform.Headless, Action? beforeStart = null,
        StartOptions? options = null, Action<UserDataStore>? prepareSave = null, Action<string>? trace = null)
    {
        // A test that brings its own save key keeps it.
        CipherKeySetting.configured ??= SaveKey;
        Oska.Reset();
        string? own = null;
        if (dataDir == null) dataDir = own = Directory.CreateTempSubdirectory("mirelo-game").FullName;
        var host = new HeadlessHost(language: language, dataDir: dataDir, contentPath: contentPath ?? HeadlessHost.RepoContentPath());
        var game = new TestGame(host, own);
        Application.platform = platform;
        if (prepareSave != null) WriteSave(prepareSave);
        beforeStart?.Invoke();
        host.Start(() => GameEntry.Start(new GameStart
        {
            startScene = options?.sceneToStart ?? startScene ?? SceneName.BootScene,
            startOptions = options,
            trace = trace,
        }));
        // The first scene load completes a frame after the hook at the earliest: nothing is missed.
        if (Oska.hasGlobalContext)
        {
            Oska.scene.sceneLoading += () => game.transitionsStarted++;
            Oska.scene.sceneLoaded += () => game.loadedScenes.Add(SceneManager.activeScene.name);
        }
        return game;
    }

    /// <summary>Fills the player's records and writes them as the save files the boot will load (in
    /// <see cref="Application.persistentDataPath"/>, with <see cref="SaveKey"/>).</summary>
    public static void WriteSave(Action<UserDataStore> prepare)
    {
        CipherKeySetting.configured = SaveKey;
        var store = new UserDataStore();
        prepare(store);
        // Written off the engine's thread, whose task pump only runs inside frames.
        Assert.True(Task.Run(() => store.SaveAll()).GetAwaiter().GetResult(), "writing the prepared save");
    }

    /// <summary>Story flag the new game's opening (wake-up and tutorial) sets when it is over.</summary>
    public const int OpeningDoneFlag = 1001;

    /// <summary>The real game, in English, started in field scene <paramref name="scene"/> at start position
    /// <paramref name="startPos"/> through the boot scene; returns once the field is ready to play. Unless
    /// <paramref name="playOpening"/>, a new save has the new game's opening already seen, so the field
    /// starts in Walk; a <paramref name="dataDir"/> that holds saves already (a restart) keeps them.</summary>
    public static TestGame StartAt(string scene, Action<UserDataStore>? prepareSave = null, int startPos = 0, bool playOpening = false,
        string? dataDir = null, SystemLanguage language = SystemLanguage.English)
    {
        bool restart = dataDir != null && Directory.EnumerateFiles(dataDir, "s1-*").Any();
        if (!playOpening && !restart)
        {
            var prepare = prepareSave;
            prepareSave = store =>
            {
                store.gameFlagData.SetEventFlag(OpeningDoneFlag);
                prepare?.Invoke(store);
            };
        }
        var options = startPos == 0 ? null
            : StartOptions.Create(scene, startPos, null, null, out var error) ?? throw new ArgumentException(error);
        var game = Boot(language, dataDir: dataDir, startScene: scene, options: options, prepareSave: prepareSave);
        game.WaitForField(scene);
        return game;
    }

    /// <summary>A headless world with the repository's content, the light global context, the game's
    /// master tables, a fresh settings record, the real input map and a scene context of its own (so
    /// scene-bound waits and tweens work) that retains <paramref name="retain"/>.</summary>
    public static TestGame Bare(params string[] retain)
    {
        Oska.Reset();
        var host = new HeadlessHost(contentPath: HeadlessHost.RepoContentPath());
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
            entered = Oska.scene.GoToNextScene(new BareSceneContext(retain));
        });
        host.RunUntil(() => entered!.IsCompleted, 600, "scene context ready");
        if (entered!.IsFaulted) throw entered.Exception!;
        var error = (Oska.scene as SceneDirectorMock)?.lastTransitionError;
        if (error != null) throw error;
        return new TestGame(host, null);
    }

    /// <summary>Fresh stores over a content folder whose master tables are the repository's
    /// (<paramref name="repo"/>) or, in an empty temporary folder, the ones the test writes with
    /// <see cref="WriteTables"/>. No frames run.</summary>
    public static TestGame Tables(bool repo = false)
    {
        string? temp = null;
        if (!repo)
        {
            temp = Directory.CreateTempSubdirectory("mirelo-content").FullName;
            Directory.CreateDirectory(Path.Combine(temp, "master"));
        }
        var root = temp ?? HeadlessHost.RepoContentPath();
        var game = new TestGame(new HeadlessHost(contentPath: root), null) { _tempContent = temp };
        // No frames run here, so nothing would pump the world's task context: awaits resume on the pool.
        SynchronizationContext.SetSynchronizationContext(null);
        ContentLoader.Install(World.Current, root);
        MasterDataSource.loader = null;
        Mirelo.Game.master = new MasterDataStore();
        Mirelo.Game.store = new UserDataStore();
        Mirelo.Game.globalStore = new GlobalUserDataStore();
        return game;
    }

    /// <summary>The content folder the game reads.</summary>
    public string contentRoot => Application.contentPath;

    public void WriteTable(string table, string text) =>
        File.WriteAllText(Path.Combine(contentRoot, "master", table + ".csv"), text);

    /// <summary>Writes the five tables, each given text or a header-only table.</summary>
    public void WriteTables(string? strings = null, string? talks = null, string? sequences = null, string? settings = null, string? categories = null)
    {
        WriteTable(nameof(StringDataTable), strings ?? "key,value,value_en\n");
        WriteTable(nameof(TalkDataTable), talks ?? "key,speaker,message,speaker_en,message_en\n");
        WriteTable(nameof(EventSequenceDataTable), sequences ?? "key,command,floatArg1,floatArg2,floatArg3,intArg1,stringArg1\n");
        WriteTable(nameof(GameSettingsDataTable), settings ?? "key,categoryId,titleText\n");
        WriteTable(nameof(GameSettingsCategoryDataTable), categories ?? "id,categoryText,categoryText_en\n");
    }

    /// <summary>The saved language the game's texts are chosen by.</summary>
    public static int language { set => Mirelo.Game.store.gameSettingsData.language = value; }

    sealed class BareSceneContext(string[] retain) : DefaultSceneContext
    {
        public override string SceneName() => SceneManager.activeScene.name;

        public override async Task InitBeforeLoadScene()
        {
            if (retain.Length == 0) return;
            Oska.resource.Retain(retain);
            await Oska.resource.Load();
        }
    }

    public string dataDir => host.dataDir;
    public static FieldSceneContext? context => Oska.sceneContext as FieldSceneContext;
    public static FieldSceneController controller => context?.sceneController ?? throw new InvalidOperationException("no field scene");
    public static PlayerControl player => controller._playerControl;

    // ------------------------------------------------------------------ waiting

    public void Step(int frames = 1) => host.Step(frames);
    public void StepSeconds(float seconds) => host.StepSeconds(seconds);

    /// <summary>Steps until <paramref name="condition"/> holds; fails naming <paramref name="what"/> after <paramref name="maxFrames"/>.</summary>
    public void WaitUntil(Func<bool> condition, string what, int maxFrames = MaxFrames) => host.RunUntil(condition, maxFrames, what);

    /// <summary>The current context is a <typeparamref name="T"/>, ready, and no change is running.</summary>
    public static bool IsSettledIn<T>() where T : ISceneContext =>
        Oska.sceneContext is T { IsReady: true } && !Oska.scene.isInTransition;

    public T WaitUntilSettledIn<T>(int maxFrames = MaxFrames) where T : ISceneContext
    {
        WaitUntil(IsSettledIn<T>, "settled in " + typeof(T).Name, maxFrames);
        return (T)Oska.sceneContext!;
    }

    /// <summary>Steps until <paramref name="scene"/> is set up and its fade-in is over.</summary>
    public void WaitForField(string scene, int maxFrames = 3000) =>
        WaitUntil(() => context is { IsReady: true, sceneController: not null } c && c.SceneName() == scene && !Oska.scene.isInTransition,
            $"field scene {scene} ready", maxFrames);

    /// <summary>Steps until the current field scene starts leaving.</summary>
    public void WaitForTransition(int maxFrames = 900) =>
        WaitUntil(() => context?.sceneController?.IsState<Transition>() ?? true, "the field scene leaving", maxFrames);

    /// <summary>Waits until the saved record's file is on disk (saves run in the background).</summary>
    public void WaitUntilSaved(OskaStorage storage, IOskaStorageData data) =>
        WaitUntil(() => File.Exists(storage.FilePath(data)), "saved " + data.GetType().Name);

    // ------------------------------------------------------------------ walking

    /// <summary>Walks the player to the waypoint named <paramref name="waypoint"/>, steering each frame
    /// along the scene's authored waypoints (from the one nearest the player, by their links). A walker
    /// that stops getting closer fails naming the waypoint it was heading for. Returns early when
    /// <paramref name="until"/> holds.</summary>
    public void WalkTo(string waypoint, float radius = 0.6f, Func<bool>? until = null)
    {
        var path = WaypointPath(waypoint);
        // The nearest waypoint may lie behind the player (past a chest just opened): head for the next one
        // straight away when the player is already nearer to it.
        if (path.Count > 1 && Horizontal(path[1].transform.position - player.transform.position)
            < Horizontal(path[1].transform.position - path[0].transform.position)) path.RemoveAt(0);
        for (int i = 0; i < path.Count; i++)
        {
            var p = path[i];
            bool last = i == path.Count - 1;
            if (!last && Horizontal(p.transform.position - player.transform.position) <= radius) continue;
            if (WalkTo(p.transform.position, last ? radius : 0.6f, until, p.name)) return;
        }
    }

    /// <summary>The waypoints from the one nearest the player to <paramref name="target"/>, by links.</summary>
    static List<Waypoint> WaypointPath(string target)
    {
        var all = EngineObject.FindObjectsOfType<Waypoint>().ToDictionary(w => w.name);
        if (!all.TryGetValue(target, out var goal))
            throw new Xunit.Sdk.XunitException($"no waypoint '{target}' in {SceneManager.activeScene.name} (has: {string.Join(", ", all.Keys.Order())})");
        // Nearest in space, not over the ground: a belfry's waypoint, not the one at the tower's foot.
        var from = all.Values.MinBy(w => Vector3.Distance(w.transform.position, player.transform.position))!;
        var previous = new Dictionary<Waypoint, Waypoint?> { [from] = null };
        var queue = new Queue<Waypoint>([from]);
        while (queue.Count > 0)
        {
            var w = queue.Dequeue();
            if (w == goal) break;
            var linked = w.links.Concat(all.Values.Where(o => o.links.Contains(w.name)).Select(o => o.name));
            foreach (var name in linked)
                if (all.TryGetValue(name, out var next) && previous.TryAdd(next, w)) queue.Enqueue(next);
        }
        if (!previous.ContainsKey(goal)) throw new Xunit.Sdk.XunitException($"no waypoint path from '{from.name}' to '{target}'");
        var path = new List<Waypoint>();
        for (Waypoint? w = goal; w != null; w = previous[w]) path.Insert(0, w);
        return path;
    }

    static float Horizontal(Vector3 d) => new Vector2(d.X, d.Z).Length();

    /// <summary>Walks toward <paramref name="target"/> with the WASD keys, as a person would: each frame
    /// the keys whose camera-relative direction is closest to the target. True when <paramref name="until"/>
    /// ended the walk. Fails when the walker has not got 5 cm closer for two seconds.</summary>
    public bool WalkTo(Vector3 target, float radius, Func<bool>? until, string name)
    {
        float best = float.MaxValue;
        int sinceBest = 0;
        bool ended = false;
        try
        {
            host.RunUntil(() =>
            {
                if (until != null && until()) return ended = true;
                if (Oska.sceneContext is not FieldSceneContext { sceneController: not null }) return false;
                var p = player.transform.position;
                var d = new Vector3(target.X - p.X, 0, target.Z - p.Z);
                float distance = d.Length();
                if (distance <= radius) return true;
                if (distance < best - 0.05f) (best, sinceBest) = (distance, 0);
                else if (++sinceBest > 120)
                    throw new Xunit.Sdk.XunitException($"the walker got stuck on its way to waypoint '{name}' {target}, at {p}");
                d = Vector3.Normalize(d);
                var cam = Camera.main!.transform;
                var f = cam.forward; f.Y = 0; f = Vector3.Normalize(f);
                var r = cam.right;
                float v = Vector3.Dot(d, f), h = Vector3.Dot(d, r);
                Key(Engine.Key.W, v > 0.38f); Key(Engine.Key.S, v < -0.38f);
                Key(Engine.Key.D, h > 0.38f); Key(Engine.Key.A, h < -0.38f);
                return false;
            }, 3000, $"walk to waypoint '{name}' {target}");
        }
        finally
        {
            ReleaseKeys();
            host.Step();
        }
        return ended;
    }

    void Key(Key k, bool down)
    {
        if (down) host.Press(k); else host.Release(k);
    }

    public void ReleaseKeys()
    {
        foreach (var k in new[] { Engine.Key.W, Engine.Key.A, Engine.Key.S, Engine.Key.D }) host.Release(k);
    }

    // ------------------------------------------------------------------ talking and answering

    /// <summary>Takes the talk the command button offers and proceeds through its pages until the field
    /// leaves the Talk state.</summary>
    public void Talk(int maxFrames = 1200)
    {
        var button = controller._fieldSceneKit.fieldCommandButton!;
        WaitUntil(() => controller.IsState<Walk>() && button.isShown && button.commandType != FieldCommandButton.CommandType.ProceedTalk,
            "a talk offered on the command button", maxFrames);
        bool talked = false;
        void OnChange(string from, string to) => talked |= to == nameof(Mirelo.FieldSceneState.Talk);
        controller.stateChanged += OnChange;
        try
        {
            button.OnClick();
            WaitUntil(() =>
            {
                if (controller.IsState<Talk>() && button.isShown && button.commandType == FieldCommandButton.CommandType.ProceedTalk) button.OnClick();
                return talked && !controller.IsState<Talk>();
            }, "the talk ended", maxFrames);
        }
        finally { controller.stateChanged -= OnChange; }
    }

    /// <summary>Takes the event the command button offers (a door, a gimmick) and proceeds through the talk
    /// pages it plays, until the field is back in Walk or a yes/no question waits. Returns the text of each
    /// page as shown.</summary>
    public List<string> Check(int maxFrames = 1200)
    {
        var button = controller._fieldSceneKit.fieldCommandButton!;
        WaitUntil(() => controller.IsState<Walk>() && button.isShown && button.commandType != FieldCommandButton.CommandType.StartTalk
            && button.commandType != FieldCommandButton.CommandType.ProceedTalk, "an event offered on the command button", maxFrames);
        var pages = new List<string>();
        var talk = controller._fieldSceneKit.fieldTalkPlayer;
        // An event may start and end within the frame of the tap (a jump).
        bool started = false;
        void OnChange(string from, string to) => started |= to != nameof(Walk);
        controller.stateChanged += OnChange;
        try
        {
            button.OnClick();
            WaitUntil(() => started, "the event started", maxFrames);
        }
        finally { controller.stateChanged -= OnChange; }
        WaitUntil(() =>
        {
            if (button.isShown && button.commandType == FieldCommandButton.CommandType.ProceedTalk && talk.isShown)
            {
                var text = talk.messageText?.text ?? "";
                if (pages.Count == 0 || pages[^1] != text) pages.Add(text);
                button.OnClick();
            }
            return controller.IsState<Walk>() || EngineObject.FindObjectOfType<YesNoDialog>() is { isShown: true };
        }, "the event ended or asked", maxFrames);
        return pages;
    }

    /// <summary>Reads on through what the field shows by itself (an event's talk pages, a notice), tapping
    /// the command button or the notice's button as a player would, until the field is back in Walk (or
    /// <paramref name="until"/> holds: a lesson that waits for the player to act).</summary>
    public void ReadOn(Func<bool>? until = null, int maxFrames = 3000)
    {
        var start = controller;
        var button = controller._fieldSceneKit.fieldCommandButton!;
        int frame = 0;
        try
        {
            WaitUntil(() =>
            {
                // An event that leaves the scene ends the reading here.
                if (context?.sceneController is not { } c || c != start || c.IsState<Transition>()) return true;
                // Confirm presses a person would make: a press within a page's guard time is dropped.
                var talk = controller._fieldSceneKit.fieldTalkPlayer;
                bool reading = talk.isTalking || EngineObject.FindObjectOfType<NoticeScreen>() != null;
                if (reading && frame++ % 8 == 0) host.PressButton(GamepadButton.East);
                else host.ReleaseButton(GamepadButton.East);
                if (until != null && until()) return true;
                return controller.IsState<Walk>() && !button.isShown && !talk.isTalking;
            }, "back to walking", maxFrames);
        }
        finally { host.ReleaseButton(GamepadButton.East); }
    }

    /// <summary>Walks to each coin and gem lying within <paramref name="radius"/> of the player, nearest
    /// first, until none is left (what a player does after a chest has spilled), then back the same way to
    /// where the gathering began. Tokens where <paramref name="reachable"/> says no (one rolled over an edge
    /// into water) are left lying.</summary>
    public void Collect(float radius = 5f, Func<Vector3, bool>? reachable = null)
    {
        StepSeconds(1.5f);
        var center = player.transform.position;
        var trail = new List<Vector3> { center };
        try { Gather(center, radius, trail, reachable); }
        finally
        {
            // Back along the trail, as far as it can be walked again.
            for (int i = trail.Count - 1; i >= 0; i--)
            {
                try { WalkTo(trail[i], 0.4f, null, "back from gathering"); }
                catch (Xunit.Sdk.XunitException) { }
            }
        }
    }

    void Gather(Vector3 center, float radius, List<Vector3> trail, Func<Vector3, bool>? reachable)
    {
        var skipped = new HashSet<GameObject>();
        for (int guard = 0; guard < 40; guard++)
        {
            var p = player.transform.position;
            var next = EngineObject.FindObjectsOfType<Transform>()
                .Select(t => t.gameObject)
                .Where(g => g.activeInHierarchy && !skipped.Contains(g) && (g.name.StartsWith("Coin-") || g.name.StartsWith("Gem-"))
                    && g.GetComponent<Collider>() != null && Vector3.Distance(g.transform.position, center) <= radius
                    && (reachable == null || reachable(g.transform.position)))
                .MinBy(g => Vector3.DistanceSquared(g.transform.position, p));
            if (next == null) return;
            try
            {
                WalkTo(next.transform.position, 0.3f, () => !next.activeInHierarchy, "a token");
                trail.Add(player.transform.position);
            }
            catch (Xunit.Sdk.XunitException)
            {
                skipped.Add(next);
                try { WalkTo(trail[^1], 0.4f, null, "back from a token out of reach"); }
                catch (Xunit.Sdk.XunitException) { }
            }
            Step(15);
            if (next.activeInHierarchy) skipped.Add(next);
        }
    }

    /// <summary>Turns the camera with the arrow keys for <paramref name="frames"/> frames.</summary>
    public void Look(int frames = 30)
    {
        host.Press(Engine.Key.RightArrow);
        try { Step(frames); }
        finally { host.Release(Engine.Key.RightArrow); }
    }

    /// <summary>Steps up to a sleeping gimmick, asks to wake it, pays with yes and reads its talk out.</summary>
    public void Wake(string waypoint)
    {
        WalkTo(waypoint, 0.3f);
        Check();
        Answer(true);
        ReadOn();
    }

    /// <summary>Waits for the yes/no dialog and answers it.</summary>
    public void Answer(bool yes, int maxFrames = 1200)
    {
        YesNoDialog? dialog = null;
        WaitUntil(() => (dialog = EngineObject.FindObjectOfType<YesNoDialog>()) is { isShown: true }, "a yes/no question", maxFrames);
        var button = yes ? dialog!.yesButton : dialog!.noButton;
        if (button != null) Tap(button);
        else if (yes) dialog.OnClickYes();
        else dialog.OnClickNo();
    }

    // ------------------------------------------------------------------ keys, pad and screens

    /// <summary>Presses a key for one frame, then lets a frame pass.</summary>
    public void PressKey(Key key)
    {
        host.Tap(key);
        host.Step();
    }

    /// <summary>Presses a pad button for one frame, then lets a frame pass.</summary>
    public void PressPad(GamepadButton button)
    {
        host.TapButton(button);
        host.Step();
    }

    /// <summary>Waits until <paramref name="screen"/> has faded in and takes presses.</summary>
    public void WaitUntilReady(FieldOverlayScreen screen) =>
        WaitUntil(() => screen.isReady, screen.GetType().Name + " ready", 120);

    /// <summary>Waits until <paramref name="screen"/> has faded out.</summary>
    public void WaitUntilClosed(FieldOverlayScreen screen) =>
        WaitUntil(() => !screen.isShown && Mirelo.Game.input.focus.isEmpty, screen.GetType().Name + " closed", 120);

    /// <summary>The yes/no dialog once it is up.</summary>
    public YesNoDialog WaitForQuestion(int maxFrames = 120)
    {
        YesNoDialog? dialog = null;
        WaitUntil(() => (dialog = EngineObject.FindObjectOfType<YesNoDialog>()) is { isShown: true }, "a yes/no question", maxFrames);
        return dialog!;
    }

    /// <summary>Presses and releases the pointer on the middle of <paramref name="button"/>.</summary>
    public void Tap(Button button) => host.Click(button.GetComponent<RectTransform>()!.worldRect.center);

    /// <summary>A tap in the middle of the screen.</summary>
    public void Tap() => host.Click(new Vector2(Screen.width / 2f, Screen.height / 2f));

    // ------------------------------------------------------------------ records

    /// <summary>The record <typeparamref name="T"/> as written in its save file, decrypted here.</summary>
    public T ReadRecord<T>() where T : OskaStorageData, new()
    {
        var probe = new T();
        var path = Path.Combine(host.dataDir, "s1-" + probe.SaveFileName());
        var bytes = File.ReadAllBytes(path);
        var seed = Encoding.UTF8.GetString(bytes, 0, OskaStorage.IvSeedLength);
        var json = OskaCrypto.Decrypt(bytes[OskaStorage.IvSeedLength..], SaveKey, seed);
        JsonUtility.FromJsonOverwrite(Encoding.UTF8.GetString(json), probe);
        return probe;
    }

    // ------------------------------------------------------------------ fixtures for bare worlds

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
        var p = go.GetComponent<PlayerControl>()!;
        p.mainCamera = camera;
        return p;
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
        Application.platform = _platform;
        if (_tempContent != null)
        {
            Application.contentPath = _contentPath;
            ContentLoader.Install(World.Current, _contentPath);
            try { Directory.Delete(_tempContent, true); } catch (IOException) { }
        }
        CipherKeySetting.configured = null;
        Oska.Reset();
        if (_ownDataDir != null) try { Directory.Delete(_ownDataDir, true); } catch (IOException) { }
    }
}
