using Engine;
using OskaFramework;

namespace Mirelo;

/// <summary>The pick-up sparkles of the field, one pool per kind, made once per scene from the kit's
/// templates. When all copies of a kind are playing, a pick-up shows none (the pools do not grow).</summary>
public sealed class FieldObjectPool
{
    public readonly OskaObjectPool<PoolableParticleSystem>? coinGrabEffect_S_Pool;
    public readonly OskaObjectPool<PoolableParticleSystem>? coinGrabEffect_M_Pool;
    public readonly OskaObjectPool<PoolableParticleSystem>? coinGrabEffect_L_Pool;
    public readonly OskaObjectPool<PoolableParticleSystem>? gemGrabEffect_Diamond_Pool;
    public readonly OskaObjectPool<PoolableParticleSystem>? gemGrabEffect_Star_Pool;
    public readonly OskaObjectPool<PoolableParticleSystem>? gemGrabEffect_Heart_Pool;
    public readonly OskaObjectPool<PoolableParticleSystem>? warpEffect_Pool;
    public readonly OskaObjectPool<PaperPlane>? paperPlanePool;

    public const int EffectReserve = 8;
    public const int WarpReserve = 6;

    public FieldObjectPool(FieldObjTemplates templates)
    {
        coinGrabEffect_S_Pool = Make(templates.effect_GrabCoin_S, EffectReserve);
        coinGrabEffect_M_Pool = Make(templates.effect_GrabCoin_M, EffectReserve);
        coinGrabEffect_L_Pool = Make(templates.effect_GrabCoin_L, EffectReserve);
        gemGrabEffect_Diamond_Pool = Make(templates.effect_GrabGem_Diamond, EffectReserve);
        gemGrabEffect_Star_Pool = Make(templates.effect_GrabGem_Star, EffectReserve);
        gemGrabEffect_Heart_Pool = Make(templates.effect_GrabGem_Heart, EffectReserve);
        warpEffect_Pool = Make(templates.effect_Warp, WarpReserve);
        paperPlanePool = MakePlanes(templates.paperPlane);
    }

    // Every effect template carries the same component class, so the pools are kept here rather than in
    // the scene registry (which holds one pool per class).
    static OskaObjectPool<PoolableParticleSystem>? Make(GameObject? template, int reserve)
    {
        if (template == null) return null;
        // The effect templates are plain particle systems (the engine's content knows no pools): the
        // pooled behaviour is added to the template once.
        if (template.GetComponent<PoolableParticleSystem>() == null) template.AddComponent<PoolableParticleSystem>();
        return new OskaObjectPool<PoolableParticleSystem>(template, reserve);
    }

    public PoolableParticleSystem? GetCoinEffect(CoinType type) => Take(type switch
    {
        CoinType.Copper => coinGrabEffect_S_Pool,
        CoinType.Silver => coinGrabEffect_M_Pool,
        CoinType.Gold => coinGrabEffect_L_Pool,
        _ => null,
    });

    public PoolableParticleSystem? GetGemEffect(GemType type) => Take(type switch
    {
        GemType.Diamond_S or GemType.Diamond_L => gemGrabEffect_Diamond_Pool,
        GemType.Star_S or GemType.Star_L => gemGrabEffect_Star_Pool,
        GemType.Heart_S or GemType.Heart_L => gemGrabEffect_Heart_Pool,
        _ => null,
    });

    static OskaObjectPool<PaperPlane>? MakePlanes(GameObject? template)
    {
        if (template == null) return null;
        if (template.GetComponent<PaperPlane>() == null)
        {
            OskaLog.Error($"[FieldObjectPool] paper plane template {template.name} has no PaperPlane");
            return null;
        }
        return new OskaObjectPool<PaperPlane>(template, FieldSceneConst.MaxPaperPlane);
    }

    /// <summary>A free plane, or none while all of them are in flight.</summary>
    public PaperPlane? GetPaperPlane() => paperPlanePool?.GetIfAvailable();

    public PoolableParticleSystem? GetWarpEffect() => Take(warpEffect_Pool);

    static PoolableParticleSystem? Take(OskaObjectPool<PoolableParticleSystem>? pool) => pool?.GetIfAvailable();
}
