using System.Globalization;
using System.Reflection;
using Engine;
using static Mirelo.EventSequenceMaster;

namespace Mirelo;

/// <summary>One thing the content check found: the file, the place in it (a table line, a talk or sequence
/// key), the field and what is wrong. A pending finding names something that is planned but not built yet
/// (a scene file, a sound recipe): it is listed, not counted as a fault.</summary>
public sealed record ContentFinding(string file, string where, string field, string message, bool pending = false)
{
    public override string ToString() => $"{file}: {where}: {field}: {message}" + (pending ? " (pending)" : "");
}

/// <summary>Checks that the talk and event-sequence tables name only what exists: talks, strings, event
/// flags of the right scene, door ids, gift flags, motions of the speaker's animator, sounds, signals,
/// scenes and start positions; and that every sequence line parses with a known command and the
/// arguments that command reads. Scenes and sounds that are planned but not built yet come back pending.</summary>
public static class StoryTableCheck
{
    public const string TalkFile = "master/TalkDataTable.csv";
    public const string SequenceFile = "master/EventSequenceDataTable.csv";

    /// <summary>Every column of a talk line, in the order of <see cref="TalkMaster"/>'s fields: a column left out
    /// would silently take its field's default on every line.</summary>
    public static readonly string[] TalkColumns = typeof(TalkMaster).GetFields(BindingFlags.Public | BindingFlags.Instance)
        .OrderBy(f => f.MetadataToken).Select(f => f.Name).ToArray();

    /// <summary>The talk table's first line names every column, in order.</summary>
    public static IEnumerable<ContentFinding> CheckTalkHeader(string header, string file)
    {
        var expected = string.Join(",", TalkColumns);
        if (header != expected) yield return new ContentFinding(file, "line 1", "header", $"expected all {TalkColumns.Length} columns: {expected}");
    }

    /// <summary>Which argument cells a command reads, in column order (floatArg1..3, intArg1, stringArg1):
    /// 'f' a number that must be there, 'o' a number that may be there, 'i' an int, 's' a text, '-' unused.</summary>
    public static readonly IReadOnlyDictionary<CommandType, string> shapes = BuildShapes();

    /// <summary>Signal names of <see cref="CommandType.EmitSignal"/> and the one scene whose objects listen for each.</summary>
    public static readonly IReadOnlyDictionary<string, string> signals = new Dictionary<string, string>(StringComparer.Ordinal)
    {
        ["UnlockPaperPlane"] = SceneName.FieldScene_Girl_2,
        ["ShowDoor"] = SceneName.FieldScene_Last_3,
    };

    /// <summary>Gem kinds a gift page can name.</summary>
    public static readonly IReadOnlySet<string> giftKinds = new HashSet<string>(StringComparer.Ordinal)
        { "Diamond", "Diamond_L", "Star", "Star_L", "Heart", "Heart_L" };

    /// <summary>Speakers whose template has an animator of its own, by scene (the others use "Npc").</summary>
    static readonly Dictionary<(string speaker, string scene), string> s_ownControllers = new()
    {
        [("Mirelo", SceneName.FieldScene_Last_5)] = "MireloGiant",
    };

    /// <summary>Scenes where Mina only ever follows, so her lines carry no motion (a player line's motion goes to the walker).</summary>
    static readonly HashSet<string> s_minaFollows = new(StringComparer.Ordinal)
    {
        SceneName.FieldScene_Boy_3, SceneName.FieldScene_Boy_4, SceneName.FieldScene_Boy_5, SceneName.FieldScene_Boy_6,
        SceneName.FieldScene_Last_3, SceneName.FieldScene_Last_4, SceneName.FieldScene_Last_5, SceneName.FieldScene_Last_6,
    };

    static Dictionary<CommandType, string> BuildShapes()
    {
        var d = new Dictionary<CommandType, string>();
        void Add(string shape, params CommandType[] commands) { foreach (var c in commands) d.Add(c, shape); }
        Add("-----", CommandType.MakeTutorial, CommandType.DestroyTutorial, CommandType.ShowTutorialRight, CommandType.ShowTutorialLeft,
            CommandType.HideTutorialRight, CommandType.HideTutorialLeft, CommandType.WaitRightControl, CommandType.WaitLeftControl,
            CommandType.DisableCamera, CommandType.EnableCamera, CommandType.DisableMove, CommandType.EnableMove, CommandType.Blink,
            CommandType.PauseBgm, CommandType.ResumeBgm, CommandType.ShowHud, CommandType.HideHud, CommandType.FindActiveNpc);
        Add("f----", CommandType.Wait, CommandType.FadeInBlack, CommandType.FadeInWhite, CommandType.CameraZoomIn, CommandType.CameraZoomOut,
            CommandType.SetCameraFollowSpeed, CommandType.FadeOutBgm);
        // Its time is only traced.
        Add("o----", CommandType.ResetCameraLook);
        Add("fff--", CommandType.MoveCameraAngle, CommandType.CameraLook, CommandType.FadeBgmVolume, CommandType.WarpPlayer,
            CommandType.WarpFollower, CommandType.PlayerLookAt, CommandType.FollowerLookAt);
        Add("ff---", CommandType.AutoWalk);
        Add("---i-", CommandType.SetEventFlag, CommandType.ProceedRepopTime);
        Add("----s", CommandType.Talk, CommandType.PlayBgm, CommandType.EmitSignal, CommandType.NoticeScreen);
        Add("f--is", CommandType.SceneTransitionBlack, CommandType.SceneTransitionWhite);
        Add("f---s", CommandType.GoToSceneWhite);
        return d;
    }

    /// <summary>Everything wrong with the game's shipped tables (their raw lines and the imported records), in
    /// the current content folder.</summary>
    public static List<ContentFinding> Run(MasterDataStore master)
    {
        var findings = new List<ContentFinding>();
        var content = new ContentWorld();
        var sequencePath = Path.Combine(content.root, SequenceFile);
        if (File.Exists(sequencePath)) findings.AddRange(CheckSequenceLines(File.ReadAllLines(sequencePath), SequenceFile));
        else findings.Add(new ContentFinding(SequenceFile, "-", "-", "the table is missing"));
        var talkPath = Path.Combine(content.root, TalkFile);
        findings.AddRange(CheckTalkHeader(File.Exists(talkPath) ? File.ReadLines(talkPath).FirstOrDefault() ?? "" : "", TalkFile));
        findings.AddRange(CheckReferences(master.talk.All(), master.eventSequence.All(), k => master.gameString.GetByKey(k), content));
        return findings;
    }

    /// <summary>Each sequence line: a command given by its member name, numbers where numbers are read, and
    /// exactly the cells the command reads (a filled cell it ignores is a slip in the authoring).</summary>
    public static List<ContentFinding> CheckSequenceLines(IReadOnlyList<string> lines, string file)
    {
        var findings = new List<ContentFinding>();
        if (lines.Count == 0) { findings.Add(new ContentFinding(file, "-", "-", "the table is empty")); return findings; }
        var header = lines[0].Split(',');
        string[] columns = ["key", "command", "floatArg1", "floatArg2", "floatArg3", "intArg1", "stringArg1"];
        if (!header.SequenceEqual(columns))
        {
            findings.Add(new ContentFinding(file, "line 1", "header", $"expected {string.Join(",", columns)}"));
            return findings;
        }
        for (int n = 1; n < lines.Count; n++)
        {
            var line = lines[n];
            if (line.Length == 0 || line.StartsWith('#')) continue;
            var cells = line.Split(',');
            var where = $"line {n + 1}";
            if (cells.Length != columns.Length) { findings.Add(new ContentFinding(file, where, "-", $"{cells.Length} cells, the header has {columns.Length}")); continue; }
            var name = cells[1];
            if (!Enum.TryParse<CommandType>(name, ignoreCase: false, out var command) || command == CommandType.Unknown
                || !Enum.IsDefined(command) || name.Length == 0 || char.IsDigit(name[0]) || name[0] == '-')
            {
                findings.Add(new ContentFinding(file, where, "command", $"unknown command \"{name}\"" + DidYouMean(name, Enum.GetNames<CommandType>())));
                continue;
            }
            var shape = shapes[command];
            for (int a = 0; a < 5; a++)
            {
                var cell = cells[2 + a];
                var column = columns[2 + a];
                switch (shape[a])
                {
                    case 'f' or 'o' when cell.Length > 0:
                        if (!float.TryParse(cell, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) || !float.IsFinite(f))
                            findings.Add(new ContentFinding(file, where, column, $"{name} reads a number here, not \"{cell}\""));
                        break;
                    case 'f':
                        findings.Add(new ContentFinding(file, where, column, $"{name} needs a number here"));
                        break;
                    case 'i':
                        if (!int.TryParse(cell, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out _))
                            findings.Add(new ContentFinding(file, where, column, $"{name} needs a whole number here, not \"{cell}\""));
                        break;
                    case 's':
                        if (cell.Length == 0) findings.Add(new ContentFinding(file, where, column, $"{name} needs a text here"));
                        break;
                    case '-' when cell.Length > 0:
                        findings.Add(new ContentFinding(file, where, column, $"{name} does not read this cell (\"{cell}\")"));
                        break;
                }
            }
        }
        return findings;
    }

    /// <summary>What the talk and sequence records name, looked up in the content.</summary>
    public static List<ContentFinding> CheckReferences(IReadOnlyList<TalkMaster> talkLines, IReadOnlyList<EventSequenceMaster> commands,
        Func<string, StringMaster?> stringByKey, ContentWorld content)
    {
        var findings = new List<ContentFinding>();
        var talks = Group(talkLines, l => l.key);
        var sequences = Group(commands, c => c.key);
        var flagsSetBySequences = new Dictionary<int, string>();

        foreach (var (key, list) in sequences)
        {
            var scene = SceneOfKey(key);
            foreach (var c in list)
            {
                var where = $"sequence {key} ({c.command})";
                void Fault(string field, string message, bool pending = false) => findings.Add(new ContentFinding(SequenceFile, where, field, message, pending));
                switch (c.command)
                {
                    case CommandType.Talk:
                        if (!talks.ContainsKey(c.stringArg1 ?? "")) Fault("stringArg1", $"no talk \"{c.stringArg1}\"" + DidYouMean(c.stringArg1, talks.Keys));
                        break;
                    case CommandType.NoticeScreen:
                        var s = stringByKey(c.stringArg1 ?? "");
                        if (s == null) Fault("stringArg1", $"no string \"{c.stringArg1}\"");
                        else if (string.IsNullOrEmpty(s.value) || string.IsNullOrEmpty(s.value_en)) Fault("stringArg1", $"string \"{c.stringArg1}\" is not in both languages");
                        break;
                    case CommandType.SetEventFlag:
                        if (!FlagBelongs(c.intArg1, scene, giftOnly: false)) Fault("intArg1", $"flag {c.intArg1} is not a story flag nor a local flag of {scene?.name ?? "this sequence's scene"}");
                        flagsSetBySequences.TryAdd(c.intArg1, key);
                        break;
                    case CommandType.PlayBgm:
                        CheckMusic(c.stringArg1, scene, content, Fault);
                        break;
                    case CommandType.EmitSignal:
                        if (!signals.TryGetValue(c.stringArg1 ?? "", out var listener)) Fault("stringArg1", $"no signal \"{c.stringArg1}\"" + DidYouMean(c.stringArg1, signals.Keys));
                        else if (scene != null && scene.Value.name != listener) Fault("stringArg1", $"only {listener} listens for \"{c.stringArg1}\"");
                        break;
                    case CommandType.SceneTransitionBlack or CommandType.SceneTransitionWhite:
                        CheckDestination(c.stringArg1, c.intArg1, content, Fault);
                        break;
                    case CommandType.GoToSceneWhite:
                        if (SceneNameToContext.Get(c.stringArg1) == null) Fault("stringArg1", $"no scene \"{c.stringArg1}\"");
                        else if (!content.SceneBuilt(c.stringArg1!)) Fault("stringArg1", $"scene {c.stringArg1} is not built yet", pending: true);
                        break;
                }
            }
        }

        var giftFlags = new Dictionary<int, string>();
        foreach (var (key, list) in talks)
        {
            var scene = SceneOfKey(key);
            for (int i = 0; i < list.Count; i++)
            {
                var l = list[i];
                var where = $"talk {key} line {i + 1}";
                void Fault(string field, string message) => findings.Add(new ContentFinding(TalkFile, where, field, message));
                if (i == 0 && l.jumpCond == TalkMaster.JumpCondition.Event && !FlagBelongs(l.jumpCondArg, scene, giftOnly: false))
                    Fault("jumpCondArg", $"flag {l.jumpCondArg} is not a story flag nor a flag of {scene?.name ?? "this talk's scene"}");
                if (i == 0 && l.jumpCond == TalkMaster.JumpCondition.Door && !IsDoorId(l.jumpCondArg))
                    Fault("jumpCondArg", $"{l.jumpCondArg} is no door id (scene id × 1000 + door 1..99)");
                if (!string.IsNullOrEmpty(l.motion))
                {
                    var controller = ControllerOf(l, scene);
                    var states = content.StatesOf(controller);
                    if (states == null) Fault("motion", $"no animator \"{controller}\" for the speaker");
                    else if (!states.Contains(l.motion)) Fault("motion", $"\"{l.motion}\" is no state of the {controller} animator" + DidYouMean(l.motion, states));
                    if (l.actor == TalkMaster.ActorType.Girl && scene != null && s_minaFollows.Contains(scene.Value.name))
                        Fault("motion", $"Mina follows in {scene.Value.name}: her motion would go to Teo");
                }
                if (l.eventType != TalkMaster.EventType.Gift) continue;
                if (!giftKinds.Contains(l.eventArgStr ?? "")) Fault("eventArgStr", $"no gem kind \"{l.eventArgStr}\"" + DidYouMean(l.eventArgStr, giftKinds));
                if (l.eventArgInt <= 0) Fault("eventArgInt", "a gift of no gems");
                if (!FlagBelongs(l.eventFlag, scene, giftOnly: true))
                    Fault("eventFlag", $"gift flag {l.eventFlag} is outside {scene?.name ?? "the talk's scene"}'s gift range" + (scene is { } sc ? $" {GiftRange(sc.id)}" : ""));
                if (!giftFlags.TryAdd(l.eventFlag, key)) Fault("eventFlag", $"gift flag {l.eventFlag} is also the gift flag of {giftFlags[l.eventFlag]}");
                if (flagsSetBySequences.TryGetValue(l.eventFlag, out var setter)) Fault("eventFlag", $"gift flag {l.eventFlag} is also set by {setter}");
            }
        }
        return findings;
    }

    static void CheckMusic(string? clip, (string name, int id)? scene, ContentWorld content, Action<string, string, bool> fault)
    {
        if (!content.IsMusicAddress(clip)) { fault("stringArg1", $"\"{clip}\" is no music of the game" + DidYouMean(clip, ContentWorld.musicAddresses), false); return; }
        // The BGM player plays only what the scene has loaded.
        if (scene != null && SceneNameToContext.Get(scene.Value.name) is FieldSceneContext context && !context.extraAssets.Contains(clip!))
            fault("stringArg1", $"{scene.Value.name} does not retain {clip}", false);
        if (!content.SoundBuilt(clip!)) fault("stringArg1", $"music {clip} is not built yet", true);
    }

    static void CheckDestination(string? sceneName, int startPos, ContentWorld content, Action<string, string, bool> fault)
    {
        if (SceneNameToContext.Get(sceneName) is not FieldSceneContext) { fault("stringArg1", $"no field scene \"{sceneName}\"", false); return; }
        var positions = content.StartPositionsOf(sceneName!);
        if (positions == null) fault("stringArg1", $"scene {sceneName} is not built yet (start position {startPos} unchecked)", true);
        else if (!positions.Contains(startPos)) fault("intArg1", $"{sceneName} has no start position {startPos}", false);
    }

    static Dictionary<string, List<T>> Group<T>(IReadOnlyList<T> records, Func<T, string?> keyOf)
    {
        var map = MasterGrouping.ByRunningKey(records, keyOf);
        map.Remove("");
        return map;
    }

    /// <summary>The field scene a talk or sequence key belongs to by its code (T_G1_…, EV_L5_… → B1..B6,
    /// G1..G3, L1..L6), with its scene id (Boy-N = N, Girl-N = 6 + N, Last-N = 9 + N); null for code-named keys.</summary>
    public static (string name, int id)? SceneOfKey(string key)
    {
        var parts = key.Split('_');
        if (parts.Length < 3 || parts[0] is not ("T" or "EV") || parts[1].Length != 2 || !char.IsDigit(parts[1][1])) return null;
        int n = parts[1][1] - '0';
        (string kind, int id) = parts[1][0] switch
        {
            'B' when n is >= 1 and <= 6 => ("Boy", n),
            'G' when n is >= 1 and <= 3 => ("Girl", 6 + n),
            'L' when n is >= 1 and <= 6 => ("Last", 9 + n),
            _ => ("", 0),
        };
        return id == 0 ? null : ($"FieldScene-{kind}-{n}", id);
    }

    /// <summary>Story flags 1001–1008 and unlock flags 2001, 2002 belong everywhere; local flags
    /// 10000 + scene id × 100 + 1..99 only to their scene, whose 50..99 are the talks' gift flags
    /// (<paramref name="giftOnly"/> accepts only those).</summary>
    public static bool FlagBelongs(int flag, (string name, int id)? scene, bool giftOnly)
    {
        if (!giftOnly && (flag is (>= 1001 and <= 1008) or 2001 or 2002)) return true;
        if (scene == null) return false;
        int local = flag - (10000 + scene.Value.id * 100);
        return giftOnly ? local is >= 50 and <= 99 : local is >= 1 and <= 99;
    }

    static string GiftRange(int sceneId) => $"{10000 + sceneId * 100 + 50}–{10000 + sceneId * 100 + 99}";

    /// <summary>Scene id × 1000 + door 1..99, for the fifteen field scenes.</summary>
    public static bool IsDoorId(int id) => id / 1000 is >= 1 and <= 15 && id % 1000 is >= 1 and <= 99;

    static string ControllerOf(TalkMaster line, (string name, int id)? scene)
    {
        if (line.actor is TalkMaster.ActorType.Boy or TalkMaster.ActorType.Girl) return "Player";
        if (scene != null && s_ownControllers.TryGetValue((line.speaker_en ?? "", scene.Value.name), out var own)) return own;
        return "Npc";
    }

    /// <summary>" (did you mean X?)" for the closest known name within a few edits, else empty.</summary>
    public static string DidYouMean(string? name, IEnumerable<string> known) =>
        !string.IsNullOrEmpty(name) && Suggest.Closest(name, known) is { } hint ? $" (did you mean {hint}?)" : "";
}

/// <summary>What the story tables may name, read from the content folder: scene files, start positions of
/// the placement data, sound recipes and animator states. A name that is planned but has no file yet is
/// "not built". Reads the current world's content folder.</summary>
public class ContentWorld
{
    readonly string contentRoot = ContentLoader.current.root;
    readonly Dictionary<string, IReadOnlySet<int>?> _startPositions = new(StringComparer.Ordinal);
    readonly Dictionary<string, IReadOnlySet<string>?> _states = new(StringComparer.Ordinal);

    /// <summary>The music and ambience addresses of the game (its BGM- and AMB- addresses).</summary>
    public static readonly IReadOnlyList<string> musicAddresses = typeof(AssetAddress)
        .GetFields(BindingFlags.Public | BindingFlags.Static)
        .Select(f => (string)f.GetValue(null)!)
        .Where(a => a.StartsWith("BGM-", StringComparison.Ordinal) || a.StartsWith("AMB-", StringComparison.Ordinal))
        .ToArray();

    public string root => contentRoot;

    public virtual bool IsMusicAddress(string? address) => address != null && musicAddresses.Contains(address);

    public virtual bool SoundBuilt(string address) => File.Exists(Path.Combine(contentRoot, "audio", address + ".json"));

    public virtual bool SceneBuilt(string sceneName) => File.Exists(Path.Combine(contentRoot, "scenes", sceneName + ".json"));

    /// <summary>The start position ids of a built field scene's placement data, or null when the scene is not built.</summary>
    public virtual IReadOnlySet<int>? StartPositionsOf(string sceneName)
    {
        if (_startPositions.TryGetValue(sceneName, out var known)) return known;
        IReadOnlySet<int>? ids = null;
        var file = Path.Combine(contentRoot, "placement", sceneName + ".json");
        if (SceneBuilt(sceneName) && File.Exists(file))
            ids = Resources.Load<FieldPlacementData>("placement/" + sceneName)?.startPosList.Select(p => p.id).ToHashSet();
        return _startPositions[sceneName] = ids;
    }

    /// <summary>The state names of the animator controller content/anims/<paramref name="controller"/>.json, or null.</summary>
    public virtual IReadOnlySet<string>? StatesOf(string controller)
    {
        if (_states.TryGetValue(controller, out var known)) return known;
        IReadOnlySet<string>? names = null;
        if (File.Exists(Path.Combine(contentRoot, "anims", controller + ".json")))
            names = Resources.Load<AnimatorController>(controller)?.layers.SelectMany(l => l.states).Select(s => s.name).ToHashSet(StringComparer.Ordinal);
        return _states[controller] = names;
    }
}
