using System.Numerics;
using Engine;
using OskaFramework;
using OskaLib;

namespace Mirelo;

/// <summary>A gimmick that, once woken, gives tokens each time the player walks into it, then waits for the
/// re-spawn rhythm (the harvest set of <see cref="RepopTokenService"/>, by <see cref="generateCycle"/>) to
/// grow them again. Shown only after the story has woken the wonders.</summary>
public abstract class FieldHarvestGimmick : FieldGimmickBase
{
    public const float HarvestTime = 0.8f;

    public int sceneId;
    public GameObject? activeNode;
    public GameObject? inactiveNode;
    /// <summary>Which re-spawn group (1–3) grows it again.</summary>
    public int generateCycle = 1;
    /// <summary>The glow of a harvest waiting; shrinks away when harvested.</summary>
    public GameObject? effectNode;

    [NonSerialized] protected FieldEvent _activateEvent = null!;
    [NonSerialized] protected bool _isActive;

    public bool isActive => _isActive;
    public FieldEvent activateEvent => _activateEvent;

    /// <summary>The per-scene id of the flags.</summary>
    protected abstract int objectId { get; }
    /// <summary>The saved set of woken ones and the saved set of harvested ones.</summary>
    protected abstract SerialHash<int> wokenSet { get; }
    protected abstract SerialHash<int> harvestedSet { get; }
    protected abstract FieldEvent MakeEvent();
    /// <summary>Active without a flag (flowers may be).</summary>
    protected virtual bool alwaysAwake => false;
    protected abstract void SpawnTokens(FieldObjTemplates templates);

    protected override void Awake()
    {
        base.Awake();
        _activateEvent = MakeEvent();
        if (!Game.isReady) return;
        if (!gimmicksUnlocked)
        {
            gameObject.SetActive(false);
            return;
        }
        _isActive = alwaysAwake || GameFlagData.IsOn(wokenSet, sceneId, objectId);
        if (_isActive)
        {
            inactiveNode?.SetActive(false);
            ProcessRepop();
            if (!CanHarvest()) effectNode?.SetActive(false);
        }
        else activeNode?.SetActive(false);
        Oska.Signal<FieldSignal.RepopChance>().Connect(OnRepopChance);
    }

    public override bool CanActivate() => !_isActive && HoldsEnoughGems();

    public bool CanHarvest() => _isActive && !GameFlagData.IsOn(harvestedSet, sceneId, objectId);

    protected override void OnTriggerEnter(Collider other)
    {
        if (!_isActive)
        {
            ShowCommand(other, _activateEvent);
            return;
        }
        if (!other.CompareTag("Player") || !CanHarvest()) return;
        Harvest();
        GameAudio.PlaySe_Activate();
    }

    protected override void OnTriggerExit(Collider other) => HideCommand(other);

    /// <summary>Sets the woken flag and grows the awake look out of the sleeping one.</summary>
    protected void Wake(float time, OskaEasingFunc ease)
    {
        GameFlagData.Set(wokenSet, sceneId, objectId);
        _isActive = true;
        GrowInto(activeNode, inactiveNode, time, ease);
    }

    public void Harvest()
    {
        GameFlagData.Set(harvestedSet, sceneId, objectId);
        SpawnGem();
        if (effectNode == null) return;
        var node = effectNode;
        Oska.Tween(node).FromTo(1f, 0f, HarvestTime, OskaEase.Out3)
            .OnUpdate(t => { if (node) node.transform.localScale = new Vector3(t, 1f, t); })
            .OnComplete(_ => { if (node) node.SetActive(false); });
    }

    public void SpawnGem()
    {
        var templates = (Oska.sceneContext as FieldSceneContext)?.fieldSceneKit?.objTemplates;
        if (templates == null)
        {
            OskaLog.Error($"[{GetType().Name}] no field kit to take token templates from");
            return;
        }
        SpawnTokens(templates);
    }

    /// <summary>Clears the harvest when the re-spawn rhythm says this group has grown again.</summary>
    public void ProcessRepop()
    {
        if (_isActive && Game.service?.repopToken.ShouldRepopHarvest(generateCycle) == true)
            GameFlagData.Clear(harvestedSet, sceneId, objectId);
    }

    public void OnRepopChance()
    {
        if (!this) return;
        ProcessRepop();
        if (!CanHarvest() || effectNode == null) return;
        Oska.tweener.Finish(effectNode);
        effectNode.transform.localScale = Vector3.One;
        effectNode.SetActive(true);
    }
}

/// <summary>A flower woken with hearts; it grows gems.</summary>
public sealed class FieldFlower : FieldHarvestGimmick
{
    public const float GrowTime = 1.0f;

    public int flowerId;
    public int numGem_Diamond_S, numGem_Diamond_L, numGem_Star_S, numGem_Star_L, numGem_Heart_S, numGem_Heart_L;
    /// <summary>Awake without being woken (and without a flag).</summary>
    public bool alwaysActive;

    [NonSerialized] FieldChestData? _spawnData;
    [NonSerialized] FieldChestData? _additionalSpawnData;

    public override GemKind gemKind => GemKind.Heart;
    protected override int objectId => flowerId;
    protected override SerialHash<int> wokenSet => flags.flowerHash;
    protected override SerialHash<int> harvestedSet => flags.flowerHarvestHash;
    protected override bool alwaysAwake => alwaysActive;
    protected override FieldEvent MakeEvent() => new() { eventType = FieldEventType.ActivateFlower, flower = this };

    public void Activate()
    {
        Oska.Signal<FieldSignal.ActivateFlower>().Emit(this);
        Wake(GrowTime, OskaEase.OutElastic);
    }

    protected override void SpawnTokens(FieldObjTemplates templates)
    {
        _spawnData ??= new FieldChestData
        {
            numGem_Diamond_S = numGem_Diamond_S, numGem_Diamond_L = numGem_Diamond_L,
            numGem_Star_S = numGem_Star_S, numGem_Star_L = numGem_Star_L,
            numGem_Heart_S = numGem_Heart_S, numGem_Heart_L = numGem_Heart_L,
        };
        FieldTokenSpawner.SpawnItems(_spawnData, templates, transform.position);
        // The bonus option: one more small star per harvest.
        if (Game.store.gameSettingsData.additionalStar < 1) return;
        _additionalSpawnData ??= new FieldChestData { numGem_Star_S = 1 };
        FieldTokenSpawner.SpawnItems(_additionalSpawnData, templates, transform.position);
    }
}

/// <summary>A vein of coins in old stone, woken with stars.</summary>
public sealed class FieldVein : FieldHarvestGimmick
{
    public const float GrowTime = 0.65f;

    public int veinId;
    public int numCoin_Cuppoer, numCoin_Silver, numCoin_Gold;

    [NonSerialized] FieldChestData? _spawnData;

    public override GemKind gemKind => GemKind.Star;
    protected override int objectId => veinId;
    protected override SerialHash<int> wokenSet => flags.veinHash;
    protected override SerialHash<int> harvestedSet => flags.veinHarvestHash;
    protected override FieldEvent MakeEvent() => new() { eventType = FieldEventType.ActivateVein, vein = this };

    public void Activate()
    {
        Oska.Signal<FieldSignal.ActivateVein>().Emit(this);
        Wake(GrowTime, OskaEase.OutBack);
    }

    protected override void SpawnTokens(FieldObjTemplates templates)
    {
        _spawnData ??= new FieldChestData { numCoin_Cuppoer = numCoin_Cuppoer, numCoin_Silver = numCoin_Silver, numCoin_Gold = numCoin_Gold };
        FieldTokenSpawner.SpawnItems(_spawnData, templates, transform.position);
    }
}
