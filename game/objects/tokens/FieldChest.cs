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

/// <summary>Pops a chest's contents out one after another, coins first, one every 0.08 s. Each token is
/// made when its turn comes rather than all at once hidden, so a chest of 128 tokens costs no long frame.</summary>
public static class FieldTokenSpawner
{
    public const float Interval = 0.08f;

    public static void SpawnItems(FieldChestData data, FieldObjTemplates templates, Vector3 position)
    {
        ChestItemRandomizer.SetItems(data);
        int numCoin = ChestItemRandomizer.numCoin;
        TokenSpawnQueue? queue = null;
        for (int i = 0; i < numCoin; i++)
        {
            var type = ChestItemRandomizer.coinBuffer[i];
            Add(ref queue, templates.Coin(type), position, true, (int)type, i * Interval);
        }
        for (int j = 0; j < ChestItemRandomizer.numGem; j++)
        {
            var type = ChestItemRandomizer.gemBuffer[j];
            Add(ref queue, templates.Gem(type), position, false, (int)type, (numCoin + j) * Interval);
        }
    }

    static void Add(ref TokenSpawnQueue? queue, GameObject? template, Vector3 position, bool coin, int type, float delay)
    {
        if (template == null)
        {
            OskaLog.Error($"[FieldTokenSpawner] no template for {(coin ? ((CoinType)type).ToString() : ((GemType)type).ToString())}");
            return;
        }
        if (delay <= 0f)
        {
            Spawn(template, position, coin, type);
            return;
        }
        queue ??= TokenSpawnQueue.Current();
        queue.Add(template, position, coin, type, delay);
    }

    internal static void Spawn(GameObject template, Vector3 position, bool coin, int type)
    {
        var obj = EngineObject.Instantiate(template, position, Quaternion.Identity);
        if (coin) obj.GetComponent<FieldCoin>()?.Pop((CoinType)type, 0f);
        else obj.GetComponent<FieldGem>()?.Pop((GemType)type, 0f, 0.3f, 0.3f, null, null, 0f, 360f);
    }
}

/// <summary>Tokens waiting for their turn to pop, in the scene (so a scene change drops them).</summary>
public sealed class TokenSpawnQueue : Behaviour
{
    struct PendingToken
    {
        public GameObject template;
        public Vector3 position;
        public bool coin;
        public int type;
        public float due;
    }

    [NonSerialized] readonly List<PendingToken> _entries = new(128);
    [NonSerialized] int _head;
    [NonSerialized] float _time;

    public int pending => _entries.Count - _head;

    /// <summary>The current scene's queue, made on first use. Looked up rather than cached in a static, which
    /// would outlive its world and take tokens into a queue that no longer updates.</summary>
    public static TokenSpawnQueue Current() =>
        FindAnyObjectByType<TokenSpawnQueue>() ?? new GameObject(nameof(TokenSpawnQueue)).AddComponent<TokenSpawnQueue>();

    public void Add(GameObject template, Vector3 position, bool coin, int type, float delay)
    {
        var entry = new PendingToken { template = template, position = position, coin = coin, type = type, due = _time + delay };
        // Kept in order of turn: a second chest opened while the first still spills slots in.
        int i = _entries.Count;
        while (i > _head && _entries[i - 1].due > entry.due) i--;
        _entries.Insert(i, entry);
    }

    protected override void Update()
    {
        _time += Oska.dt;
        while (_head < _entries.Count && _entries[_head].due <= _time)
        {
            var e = _entries[_head++];
            if (e.template) FieldTokenSpawner.Spawn(e.template, e.position, e.coin, e.type);
        }
        if (_head < _entries.Count) return;
        _entries.Clear();
        _head = 0;
    }
}
