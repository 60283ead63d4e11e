using Engine;
using OskaFramework;

namespace Mirelo;

/// <summary>Brings taken placed tokens (set A) and harvested flowers and veins (set B) back on a clock
/// of field time. Each scene's objects are split into three cycle groups; one more group of a scene falls
/// due per cycle of field time spent anywhere, all three at most. The clock and each scene's progress
/// live in the player's status record.</summary>
public sealed class RepopTokenService
{
    public const string PrefixA = "A_";
    public const string PrefixB = "B_";
    public const int CapA = 640, CycleA = 180, CapB = 300, CycleB = 90, MaxId = 3;
    public const float InSceneInterval = 90f;

    float _accDeltaTime;
    readonly HashSet<int> _repopCycles_A = new();
    readonly HashSet<int> _repopCycles_B = new();
    float _timeToRepop;
    string? _lastSceneName;
    // The record keys of the scene in play, made when it loads rather than at each in-scene chance.
    string _keyA = "", _keyB = "";

    public void Init() => _timeToRepop = InSceneInterval;

    static PlayerStatusData status => Game.store.playerStatusData;

    public void UpdateInFieldScene()
    {
        float rate = Game.boostGem ? 2f : 1f;
        float frame = Time.deltaTime;
        _accDeltaTime += frame * rate;
        if (_accDeltaTime >= 1f)
        {
            _accDeltaTime -= 1f;
            status.AccSeconds.Add(1);
        }
        _timeToRepop -= rate * frame;
        if (_timeToRepop > 0f) return;
        if (_lastSceneName == null) return;
        _timeToRepop = InSceneInterval;
        Process(_repopCycles_B, _keyB, CapB, CycleB, MaxId);
        Oska.Signal<FieldSignal.RepopChance>().Emit();
    }

    /// <summary>At a scene's load, before its objects are placed.</summary>
    public void ProcessRepop(string sceneName)
    {
        if (_lastSceneName != sceneName)
        {
            _keyA = PrefixA + sceneName;
            _keyB = PrefixB + sceneName;
        }
        _lastSceneName = sceneName;
        Process(_repopCycles_A, _keyA, CapA, CycleA, MaxId);
        Process(_repopCycles_B, _keyB, CapB, CycleB, MaxId);
    }

    static void Process(HashSet<int> set, string key, int cap, int cycle, int maxId)
    {
        set.Clear();
        var record = status;
        int now = record.AccSeconds.Get();
        int elapsed = Math.Clamp(now - record.GetRepoppedAt(key), 0, cap);
        if (elapsed < cycle) return;
        int id = record.GetRepoppedCycle(key);
        for (int i = 0; i < maxId; i++)
        {
            id = id % maxId + 1;
            set.Add(id);
            elapsed -= cycle;
            if (elapsed < cycle) break;
        }
        record.SetRepoppedAt(key, Math.Max(0, now - elapsed));
        record.SetRepoppedCycle(key, id);
    }

    /// <summary>An event's jump of the clock; it shows at the next processing.</summary>
    public void ProceedRepopTime(int seconds)
    {
        if (seconds < 0)
        {
            OskaLog.Error($"Add value must be positive : {seconds}");
            return;
        }
        status.AccSeconds.Add(seconds);
    }

    public bool ShouldRepopToken(int generateCycle) => _repopCycles_A.Contains(generateCycle);
    public bool ShouldRepopHarvest(int generateCycle) => _repopCycles_B.Contains(generateCycle);
}
