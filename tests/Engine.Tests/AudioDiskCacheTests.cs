namespace Engine.Tests;

/// <summary>Rendered clips kept on disk between runs: read back instead of rendered, a new entry for an
/// edited recipe, damaged entries rendered and written again, and a disk that refuses costs nothing but
/// the render.</summary>
public sealed class AudioDiskCacheTests : IDisposable
{
    const string Short = """{ "instruments": { "i": { "wave": "sine" } }, "tracks": [ { "instrument": "i", "notes": "C5:0.1" } ] }""";
    const string Longer = """{ "instruments": { "i": { "wave": "sine" } }, "tracks": [ { "instrument": "i", "notes": "C5:0.2" } ] }""";

    readonly string _dir = Directory.CreateTempSubdirectory("mirelo-audio-cache").FullName;
    readonly string _recipe;
    readonly AudioDiskCache _cache;

    public AudioDiskCacheTests()
    {
        Log.toConsole = false;
        Log.ResetOnce();
        _recipe = Path.Combine(_dir, "SE-Test.json");
        File.WriteAllText(_recipe, Short);
        _cache = new AudioDiskCache(Path.Combine(_dir, "cache"));
    }

    public void Dispose()
    {
        AudioRecipes.ClearCache();
        Directory.Delete(_dir, recursive: true);
    }

    /// <summary>A load as a new run makes it: nothing of an earlier run in memory.</summary>
    AudioClip LoadAsNewRun()
    {
        AudioRecipes.ClearCache();
        return AudioRecipes.LoadClip(_recipe, _cache);
    }

    string EntryPath() => _cache.PathOf("SE-Test", AudioDiskCache.KeyOf(File.ReadAllBytes(_recipe)));

    static float[] Samples(AudioClip clip)
    {
        var s = new float[clip.samples * clip.channels];
        clip.GetData(s, 0);
        return s;
    }

    [Fact]
    public void A_clip_rendered_once_is_read_back_in_later_runs()
    {
        var first = LoadAsNewRun();
        Assert.True(File.Exists(EntryPath()));
        Assert.Equal(Samples(first), Samples(LoadAsNewRun()));

        // What the entry holds is what a later run plays: a planted entry proves the render was skipped.
        var planted = AudioClip.Create("SE-Test", Enumerable.Repeat(0.25f, 300).ToArray(), 1, 22050);
        Assert.True(_cache.Write("SE-Test", AudioDiskCache.KeyOf(File.ReadAllBytes(_recipe)), planted));
        var read = LoadAsNewRun();
        Assert.Equal((300, 1, 22050, "SE-Test"), (read.samples, read.channels, read.frequency, read.name));
        Assert.All(Samples(read), v => Assert.Equal(0.25f, v));
    }

    [Fact]
    public void Music_made_ready_on_disk_is_not_kept_in_memory_and_a_later_load_reads_it()
    {
        AudioRecipes.ClearCache();
        Assert.True(AudioRecipes.PrepareOnDisk(_recipe, _cache));
        var entry = EntryPath();
        var written = File.GetLastWriteTimeUtc(entry);
        Assert.True(AudioRecipes.PrepareOnDisk(_recipe, _cache), "an entry already there is enough");
        Assert.Equal(written, File.GetLastWriteTimeUtc(entry));
        Assert.False(AudioRecipes.PrepareOnDisk(_recipe, null));

        var planted = AudioClip.Create("SE-Test", Enumerable.Repeat(0.5f, 100).ToArray(), 1, 22050);
        _cache.Write("SE-Test", AudioDiskCache.KeyOf(File.ReadAllBytes(_recipe)), planted);
        Assert.All(Samples(AudioRecipes.LoadClip(_recipe, _cache)), v => Assert.Equal(0.5f, v));
    }

    [Fact]
    public void An_edited_recipe_renders_again_into_a_new_entry_and_the_old_one_goes()
    {
        var a = LoadAsNewRun();
        var oldEntry = EntryPath();
        File.WriteAllText(_recipe, Longer);
        var b = LoadAsNewRun();
        Assert.True(b.length > a.length);
        Assert.NotEqual(oldEntry, EntryPath());
        Assert.True(File.Exists(EntryPath()));
        Assert.False(File.Exists(oldEntry));
    }

    [Fact]
    public void Recipes_whose_names_share_a_start_keep_their_own_entries()
    {
        var other = Path.Combine(_dir, "SE-Test-2.json");
        File.WriteAllText(other, Longer);
        AudioRecipes.LoadClip(other, _cache);
        LoadAsNewRun();
        File.WriteAllText(_recipe, Longer + " ");
        LoadAsNewRun();
        Assert.Equal(2, Directory.GetFiles(_cache.directory, "*" + AudioDiskCache.Extension).Length);
    }

    public static TheoryData<string> Damage => new() { "empty", "truncated", "sample flipped", "other format", "other magic" };

    [Theory]
    [MemberData(nameof(Damage))]
    public void A_damaged_entry_is_ignored_and_written_again(string damage)
    {
        var rendered = Samples(LoadAsNewRun());
        var path = EntryPath();
        var bytes = File.ReadAllBytes(path);
        switch (damage)
        {
            case "empty": bytes = []; break;
            case "truncated": bytes = bytes[..(bytes.Length / 2)]; break;
            case "sample flipped": bytes[100] ^= 0x40; break;
            case "other format": bytes[4] = 99; break;
            case "other magic": bytes[0] = (byte)'X'; break;
        }
        File.WriteAllBytes(path, bytes);

        Assert.Equal(rendered, Samples(LoadAsNewRun()));
        Assert.Equal(rendered, Samples(_cache.TryRead("SE-Test", AudioDiskCache.KeyOf(File.ReadAllBytes(_recipe)))!));
    }

    [Fact]
    public void A_write_cut_short_leaves_no_entry_and_no_temporary_file_is_taken_for_one()
    {
        // What a run killed mid-write leaves: a temporary file beside the entries, never an entry.
        Directory.CreateDirectory(_cache.directory);
        File.WriteAllBytes(Path.Combine(_cache.directory, ".SE-Test-0123.clip.1234.tmp"), [1, 2, 3]);
        var clip = LoadAsNewRun();
        Assert.NotNull(_cache.TryRead("SE-Test", AudioDiskCache.KeyOf(File.ReadAllBytes(_recipe))));
        Assert.Equal(Samples(clip), Samples(LoadAsNewRun()));
    }

    [Fact]
    public void A_cache_that_cannot_be_written_costs_only_the_render()
    {
        // A file where the cache directory should be.
        var blocked = new AudioDiskCache(Path.Combine(_dir, "blocked"));
        File.WriteAllText(blocked.directory, "not a directory");
        var lines = new List<string>();
        void Sink(LogLevel level, string line) { lock (lines) lines.Add(line); }
        Log.AddSink(Sink);
        try
        {
            AudioRecipes.ClearCache();
            var clip = AudioRecipes.LoadClip(_recipe, blocked);
            Assert.True(clip.samples > 0);
            AudioRecipes.ClearCache();
            AudioRecipes.LoadClip(_recipe, blocked);
        }
        finally { Log.RemoveSink(Sink); }
        Assert.Single(lines, l => l.Contains("audio cache") && l.Contains("cannot write"));
    }

    /// <summary>Every part of the synthesiser once: oscillators, noise, envelope, filters, sweep,
    /// vibrato, chords, stereo pan, echo and a loop.</summary>
    const string Reference = """
        { "channels": 2, "tempo": 120, "loop": true, "lengthBeats": 4, "seed": 3,
          "echo": { "delayBeats": 0.5, "feedback": 0.3, "damp": 2200, "gain": 0.6 },
          "instruments": {
            "a": { "oscillators": [ { "wave": "saw" }, { "wave": "square", "gain": 0.3, "detune": 14, "duty": 0.3 }, { "wave": "triangle", "gain": 0.2 } ],
                   "envelope": { "attack": 0.05, "decay": 0.3, "sustain": 0.4, "release": 0.2 },
                   "filters": [ { "type": "bandpass", "cutoff": 900, "q": 2.5 } ], "sweep": { "semitones": -5, "time": 0.6 },
                   "vibrato": { "rate": 11, "cents": 40 }, "gain": 0.1 },
            "n": { "wave": "noise", "envelope": { "attack": 0.001, "decay": 0.05, "sustain": 0, "release": 0.05 },
                   "filters": [ { "type": "lowpass", "cutoff": 2000 } ], "gain": 0.2 }
          },
          "tracks": [ { "instrument": "a", "pan": -0.4, "echo": 0.5, "notes": "C4:1 E4+G4:1 r:1 A3:1" },
                      { "instrument": "n", "pan": 0.4, "notes": "C4:0.5 C4:0.5 C4:0.5 C4:0.5" } ]
        }
        """;

    [Fact]
    public void The_synthesiser_renders_as_its_version_says()
    {
        // Entries are keyed by Synth.Version: a change to what the synthesiser renders must raise it (and
        // this digest with it), or players would keep hearing clips of the old synthesiser.
        var samples = Synth.RenderSamples(SynthRecipe.Parse(Reference));
        // The loudness of eighths of the clip, not a digest of its bits: the maths library may round a
        // last bit differently on another machine, which is no change of the synthesiser.
        int part = samples.Length / 8;
        var loudness = Enumerable.Range(0, 8).Select(k => Math.Sqrt(samples.Skip(k * part).Take(part).Average(v => (double)v * v))).ToArray();
        double[] expected = [0.012709, 0.010042, 0.020888, 0.013364, 0.005207, 0.001525, 0.010610, 0.006581];
        Assert.Equal(1, Synth.Version);
        for (int k = 0; k < 8; k++) Assert.True(Math.Abs(loudness[k] - expected[k]) < 2e-6,
            $"eighth {k}: {loudness[k]:0.000000}, was {expected[k]:0.000000}: the synthesiser renders otherwise now; raise Synth.Version and take the new figures");
    }
}
