/*
 * Loads assets by address from a temporary content folder and checks handles, reference counts,
 * error messages and disposal. WithCatalog writes the catalogue with its good and faulty entries;
 * a test then asks Assets for a handle and steps the host, since a load finishes during a step.
 * Assets is static, so tests that register a loader or change runInBackground undo it in a finally
 * block. Resources and scene fields read the same folder by other routes.
 */
namespace Engine.Tests;

public class ContentAssetTests
{
    /// <summary>
    /// Each faulty entry fails at a different stage: "broken" has a wrong value and a misspelt
    /// field, "ghost-type" points a good file at an unknown type, and "lost" names a file that is
    /// never written. The prefab Crate is left out of the catalogue, so it can be found by name
    /// only, both by tests and by the friend field in party.json.
    /// </summary>
    static TempContent WithCatalog()
    {
        var c = new TempContent();
        c.Write("catalog.json", """
            {'assets': {
                'party': {'type': 'CtData', 'path': 'master/party.json'},
                'crate/big': {'type': 'Prefab', 'path': 'things/bigcrate.json'},
                'broken': {'type': 'CtData', 'path': 'master/broken.json'},
                'ghost-type': {'type': 'NoSuchType', 'path': 'master/party.json'},
                'lost': {'type': 'CtData', 'path': 'master/lost.json'}
            }}
            """);
        c.Write("master/party.json", "{'title': 'Heroes', 'level': 4, 'mood': 'Happy', 'members': [{'hp': 3, 'friend': {'prefab': 'Crate'}}]}");
        c.Write("master/broken.json", "{'title': 5, 'levle': 1}");
        c.Write("things/bigcrate.json", "{'name': 'BigCrate', 'components': ['CtMarker']}");
        c.Prefab("Crate", "{'components': [{'CtMarker': {'note': 'crate'}}]}");
        return c;
    }

    [Fact]
    public async Task Loads_complete_on_the_next_pump_and_share_one_copy_until_released()
    {
        using var c = WithCatalog();
        var a = Assets.LoadAsync<CtData>("party");
        Assert.Equal(AssetStatus.None, a.status);
        c.host.Step();
        Assert.Equal(AssetStatus.Succeeded, a.status);
        Assert.Equal(("Heroes", 4, CtMood.Happy, 3), (a.result!.title, a.result.level, a.result.mood, a.result.members[0].hp));
        Assert.Equal("crate", a.result.members[0].friend!.GetComponent<CtMarker>()!.note);

        // The asset is still held by the first handle, so the second is done at once, without a
        // step, and raises the count to 2.
        var b = Assets.LoadAsync<CtData>("party");
        Assert.True(b.isDone);
        Assert.Same(a.result, await b);
        Assert.Equal(2, Assets.ReferenceCount<CtData>("party"));
        Assets.Release(a);
        Assert.Equal(1, Assets.ReferenceCount<CtData>("party"));
        Assets.Release(b);
        Assert.Equal(0, Assets.ReferenceCount<CtData>("party"));
        // A handle can be released once; a second release throws instead of taking the count below
        // zero.
        Assert.Throws<InvalidOperationException>(() => Assets.Release(b));

        // With the count at 0 the shared copy is gone, so the same address has to be loaded anew
        // and gives a different object.
        var again = Assets.LoadAsync<CtData>("party");
        c.host.Step();
        Assert.NotSame(a.result, again.result);
    }

    [Fact]
    public void Prefabs_load_by_catalogue_address_and_by_name()
    {
        using var c = WithCatalog();
        var big = Assets.LoadAsync<GameObject>("crate/big");
        var crate = Assets.LoadAsync<GameObject>("Crate");
        // Asking for object leaves the choice of type to the catalogue entry, here CtData.
        var any = Assets.LoadAsync<object>("party");
        c.host.Step();
        Assert.Equal("BigCrate", big.result!.name);
        // The handle gives the loader's own template, not a copy, so it must be instantiated
        // before use in a world. The live copy keeps the component values but is no longer a
        // template.
        Assert.Same(c.loader.GetPrefab("Crate"), crate.result);
        Assert.IsType<CtData>(any.result);
        var live = EngineObject.Instantiate(crate.result!);
        Assert.False(live.isTemplate);
        Assert.Equal("crate", live.GetComponent<CtMarker>()!.note);
    }

    /// <summary>
    /// Pairs an address with the start of its error. Each address is requested as CtData, which is
    /// why the sound entry "crate/big" fails too: it is a Prefab.
    /// </summary>
    public static TheoryData<string, string> Failures => new()
    {
        { "nope", "asset 'nope' (CtData): not in content/catalog.json and no file content/nope or content/nope.json" },
        { "broken", "content/master/broken.json: CtData: title: expected a text, got 5" },
        { "ghost-type", "content/catalog.json: ghost-type: type: unknown type 'NoSuchType'" },
        { "lost", "content/catalog.json: lost: path: no file content/master/lost.json" },
        { "crate/big", "content/catalog.json: crate/big: is a Prefab, not CtData" },
    };

    [Theory, MemberData(nameof(Failures))]
    public async Task A_failed_load_says_why_and_is_tried_again_next_time(string address, string expected)
    {
        using var c = WithCatalog();
        var h = Assets.LoadAsync<CtData>(address);
        c.host.Step();
        Assert.Equal(AssetStatus.Failed, h.status);
        Assert.Null(h.result);
        Assert.StartsWith(expected, h.error!.Message);
        // Awaiting the task throws the very exception object that the handle holds in error.
        var thrown = await Assert.ThrowsAsync<ContentException>(() => h.Task);
        Assert.Same(h.error, thrown);
        // A failed load holds no reference, even before its handle is released. Releasing that
        // handle is still allowed and must not throw.
        Assert.Equal(0, Assets.ReferenceCount<CtData>(address));
        Assets.Release(h);
    }

    [Fact]
    public void Broken_data_files_list_every_wrong_field()
    {
        using var c = WithCatalog();
        var h = Assets.LoadAsync<CtData>("broken");
        c.host.Step();
        // Reading goes on after the first wrong field, and the faults are joined by line breaks in
        // the order they stand in the file.
        Assert.Equal(new[]
        {
            "content/master/broken.json: CtData: title: expected a text, got 5",
            "content/master/broken.json: CtData: levle: CtData has no field 'levle' (did you mean 'level'?)",
        }, h.error!.Message.Split('\n'));
    }

    [Fact]
    public void Registered_loaders_use_their_folder_and_the_last_release_disposes()
    {
        using var c = WithCatalog();
        c.Write("audio/se/jump.json", "{}");
        // The folder is put before the address and the extension added after it, so "se/jump" is
        // read from content/audio/se/jump.json.
        Assets.RegisterLoader(p => new CtClip { path = p }, folder: "audio");
        try
        {
            // The counter is static and may already have moved, so the test compares against its
            // value at the start.
            int before = CtClip.disposed;
            var h = Assets.LoadAsync<CtClip>("se/jump");
            var h2 = Assets.LoadAsync<CtClip>("se/jump");
            c.host.Step();
            Assert.EndsWith(Path.Combine("content", "audio", "se", "jump.json"), h.result!.path);
            // Both handles share one clip: the first release leaves it alive, and the second
            // disposes it exactly once.
            Assets.Release(h);
            Assert.Equal(before, CtClip.disposed);
            Assets.Release(h2);
            Assert.Equal(before + 1, CtClip.disposed);

            // Released before it finished: freed as soon as it arrives.
            var early = Assets.LoadAsync<CtClip>("se/jump");
            Assets.Release(early);
            c.host.Step();
            Assert.Equal(before + 2, CtClip.disposed);
            Assert.Equal(0, Assets.ReferenceCount<CtClip>("se/jump"));
        }
        finally { Assets.UnregisterLoader<CtClip>(); }
    }

    [Fact]
    public void Background_loads_read_off_the_main_thread_and_resume_on_it()
    {
        using var c = WithCatalog();
        c.Write("audio/theme.json", "{}");
        int mainThread = Environment.CurrentManagedThreadId;
        // The loader stamps the clip with the thread it ran on, which Use compares with the main
        // thread.
        Assets.RegisterLoader(p => new CtClip { path = p, threadId = Environment.CurrentManagedThreadId }, folder: "audio");
        Assets.runInBackground = true;
        try
        {
            int resumedOn = -1;
            async Task Use()
            {
                var clip = await Assets.LoadAsync<CtClip>("theme");
                resumedOn = Environment.CurrentManagedThreadId;
                Assert.NotEqual(mainThread, clip.threadId);
            }
            var task = Use();
            var give = System.Diagnostics.Stopwatch.StartNew();
            // The continuation needs host steps to get back to the main thread, so waiting on the
            // task without stepping would hang. The sleep gives the worker time, and the limit of
            // 10 s turns a hang into a failure. An assert that fails inside Use ends up in the
            // task and is shown by the next line.
            while (!task.IsCompleted && give.Elapsed < TimeSpan.FromSeconds(10)) { c.host.Step(); Thread.Sleep(1); }
            Assert.True(task.IsCompletedSuccessfully, task.Exception?.ToString() ?? "timed out");
            Assert.Equal(mainThread, resumedOn);
        }
        finally { Assets.runInBackground = null; Assets.UnregisterLoader<CtClip>(); }
    }

    [Fact]
    public void Audio_clips_load_from_recipes_by_address()
    {
        using var c = WithCatalog();
        // No loader is registered here: AudioClip already has one that looks under audio.
        c.Write("audio/se/open.json", File.ReadAllText(Path.Combine(Engine.Testing.HeadlessHost.RepoContentPath(), "audio", "SE-UI-Open.json")), quotes: false);
        var h = Assets.LoadAsync<AudioClip>("se/open");
        c.host.Step();
        Assert.Equal(AssetStatus.Succeeded, h.status);
        Assert.True(h.result!.samples > 0);
    }

    [Fact]
    public void Resources_load_by_path_with_the_extension_optional()
    {
        using var c = WithCatalog();
        // The file starts with a byte order mark, which must not show up in the loaded text.
        c.Write("master/notes.txt", "\uFEFFline one\nline two", quotes: false);
        var text = Resources.Load<TextAsset>("master/notes");
        Assert.Equal("line one\nline two", text!.text);
        Assert.Same(text, Resources.Load<TextAsset>("master/notes"));
        Assert.Equal(text.text, Resources.Load<TextAsset>("master/notes.txt")!.text);
        var data = Resources.Load<CtData>("master/party");
        Assert.Equal("Heroes", data!.title);
        Assert.Same(data, Resources.Load<CtData>("master/party"));
        // A missing file gives null, but a file that is there and can't be read properly throws.
        Assert.Null(Resources.Load<TextAsset>("master/missing"));
        Assert.Throws<ContentException>(() => Resources.Load<CtData>("master/broken"));
    }

    [Fact]
    public void Scene_fields_take_assets_by_catalogue_address()
    {
        using var c = WithCatalog();
        c.Scene("S", "{'name': 'A', 'components': [{'CtProbe': {'data': {'asset': 'party'}, 'prefab': {'asset': 'crate/big'}}}]}");
        c.Load("S");
        var p = c.Root("A").GetComponent<CtProbe>()!;
        Assert.Equal("Heroes", p.data!.title);
        Assert.Equal("BigCrate", p.prefab!.name);
        // The scene's copy is the one handles get.
        var h = Assets.LoadAsync<CtData>("party");
        // No step is needed before reading the result, because the scene already loaded this
        // asset.
        Assert.Same(p.data, h.result);
    }
}
