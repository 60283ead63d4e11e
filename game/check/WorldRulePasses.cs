using Engine;

namespace Mirelo;

/// <summary>Who walks each field scene over the journey: the start positions of its placement data may only
/// have these walker types, and a gate leads to a start position of a walker who can be in the gate's scene.
/// Boy-1 and Boy-2 are walked by Teo alone in chapter 1 and by the pair from chapter 2; Last-2 by Mina, then the pair.</summary>
public static class SceneWalkers
{
    static readonly PlayerType[] Girl = [PlayerType.Girl], Pair = [PlayerType.BoyAndGirl];

    public static readonly IReadOnlyDictionary<string, PlayerType[]> bySceneName = new Dictionary<string, PlayerType[]>(StringComparer.Ordinal)
    {
        [SceneName.FieldScene_Boy_1] = [PlayerType.Boy, PlayerType.BoyAndGirl],
        [SceneName.FieldScene_Boy_2] = [PlayerType.Boy, PlayerType.BoyAndGirl],
        [SceneName.FieldScene_Boy_3] = Pair, [SceneName.FieldScene_Boy_4] = Pair,
        [SceneName.FieldScene_Boy_5] = Pair, [SceneName.FieldScene_Boy_6] = Pair,
        // Windmill Hill: Mina alone, and the pair arriving by the gondola from chapter 2 on.
        [SceneName.FieldScene_Girl_1] = [PlayerType.Girl, PlayerType.BoyAndGirl], [SceneName.FieldScene_Girl_2] = Girl, [SceneName.FieldScene_Girl_3] = Girl,
        [SceneName.FieldScene_Last_1] = Girl,
        [SceneName.FieldScene_Last_2] = [PlayerType.Girl, PlayerType.BoyAndGirl],
        [SceneName.FieldScene_Last_3] = Pair, [SceneName.FieldScene_Last_4] = Pair,
        [SceneName.FieldScene_Last_5] = Pair, [SceneName.FieldScene_Last_6] = Pair,
    };
}

/// <summary>Start positions of each built field scene: position 0 exists, ids are unique and in 0–19,
/// and each has a walker type of the scene.</summary>
public sealed class StartPositionRulePass : ILintPass
{
    public const int MaxStartPosId = 19;

    public IEnumerable<ContentFinding> Run(LintContext c)
    {
        foreach (var (scene, data) in c.placements)
        {
            var file = $"placement/{scene}.json";
            if (!data.startPosList.Any(p => p.id == 0)) yield return new ContentFinding(file, "startPosList", "id", "no start position 0 (every scene has its main entry there)");
            var seen = new HashSet<int>();
            var walkers = SceneWalkers.bySceneName.GetValueOrDefault(scene);
            for (int i = 0; i < data.startPosList.Count; i++)
            {
                var p = data.startPosList[i];
                var where = $"startPosList[{i}]";
                if (!seen.Add(p.id)) yield return new ContentFinding(file, where, "id", $"start position {p.id} is listed twice");
                if (p.id is < 0 or > MaxStartPosId) yield return new ContentFinding(file, where, "id", $"start position {p.id} is outside 0–{MaxStartPosId}");
                if (walkers != null && !walkers.Contains(p.type))
                    yield return new ContentFinding(file, where, "type", $"{p.type} does not walk {scene} (only {string.Join(" or ", walkers)})");
            }
        }
    }
}

/// <summary>Coins, gems and chests: ids unique game-wide, each in its scene's range (coin s×1000+1…499, gem
/// s×1000+500…899, chest s×1000+900…999), chests with at most 64 coins and 64 gems.</summary>
public sealed class CollectibleIdPass : ILintPass
{
    public const int MaxChestContent = 64;

    public IEnumerable<ContentFinding> Run(LintContext c)
    {
        var owners = new Dictionary<(string kind, int id), string>();
        foreach (var (scene, data) in c.placements)
        {
            var file = $"placement/{scene}.json";
            int s = FieldScenes.Of(scene)?.id ?? 0;
            IEnumerable<(string kind, string list, int index, int id, int low, int high)> all =
                data.coins.Select((x, i) => ("coin", "coins", i, x.id, 1, 499))
                .Concat(data.gems.Select((x, i) => ("gem", "gems", i, x.id, 500, 899)))
                .Concat(data.chests.Select((x, i) => ("chest", "chests", i, x.id, 900, 999)));
            foreach (var (kind, list, index, id, low, high) in all)
            {
                var where = $"{list}[{index}]";
                if (id < s * 1000 + low || id > s * 1000 + high)
                    yield return new ContentFinding(file, where, "id", $"{kind} id {id} is outside {s * 1000 + low}–{s * 1000 + high} of scene {s}");
                if (owners.TryGetValue((kind, id), out var other)) yield return new ContentFinding(file, where, "id", $"{kind} id {id} is also used in {other}");
                else owners[(kind, id)] = file;
            }
            for (int i = 0; i < data.chests.Count; i++)
            {
                var ch = data.chests[i];
                int coins = ch.numCoin_Cuppoer + ch.numCoin_Silver + ch.numCoin_Gold;
                int gems = ch.numGem_Diamond_S + ch.numGem_Diamond_L + ch.numGem_Star_S + ch.numGem_Star_L + ch.numGem_Heart_S + ch.numGem_Heart_L;
                if (coins > MaxChestContent) yield return new ContentFinding(file, $"chests[{i}]", "numCoin_*", $"{coins} coins (at most {MaxChestContent})");
                if (gems > MaxChestContent) yield return new ContentFinding(file, $"chests[{i}]", "numGem_*", $"{gems} gems (at most {MaxChestContent})");
            }
        }
    }
}

/// <summary>Every built field scene has an object tagged "PostProcess" (the settings switch its effects)
/// and ground with surface tags (footsteps are chosen by them).</summary>
public sealed class FieldScenePartsPass : ILintPass
{
    public IEnumerable<ContentFinding> Run(LintContext c)
    {
        foreach (var info in FieldScenes.all)
        {
            if (!c.scenes.TryGetValue(info.name, out var roots)) continue;
            var file = $"scenes/{info.name}.json";
            var all = roots.SelectMany(Descendants).ToList();
            if (!all.Any(g => g.tag == PostProcessVolume.Tag))
                yield return new ContentFinding(file, "-", "tag", $"no object tagged \"{PostProcessVolume.Tag}\"");
            if (!all.Any(g => FootstepSound.AddressOfSurface(g.tag) != null || g.GetComponent<SurfaceTag>() != null))
                yield return new ContentFinding(file, "-", "surface", "no ground with a surface tag");
        }
    }

    static IEnumerable<GameObject> Descendants(GameObject go)
    {
        yield return go;
        for (int i = 0; i < go.transform.childCount; i++)
            foreach (var d in Descendants(go.transform.GetChild(i).gameObject)) yield return d;
    }
}

/// <summary>Sequences: no fade or camera zoom of 0 s (a cut is written as a cut, not as a fade of no time).</summary>
public sealed class SequenceTimePass : ILintPass
{
    static readonly HashSet<EventSequenceMaster.CommandType> s_timed =
    [
        EventSequenceMaster.CommandType.FadeInBlack, EventSequenceMaster.CommandType.FadeInWhite,
        EventSequenceMaster.CommandType.CameraZoomIn, EventSequenceMaster.CommandType.CameraZoomOut,
        EventSequenceMaster.CommandType.FadeOutBgm, EventSequenceMaster.CommandType.FadeBgmVolume,
    ];

    public IEnumerable<ContentFinding> Run(LintContext c)
    {
        foreach (var (key, commands) in MasterGrouping.ByRunningKey(c.master.eventSequence.All(), r => r.key))
            for (int i = 0; i < commands.Count; i++)
                if (s_timed.Contains(commands[i].command) && commands[i].floatArg1 <= 0f)
                    yield return new ContentFinding(StoryTableCheck.SequenceFile, $"{key} #{i + 1}", "floatArg1", $"{commands[i].command} of {commands[i].floatArg1} s");
    }
}

/// <summary>The layer table: every object sits on a layer of <see cref="GameLayers"/>; the walkers' templates on
/// the character layer; the follow camera's wall check skips the layers the table says it skips.</summary>
public sealed class LayerPass : ILintPass
{
    public IEnumerable<ContentFinding> Run(LintContext c)
    {
        foreach (var (file, root) in c.Roots())
            foreach (var (go, path) in WithPaths(root, root.name))
            {
                if (!GameLayers.IsKnown(go.layer))
                    yield return new ContentFinding(file, path, "layer", $"layer {go.layer} is not in the layer table ({string.Join(", ", GameLayers.table.Select(r => $"{r.layer} {r.name}"))})");
                if (go.GetComponent<PlayerControl>() != null && go.layer != GameLayers.Character)
                    yield return new ContentFinding(file, path, "layer", $"a walker on layer {go.layer}, not {GameLayers.Character} (Character)");
                if (go.GetComponent<OskaLib.OskaThirdPersonCamera>() is { } cam && cam.detectWallLayerMask != GameLayers.CameraWallMask)
                    yield return new ContentFinding(file, path, "OskaThirdPersonCamera.detectWallLayerMask", $"{cam.detectWallLayerMask}, not {GameLayers.CameraWallMask} (all but Character and InvisibleWall)");
                if (go.GetComponent<OskaLib.OskaCameraClearance>() is { } clearance && clearance.layerMask != GameLayers.CameraWallMask)
                    yield return new ContentFinding(file, path, "OskaCameraClearance.layerMask", $"{clearance.layerMask}, not {GameLayers.CameraWallMask} (all but Character and InvisibleWall)");
            }
    }

    internal static IEnumerable<(GameObject, string)> WithPaths(GameObject go, string path)
    {
        yield return (go, path);
        for (int i = 0; i < go.transform.childCount; i++)
        {
            var child = go.transform.GetChild(i).gameObject;
            foreach (var x in WithPaths(child, path + "/" + child.name)) yield return x;
        }
    }
}

/// <summary>A sequence that looks for the scene's event NPC (FindActiveNpc) plays in a scene with exactly one:
/// an object tagged "EventNpc" in the scene file or a placement NPC whose template is tagged so.</summary>
public sealed class EventNpcPass : ILintPass
{
    public IEnumerable<ContentFinding> Run(LintContext c)
    {
        const string tag = FieldEventPlayer.EventNpcTag;
        foreach (var (key, commands) in MasterGrouping.ByRunningKey(c.master.eventSequence.All(), r => r.key))
        {
            if (!commands.Any(x => x.command == EventSequenceMaster.CommandType.FindActiveNpc)) continue;
            var scene = StoryTableCheck.SceneOfKey(key)?.name;
            if (scene == null || !c.scenes.TryGetValue(scene, out var roots)) continue;
            int count = roots.Sum(r => r.GetComponentsInChildren<Transform>(true).Count(t => t.gameObject.tag == tag));
            if (c.placements.TryGetValue(scene, out var data)) count += data.npcs.Count(n => n.template?.tag == tag);
            if (count != 1) yield return new ContentFinding(StoryTableCheck.SequenceFile, key, "command", $"FindActiveNpc in {scene}, which has {count} NPCs tagged \"{tag}\", not one");
        }
    }
}

/// <summary>Doors of the built field scenes, by the world's door rules: the scene's own id (Boy-N = N, Girl-N =
/// 6 + N, Last-N = 9 + N), a door id of 1–99 used once in the scene, a key of 1–6; no save point where the walker
/// changes between chapters (Boy-1, Boy-2) nor in the chapter hub (Last-6), and a save point's position one of
/// the scene's door save positions (10–19) for its walkers (or the one start position a scene's card gives its door
/// instead: the Cloud Garden's platinum door saves at position 1, which its context plays the garden's music at);
/// heavy doors only in Boy-3 and Last-4. Chapter doors
/// (the hub's) stay closed, save nothing, run no event and are door 10 + their chapter (0–6), free, with key 1;
/// every door of the hub is one.</summary>
public sealed class DoorRulePass : ILintPass
{
    public const int MinKeyId = 1, MaxKeyId = 6, MaxDoorId = 99;
    public const int MinSavePosId = 10, MaxSavePosId = 19;
    public const int HubDoorBase = 10, MaxChapterIndex = 6;
    static readonly string[] s_noSavePoint = [SceneName.FieldScene_Boy_1, SceneName.FieldScene_Boy_2, SceneName.FieldScene_Last_6];
    static readonly string[] s_heavy = [SceneName.FieldScene_Boy_3, SceneName.FieldScene_Last_4];
    static readonly Dictionary<string, int> s_cardSavePos = new() { [SceneName.FieldScene_Last_4] = 1 };

    public IEnumerable<ContentFinding> Run(LintContext c)
    {
        foreach (var (scene, roots) in c.scenes)
        {
            if (FieldScenes.Of(scene) is not { } info) continue;
            var file = $"scenes/{scene}.json";
            var placement = c.placements.GetValueOrDefault(scene);
            var walkers = SceneWalkers.bySceneName.GetValueOrDefault(scene);
            var doorIds = new Dictionary<int, string>();
            foreach (var root in roots)
                foreach (var door in root.GetComponentsInChildren<FieldDoor>(true))
                {
                    var path = LintContext.PathOf(door.gameObject);
                    ContentFinding At(string field, string message) => new(file, path, "FieldDoor." + field, message);
                    if (door.sceneId != info.id) yield return At("sceneId", $"{door.sceneId}, not {info.id} (the id of {scene})");
                    if (door.doorId is < 1 or > MaxDoorId) yield return At("doorId", $"{door.doorId} is outside 1–{MaxDoorId}");
                    else if (doorIds.TryGetValue(door.doorId, out var other)) yield return At("doorId", $"door {door.doorId} is also {other} (they would share one opened flag)");
                    else doorIds[door.doorId] = path;
                    if (door.keyId is < MinKeyId or > MaxKeyId) yield return At("keyId", $"key {door.keyId} (doors take keys {MinKeyId}–{MaxKeyId})");
                    if (door.fee < 0) yield return At("fee", $"a fee of {door.fee} coins");
                    if (door.animType == FieldDoor.AnimationType.Heavy && !s_heavy.Contains(scene))
                        yield return At("animType", $"a heavy door in {scene} (only in {string.Join(" and ", s_heavy)})");
                    if (door.savePoint)
                    {
                        if (s_noSavePoint.Contains(scene))
                            yield return At("savePoint", $"a save point in {scene}, where {(scene == SceneName.FieldScene_Last_6 ? "the hub saves nothing" : "the walker changes between chapters")}");
                        var pos = placement?.startPosList.FirstOrDefault(p => p.id == door.savePosId);
                        bool cardPos = s_cardSavePos.TryGetValue(scene, out int fixedPos) && door.savePosId == fixedPos;
                        if (!cardPos && door.savePosId is < MinSavePosId or > MaxSavePosId)
                            yield return At("savePosId", $"{door.savePosId} is not a door save position ({MinSavePosId}–{MaxSavePosId})");
                        if (placement != null && pos == null)
                            yield return At("savePosId", $"no start position {door.savePosId} in {scene} (it has {string.Join(", ", placement.startPosList.Select(p => p.id).Order())})");
                        else if (pos != null && walkers != null && !walkers.Contains(pos.type))
                            yield return At("savePosId", $"start position {door.savePosId} is for {pos.type}, who does not walk {scene}");
                    }
                    if (door.chapterDoor)
                    {
                        if (!door.alwaysClosed) yield return At("alwaysClosed", "a chapter door that stays open once opened (alwaysClosed is false)");
                        if (door.savePoint) yield return At("savePoint", "a chapter door that is a save point");
                        if (!string.IsNullOrEmpty(door.postEventKey)) yield return At("postEventKey", $"a chapter door that runs {door.postEventKey} (its chapter would not start)");
                        if (door.chapterIndex is < 0 or > MaxChapterIndex) yield return At("chapterIndex", $"chapter {door.chapterIndex} (0 returns to the journey, 1–{MaxChapterIndex} start a chapter)");
                        else if (door.doorId != HubDoorBase + door.chapterIndex) yield return At("doorId", $"{door.doorId}, not {HubDoorBase + door.chapterIndex} (door 10 + chapter {door.chapterIndex})");
                        if (door.fee != 0) yield return At("fee", $"a chapter door that asks {door.fee} coins");
                        if (door.keyId != MinKeyId) yield return At("keyId", $"key {door.keyId}, not {MinKeyId} (the hub hands out key 1 only)");
                    }
                    else if (scene == SceneName.FieldScene_Last_6) yield return At("chapterDoor", "a door of the hub that is not a chapter door");
                }
        }
    }
}
