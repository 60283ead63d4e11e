using System.Numerics;
using Engine;

namespace Mirelo;

/// <summary>Who the player walks at a start position.</summary>
public enum PlayerType { Boy = 0, Girl = 1, BoyAndGirl = 2 }

public enum CoinType { Copper = 0, Silver = 1, Gold = 2 }

public enum GemType { Diamond_S = 0, Diamond_L = 1, Star_S = 2, Star_L = 3, Heart_S = 4, Heart_L = 5 }

public enum ChestType { Rank1 = 0, Rank2 = 1, Rank3 = 2 }

/// <summary>What a field scene places when it starts: start positions, NPCs, tokens and chests, and the
/// scene's camera, fall height and opening events. One data asset per field scene, addressed by the
/// scene's name.</summary>
[Serializable]
public sealed class FieldPlacementData
{
    public FieldSettingsData settings = new();
    public List<FieldStartPosData> startPosList = new();
    public List<FieldNpcData> npcs = new();
    public List<FieldCoinData> coins = new();
    public List<FieldGemData> gems = new();
    public List<FieldChestData> chests = new();
}

[Serializable]
public sealed class FieldSettingsData
{
    /// <summary>Degrees; the compass button turns the camera back to these.</summary>
    public float defaultCameraPolarAngle = 62f;
    public float defaultCameraAzimuthAngle = 200f;
    /// <summary>Parallel to the two condition lists; an empty key ends the list.</summary>
    [EventKeyReference] public List<string> openingEventKeys = new();
    public List<int> condNot_openingEvent_eventIds = new();
    public List<int> cond_openingEvent_eventIds = new();
    /// <summary>The player counts as fallen at or below this height.</summary>
    public float fallingY = -10f;
    public bool closeCameraMode;
}

[Serializable]
public sealed class FieldStartPosData
{
    public PlayerType type;
    public int id;
    public Vector3 pos;
    public Vector3 followerPos;
    public Quaternion rotation = Quaternion.Identity;
    public Quaternion followerRotation = Quaternion.Identity;
    public float cameraPolarAngle = 62f;
    public float cameraAzimuthAngle = 200f;
}

[Serializable]
public sealed class FieldNpcData
{
    public enum TalkType { Loop = 0, RepeatLast = 1 }

    public Vector3 pos;
    public Quaternion rotation = Quaternion.Identity;
    public GameObject? template;
    /// <summary>0: none.</summary>
    public int cond_eventId;
    /// <summary>0: none.</summary>
    public int condNot_eventId;
    [TalkKeyReference] public List<string> talkKeys = new();
    [TalkKeyReference] public List<string> tweetKeys = new();
    public TalkType talkType = TalkType.RepeatLast;
    public TalkType tweetType = TalkType.Loop;
    public TalkMaster.IconType neutralIconType = TalkMaster.IconType.Talk;
    public FieldCommandButton.CommandType talkCommandType = FieldCommandButton.CommandType.StartTalk;
    public string? neutralMotion;
    [EventKeyReference] public string? postEventKey;
}

[Serializable]
public sealed class FieldCoinData
{
    /// <summary>Re-spawn cycle; 0 never comes back.</summary>
    public int generateCycle;
    public int id;
    public Vector3 pos;
    public CoinType type;
}

[Serializable]
public sealed class FieldGemData
{
    public int generateCycle;
    public int id;
    public Vector3 pos;
    public GemType type;
}

[Serializable]
public sealed class FieldChestData
{
    public int id;
    public Vector3 pos;
    public Quaternion rotation = Quaternion.Identity;
    public ChestType type;
    public int numCoin_Cuppoer;
    public int numCoin_Silver;
    public int numCoin_Gold;
    public int numGem_Diamond_S;
    public int numGem_Diamond_L;
    public int numGem_Star_S;
    public int numGem_Star_L;
    public int numGem_Heart_S;
    public int numGem_Heart_L;
}

/// <summary>The templates of spawned tokens, chests, effects and paper planes.</summary>
[Serializable]
public sealed class FieldObjTemplates
{
    public GameObject? coinCopper, coinSilver, coinGold;
    public GameObject? gemDiamond_S, gemDiamond_L, gemStar_S, gemStar_L, gemHeart_S, gemHeart_L;
    public GameObject? effect_GrabCoin_S, effect_GrabCoin_M, effect_GrabCoin_L;
    public GameObject? effect_GrabGem_Diamond, effect_GrabGem_Star, effect_GrabGem_Heart;
    public GameObject? effect_Warp;
    /// <summary>The ring NPCs standing in water leave (players and followers carry their own).</summary>
    public GameObject? effect_WaterRipple;
    public GameObject? chest_rank1, chest_rank2, chest_rank3;
    public GameObject? paperPlane;

    public GameObject? Coin(CoinType type) => type switch
    {
        CoinType.Copper => coinCopper,
        CoinType.Silver => coinSilver,
        CoinType.Gold => coinGold,
        _ => null,
    };

    public GameObject? Gem(GemType type) => type switch
    {
        GemType.Diamond_S => gemDiamond_S,
        GemType.Diamond_L => gemDiamond_L,
        GemType.Star_S => gemStar_S,
        GemType.Star_L => gemStar_L,
        GemType.Heart_S => gemHeart_S,
        GemType.Heart_L => gemHeart_L,
        _ => null,
    };

    public GameObject? Chest(ChestType type) => type switch
    {
        ChestType.Rank1 => chest_rank1,
        ChestType.Rank2 => chest_rank2,
        ChestType.Rank3 => chest_rank3,
        _ => null,
    };
}

/// <summary>Balloon icons shown over characters.</summary>
[Serializable]
public sealed class FieldIconTemplates
{
    public GameObject? exclamation;
    public GameObject? talk;

    // Balloons put away, each with its template, for the next one of their kind: a balloon comes up each
    // time the player passes an NPC, and building it anew every time is garbage in a walking frame.
    readonly List<(GameObject template, FieldBalloonIcon icon)> _idle = new();

    /// <summary>A balloon of <paramref name="template"/>: one put away before, or a new copy.</summary>
    internal FieldBalloonIcon? Take(GameObject template)
    {
        for (int i = _idle.Count - 1; i >= 0; i--)
        {
            var (t, idle) = _idle[i];
            if (!idle) { _idle.RemoveAt(i); continue; }
            if (t != template) continue;
            _idle.RemoveAt(i);
            idle.gameObject.SetActive(true);
            return idle;
        }
        var icon = EngineObject.Instantiate(template).GetComponent<FieldBalloonIcon>();
        if (icon != null) (icon.template, icon.pool) = (template, this);
        return icon;
    }

    internal void Put(FieldBalloonIcon icon)
    {
        icon.gameObject.SetActive(false);
        _idle.Add((icon.template!, icon));
    }
}

/// <summary>The NPCs of the scene in spawn order; the field states look at them every frame.</summary>
public sealed class FieldDynamicObjects
{
    public readonly List<NpcControl> npcs = new();

    public void AddNpc(NpcControl npc) => npcs.Add(npc);
}
