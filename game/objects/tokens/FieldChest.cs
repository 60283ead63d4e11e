using System.Numerics;
using Engine;
using OskaFramework;

namespace Mirelo;

/// <summary>A chest that opens when the player bumps into it and spills its fixed contents. Opened once
/// for good (saved with the chest flag).</summary>
public sealed class FieldChest : Behaviour
{
    public const float OpenAngle = -75f;
    public const float OpenTime = 0.6f;

    /// <summary>The lid, turned about its local x axis.</summary>
    public Transform? hinge;

    [NonSerialized] FieldChestData? _data;
    [NonSerialized] FieldObjTemplates? _templates;
    [NonSerialized] bool _isOpened;

    public bool isOpened => _isOpened;
    public FieldChestData? data => _data;

    public void Init(FieldChestData data, FieldObjTemplates templates)
    {
        _data = data;
        _templates = templates;
        if (Game.store.gameFlagData.IsChestFlagOn(data.id))
        {
            _isOpened = true;
            SetLid(OpenAngle);
        }
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        if (_isOpened || _data == null || _templates == null || !collision.gameObject.CompareTag("Player")) return;
        _isOpened = true;
        Game.store.gameFlagData.SetChestFlag(_data.id);
        FieldTokenSpawner.SpawnItems(_data, _templates, transform.position);
        Oska.Tween(this).FromTo(0f, OpenAngle, OpenTime, OskaEase.Out3).OnUpdate(SetLid);
        GameAudio.PlaySe_OpenChest(transform);
    }

    void SetLid(float angle)
    {
        if (hinge != null) hinge.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, angle * MathF.PI / 180f);
    }
}

/// <summary>Lays out what a chest (or a flower or vein) gives: coins by value, then gems in kind order.
/// The contents are fixed by the data; each list holds at most <see cref="BufferSize"/> items.</summary>
public static class ChestItemRandomizer
{
    public const int BufferSize = 64;
    public static readonly CoinType[] coinBuffer = new CoinType[BufferSize];
    public static readonly GemType[] gemBuffer = new GemType[BufferSize];
    static int _numCoin, _numGem;

    public static int numCoin => _numCoin;
    public static int numGem => _numGem;

    public static void SetItems(FieldChestData data)
    {
        _numCoin = 0;
        _numGem = 0;
        AddCoins(CoinType.Copper, data.numCoin_Cuppoer);
        AddCoins(CoinType.Silver, data.numCoin_Silver);
        AddCoins(CoinType.Gold, data.numCoin_Gold);
        AddGems(GemType.Diamond_S, data.numGem_Diamond_S);
        AddGems(GemType.Diamond_L, data.numGem_Diamond_L);
        AddGems(GemType.Star_S, data.numGem_Star_S);
        AddGems(GemType.Star_L, data.numGem_Star_L);
        AddGems(GemType.Heart_S, data.numGem_Heart_S);
        AddGems(GemType.Heart_L, data.numGem_Heart_L);
    }

    static void AddCoins(CoinType type, int count)
    {
        for (int i = 0; i < count && _numCoin < BufferSize; i++) coinBuffer[_numCoin++] = type;
    }

    static void AddGems(GemType type, int count)
    {
        for (int i = 0; i < count && _numGem < BufferSize; i++) gemBuffer[_numGem++] = type;
    }
}

/// <summary>Pops a chest's contents out one after another, coins first, one every 0.08 s.</summary>
public static class FieldTokenSpawner
{
    public const float Interval = 0.08f;

    public static void SpawnItems(FieldChestData data, FieldObjTemplates templates, Vector3 position)
    {
        ChestItemRandomizer.SetItems(data);
        int numCoin = ChestItemRandomizer.numCoin;
        for (int i = 0; i < numCoin; i++)
        {
            var type = ChestItemRandomizer.coinBuffer[i];
            var coin = Spawn<FieldCoin>(templates.Coin(type), position, type.ToString());
            coin?.Pop(type, i * Interval);
        }
        for (int j = 0; j < ChestItemRandomizer.numGem; j++)
        {
            var type = ChestItemRandomizer.gemBuffer[j];
            var gem = Spawn<FieldGem>(templates.Gem(type), position, type.ToString());
            gem?.Pop(type, (numCoin + j) * Interval, 0.3f, 0.3f, null, null, 0f, 360f);
        }
    }

    static T? Spawn<T>(GameObject? template, Vector3 position, string what) where T : FieldTokenBase
    {
        if (template == null)
        {
            OskaLog.Error($"[FieldTokenSpawner] no template for {what}");
            return null;
        }
        return EngineObject.Instantiate(template, position, Quaternion.Identity).GetComponent<T>();
    }
}
