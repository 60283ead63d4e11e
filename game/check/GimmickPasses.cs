using Engine;

namespace Mirelo;

/// <summary>The gimmicks of every scene file: each scene-bound id is its scene's id and in its kind's range
/// (pads 1–19, boxes 20–39, lamps 40–59, statues 60–79 sharing one gimmick set per scene; flowers and veins
/// 1–49; warp points 1–19), unique in its set, and stone cats stand only in the Isle of Whiskers.</summary>
public sealed class GimmickIdPass : ILintPass
{
    /// <summary>The scene whose stone cats bless the coins (the only one that retains the special sound).</summary>
    public const string StatueScene = SceneName.FieldScene_Boy_5;

    sealed record Kind(string set, string field, int low, int high);

    static Kind? KindOf(Component c) => c switch
    {
        JumpPad => new("gimmick", "gimmickId", 1, 19),
        MovableBox => new("gimmick", "gimmickId", 20, 39),
        FieldLamp => new("gimmick", "gimmickId", 40, 59),
        CatStatue => new("gimmick", "gimmickId", 60, 79),
        FieldFlower => new("flower", "flowerId", 1, 49),
        FieldVein => new("vein", "veinId", 1, 49),
        WarpPoint => new("warp", "warpId", 1, 19),
        _ => null,
    };

    static (int sceneId, int id)? IdsOf(Component c) => c switch
    {
        JumpPad p => (p.sceneId, p.gimmickId),
        FieldSwitchGimmick g => (g.sceneId, g.gimmickId),
        FieldFlower f => (f.sceneId, f.flowerId),
        FieldVein v => (v.sceneId, v.veinId),
        WarpPoint w => (w.sceneId, w.warpId),
        _ => null,
    };

    public IEnumerable<ContentFinding> Run(LintContext c)
    {
        foreach (var (scene, roots) in c.scenes)
        {
            if (FieldScenes.Of(scene) is not { } info) continue;
            var file = $"scenes/{scene}.json";
            var owners = new Dictionary<(string set, int id), string>();
            bool inGame = FieldScenes.all.Contains(info);
            foreach (var (go, path) in roots.SelectMany(r => LayerPass.WithPaths(r, r.name)))
                foreach (var component in go.GetComponents<Component>())
                {
                    if (KindOf(component) is not { } kind || IdsOf(component) is not var (sceneId, id)) continue;
                    var type = component.GetType().Name;
                    if (sceneId != info.id)
                        yield return new ContentFinding(file, path, $"{type}.sceneId", $"sceneId {sceneId}, not {info.id} ({scene}'s id)");
                    if (id < kind.low || id > kind.high)
                        yield return new ContentFinding(file, path, $"{type}.{kind.field}", $"{type} id {id} is outside {kind.low}–{kind.high}");
                    else if (owners.TryGetValue((kind.set, id), out var other))
                        yield return new ContentFinding(file, path, $"{type}.{kind.field}", $"{kind.set} id {id} is also used by {other}");
                    else owners[(kind.set, id)] = path;
                    // Development fields show every kind; the journey keeps its stone cats in one scene.
                    if (component is CatStatue && inGame && scene != StatueScene)
                        yield return new ContentFinding(file, path, type, $"a stone cat outside {StatueScene}");
                }
        }
    }
}

/// <summary>The gimmicks' parts, in scenes and prefabs: an activatable gimmick has a trigger (the command is
/// offered on contact) and asks for no negative count; a flower or a vein gives something and grows again in a
/// re-spawn group 1–3; a warp flag names its warp point, and every warp point can wake (always, or by a flag of its
/// scene); a see-through block draws with the illusion shader; a scene with a stone cat retains the special sound
/// its notice plays.</summary>
public sealed class GimmickPartsPass : ILintPass
{
    public const string IllusionShader = "Illusion";

    public IEnumerable<ContentFinding> Run(LintContext c)
    {
        var files = c.scenes.Select(s => ($"scenes/{s.Key}.json", (string?)s.Key, (IEnumerable<GameObject>)s.Value))
            .Concat(c.loader.PrefabNames().Select(p => ($"prefabs/{p}.json", (string?)null, Template(c.loader, p))).Where(x => x.Item3.Any()));
        foreach (var (file, scene, roots) in files)
        {
            var all = roots.SelectMany(r => LayerPass.WithPaths(r, r.name)).ToList();
            var flagged = new HashSet<WarpPoint>();
            bool statue = false;
            foreach (var (go, path) in all)
            {
                foreach (var g in go.GetComponents<FieldGimmickBase>())
                {
                    var type = g.GetType().Name;
                    if (!go.GetComponents<Collider>().Any(x => x.isTrigger))
                        yield return new ContentFinding(file, path, type, "no trigger collider (the command is offered on contact)");
                    if (g.requiredGem < 0)
                        yield return new ContentFinding(file, path, $"{type}.requiredGem", $"requiredGem {g.requiredGem} (at least 0)");
                    statue |= g is CatStatue;
                }
                foreach (var h in go.GetComponents<FieldHarvestGimmick>())
                {
                    var type = h.GetType().Name;
                    if (h.generateCycle is < 1 or > RepopTokenService.MaxId)
                        yield return new ContentFinding(file, path, $"{type}.generateCycle", $"generateCycle {h.generateCycle} (a re-spawn group 1–{RepopTokenService.MaxId})");
                    int gives = h switch
                    {
                        FieldFlower f => f.numGem_Diamond_S + f.numGem_Diamond_L + f.numGem_Star_S + f.numGem_Star_L + f.numGem_Heart_S + f.numGem_Heart_L,
                        FieldVein v => v.numCoin_Cuppoer + v.numCoin_Silver + v.numCoin_Gold,
                        _ => 1,
                    };
                    if (gives <= 0) yield return new ContentFinding(file, path, type, "a harvest gives nothing");
                }
                foreach (var flag in go.GetComponents<WarpFlag>())
                {
                    if (flag.warpPoint == null) yield return new ContentFinding(file, path, "WarpFlag.warpPoint", "no warp point (the flag wakes it)");
                    else flagged.Add(flag.warpPoint);
                }
                foreach (var block in go.GetComponents<InvisibleBlock>())
                {
                    var shader = block.meshRenderer?.sharedMaterial?.shader;
                    if (!string.Equals(shader, IllusionShader, StringComparison.OrdinalIgnoreCase))
                        yield return new ContentFinding(file, path, "InvisibleBlock.meshRenderer", $"draws with {shader ?? "nothing"}, not {IllusionShader} (it would never clear)");
                }
            }
            // A prefab's point may be woken by the flags of the scenes it is placed in.
            if (scene == null) continue;
            foreach (var (go, path) in all)
                foreach (var point in go.GetComponents<WarpPoint>())
                    if (!point.alwaysActive && !flagged.Contains(point))
                        yield return new ContentFinding(file, path, "WarpPoint.alwaysActive", "never wakes: not alwaysActive and no warp flag of the scene names it");
            if (statue && FieldScenes.Of(scene) is { } info && !SceneSoundRetainPass.Retains(info, AssetAddress.SE_Activate_Special))
                yield return new ContentFinding(file, "-", "CatStatue", $"{scene} does not retain {AssetAddress.SE_Activate_Special} (a stone cat's notice plays it)");
        }
    }

    static IEnumerable<GameObject> Template(ContentLoader loader, string name)
    {
        GameObject? go = null;
        try { go = loader.GetPrefab(name); }
        catch (ContentException) { }
        if (go != null) yield return go;
    }
}
