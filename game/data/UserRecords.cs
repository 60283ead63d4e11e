using OskaLib;

namespace Mirelo;

/// <summary>The play-through's flags: twelve sets of ids. Scene-scoped objects are stored as
/// sceneId × 1000 + objectId (<see cref="ToId"/>); event, coin, gem and chest ids are global and stored as they are.</summary>
[Serializable]
public sealed class GameFlagData : OskaStorageData
{
    public SerialHash<int> eventHash = new();
    public SerialHash<int> doorHash = new();
    public SerialHash<int> coinHash = new();
    public SerialHash<int> gemHash = new();
    public SerialHash<int> chestHash = new();
    public SerialHash<int> catHash = new();
    public SerialHash<int> warpHash = new();
    public SerialHash<int> gimmickHash = new();
    public SerialHash<int> flowerHash = new();
    public SerialHash<int> veinHash = new();
    public SerialHash<int> flowerHarvestHash = new();
    public SerialHash<int> veinHarvestHash = new();

    /// <summary>The id of a scene-scoped object; object ids within a scene stay below 1000.</summary>
    public static int ToId(int groupId, int instanceId) => groupId * 1000 + instanceId;

    public override void OnCreateNewData()
    {
        eventHash.Clear();
        doorHash.Clear();
        coinHash.Clear();
        gemHash.Clear();
        chestHash.Clear();
        catHash.Clear();
        warpHash.Clear();
        gimmickHash.Clear();
        flowerHash.Clear();
        veinHash.Clear();
        flowerHarvestHash.Clear();
        veinHarvestHash.Clear();
    }

    /// <summary>The one helper behind the per-kind flags: a scene-scoped object's flag in <paramref name="set"/>.</summary>
    public static void Set(SerialHash<int> set, int sceneId, int objectId) => set.Add(ToId(sceneId, objectId));
    public static void Clear(SerialHash<int> set, int sceneId, int objectId) => set.Remove(ToId(sceneId, objectId));
    public static bool IsOn(SerialHash<int> set, int sceneId, int objectId) => set.Contains(ToId(sceneId, objectId));

    public void SetEventFlag(int eventId) => eventHash.Add(eventId);
    public bool IsEventFlagOn(int eventId) => eventHash.Contains(eventId);

    public void OpenDoor(int sceneId, int doorId) => Set(doorHash, sceneId, doorId);
    public void OpenDoorByDirectId(int id) => doorHash.Add(id);
    public bool IsDoorOpened(int sceneId, int doorId) => IsOn(doorHash, sceneId, doorId);
    public bool IsDoorOpened(int id) => doorHash.Contains(id);

    public void SetCoinFlag(int id) => coinHash.Add(id);
    public void ClearCoinFlag(int id) => coinHash.Remove(id);
    public bool IsCoinFlagOn(int id) => coinHash.Contains(id);

    public void SetGemFlag(int id) => gemHash.Add(id);
    public void ClearGemFlag(int id) => gemHash.Remove(id);
    public bool IsGemFlagOn(int id) => gemHash.Contains(id);

    public void SetChestFlag(int id) => chestHash.Add(id);
    public bool IsChestFlagOn(int id) => chestHash.Contains(id);

    public void SetCatFlag(int sceneId, int catId) => Set(catHash, sceneId, catId);
    public bool IsCatFlagOn(int sceneId, int catId) => IsOn(catHash, sceneId, catId);

    public void SetWarpFlag(int sceneId, int warpId) => Set(warpHash, sceneId, warpId);
    public bool IsWarpFlagOn(int sceneId, int warpId) => IsOn(warpHash, sceneId, warpId);

    public void SetGimmickFlag(int sceneId, int gimmickId) => Set(gimmickHash, sceneId, gimmickId);
    public bool IsGimmickFlagOn(int sceneId, int gimmickId) => IsOn(gimmickHash, sceneId, gimmickId);

    public void SetFlowerFlag(int sceneId, int flowerId) => Set(flowerHash, sceneId, flowerId);
    public bool IsFlowerFlagOn(int sceneId, int flowerId) => IsOn(flowerHash, sceneId, flowerId);

    public void SetFlowerHarvestFlag(int sceneId, int flowerId) => Set(flowerHarvestHash, sceneId, flowerId);
    public void ClearFlowerHarvestFlag(int sceneId, int flowerId) => Clear(flowerHarvestHash, sceneId, flowerId);
    public bool IsFlowerHarvestFlagOn(int sceneId, int flowerId) => IsOn(flowerHarvestHash, sceneId, flowerId);

    public void SetVeinFlag(int sceneId, int veinId) => Set(veinHash, sceneId, veinId);
    public bool IsVeinFlagOn(int sceneId, int veinId) => IsOn(veinHash, sceneId, veinId);

    public void SetVeinHarvestFlag(int sceneId, int id) => Set(veinHarvestHash, sceneId, id);
    public void ClearVeinHarvestFlag(int sceneId, int id) => Clear(veinHarvestHash, sceneId, id);
    public bool IsVeinHarvestFlagOn(int sceneId, int id) => IsOn(veinHarvestHash, sceneId, id);
}

/// <summary>The player's purse. Change the counters through <see cref="Coin"/>, <see cref="Dia"/>,
/// <see cref="Star"/> and <see cref="Heart"/>: they clamp and announce changes (the HUD listens);
/// writing the fields directly does neither.</summary>
[Serializable]
public sealed class PlayerResourceData : OskaStorageData
{
    public int coin;
    public int dia;
    public int star;
    public int heart;
    /// <summary>Ids of the keys held, in the order obtained, each once.</summary>
    public List<int> keys = new();

    public IntProp Coin { get; }
    public IntProp Dia { get; }
    public IntProp Star { get; }
    public IntProp Heart { get; }

    public const int MaxCoin = 999999, MaxGem = 99999;

    public PlayerResourceData()
    {
        Coin = new IntProp(() => coin, v => coin = v, 0, MaxCoin);
        Dia = new IntProp(() => dia, v => dia = v, 0, MaxGem);
        Star = new IntProp(() => star, v => star = v, 0, MaxGem);
        Heart = new IntProp(() => heart, v => heart = v, 0, MaxGem);
    }

    /// <summary>A damaged or edited file cannot hand out more than the counters hold, nor a key twice.</summary>
    public override void OnAfterLoad()
    {
        coin = Clamped(nameof(coin), coin, 0, MaxCoin);
        dia = Clamped(nameof(dia), dia, 0, MaxGem);
        star = Clamped(nameof(star), star, 0, MaxGem);
        heart = Clamped(nameof(heart), heart, 0, MaxGem);
        int held = keys.Count;
        var distinct = keys.Distinct().ToList();
        if (distinct.Count == held) return;
        keys.Clear();
        keys.AddRange(distinct);
        ReportReadFault(nameof(keys), $"{held - distinct.Count} repeated key id(s) dropped");
    }

    public override void OnCreateNewData()
    {
        coin = 0;
        dia = 0;
        star = 0;
        heart = 0;
        keys.Clear();
    }

    public bool HasKey(int id) => keys.Contains(id);

    public void AddKey(int id)
    {
        if (!HasKey(id)) keys.Add(id);
    }
}

/// <summary>Where the player is (the checkpoint), play time and the re-spawn clock.</summary>
[Serializable]
public sealed class PlayerStatusData : OskaStorageData
{
    /// <summary>Upper bound of the second counters (kept clear of int overflow).</summary>
    public const int MAX_COUNT = 1999999999;

    /// <summary>Field scene of the last save point; null in a new game, read back as "".</summary>
    public string? currentScene;
    public int posId;
    public int coinBonus;
    public int accSeconds;
    public int playSeconds;
    public SerialDict<string, int> repoppedAt = new();
    public SerialDict<string, int> repoppedCycle = new();

    public IntProp AccSeconds { get; }
    public IntProp PlaySeconds { get; }

    /// <summary>The checkpoint to go back to: the saved scene and position, or "FieldScene-Boy-1" at 0 when
    /// nothing has been saved.</summary>
    public (string scene, int posId) CheckPoint() =>
        string.IsNullOrEmpty(currentScene) ? (SceneName.FieldScene_Boy_1, 0) : (currentScene, posId);

    public PlayerStatusData()
    {
        AccSeconds = new IntProp(() => accSeconds, v => accSeconds = v, 0, MAX_COUNT);
        PlaySeconds = new IntProp(() => playSeconds, v => playSeconds = v, 0, MAX_COUNT);
    }

    public override void OnAfterLoad()
    {
        accSeconds = Clamped(nameof(accSeconds), accSeconds, 0, MAX_COUNT);
        playSeconds = Clamped(nameof(playSeconds), playSeconds, 0, MAX_COUNT);
    }

    public override void OnCreateNewData()
    {
        currentScene = null;
        posId = 0;
        coinBonus = 0;
        accSeconds = 0;
        playSeconds = 0;
        repoppedAt.Clear();
        repoppedCycle.Clear();
    }

    public int GetRepoppedAt(string key) => repoppedAt.TryGetValue(key, out var v) ? v : 0;
    public void SetRepoppedAt(string key, int at) => repoppedAt[key] = at;
    public int GetRepoppedCycle(string key) => repoppedCycle.TryGetValue(key, out var v) ? v : 0;
    public void SetRepoppedCycle(string key, int cycle) => repoppedCycle[key] = cycle;
}

/// <summary>The player's settings; meanings in <see cref="GameSettingsService"/>. A new game keeps them:
/// <see cref="OnCreateNewData"/> does nothing, and a fresh installation gets its defaults from the service.</summary>
[Serializable]
public sealed class GameSettingsData : OskaStorageData
{
    public bool isInitialized;
    public int graphicsQuality;
    public int dpi;
    public int fps;
    public int cameraFar;
    public int bloom;
    public int depthOfField;
    public int bgmVolume;
    public int seVolume;
    public int cameraSensitivity;
    public int moveSensitivity;
    public int invertCameraH;
    public int invertCameraV;
    public int additionalStar;
    public int attractToken;
    public int speedBooster;
    /// <summary>The field camera's zoom step.</summary>
    public int cameraZoomLevel;
    /// <summary>A <see cref="GameLanguage"/> value.</summary>
    public int language;

    public bool IsEn() => language == (int)GameLanguage.English;

    /// <summary>Options outside the settings table's ranges are mended as they are read (the master tables load first).</summary>
    public override void OnAfterLoad() => GameSettingsService.HoldToRanges(this, Game.master?.gameSettings, ReportReadFault);
}

/// <summary>Facts about the installation, kept across new games.</summary>
[Serializable]
public sealed class GlobalFlagData : OskaStorageData
{
    public bool isGameCleared;
    public bool isLangChosen;

    public override void OnCreateNewData()
    {
        isGameCleared = false;
        isLangChosen = false;
    }
}
