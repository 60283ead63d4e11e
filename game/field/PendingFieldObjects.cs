using Engine;

namespace Mirelo;

// Stand-ins for field objects that later work builds (gimmicks, tokens, keys, chests, doors, cats,
// NPCs, the talk and event players). They exist so that the signal catalogue, the field events and
// the field states can name them now. Each piece of later work replaces its class here with the
// real one in its own folder and deletes the stand-in from this file.

public class FieldDoor : Behaviour { }
public class FieldCat : Behaviour { }
public class WarpFlag : Behaviour { }
public class WarpPoint : Behaviour { }
public class JumpPad : Behaviour { }
public class MovableBox : Behaviour { }
public class FieldLamp : Behaviour { }
public class FieldFlower : Behaviour { }
public class FieldVein : Behaviour { }
public class CatStatue : Behaviour { }

/// <summary>Stand-in: the climbable spot. Only the values the player's climb reads.</summary>
public class ClimbPoint : Behaviour
{
    public float jumpPower = 16f;
    protected bool _isActive = true;

    /// <summary>Re-arms the point after a climb.</summary>
    public void Activate() => _isActive = true;
}

/// <summary>Stand-in: a non-player character. Talk and tweet keys step as in the finished game;
/// head turning, balloons and motions come with the NPC work.</summary>
public class NpcControl : Behaviour
{
    public Transform? neckBone;
    public FieldNpcData npcData = new();
    protected FieldIconTemplates? _iconTemplates;
    protected int _tweetIndex, _talkIndex;

    public void Init(FieldNpcData data, FieldIconTemplates? iconTemplates)
    {
        npcData = data;
        _iconTemplates = iconTemplates;
        if (neckBone == null) neckBone = FindChild(transform, "Neck");
        OnEnterNeutral();
    }

    public void OnEnterNeutral() { }
    public bool HasTalk() => npcData.talkKeys.Count > 0;
    public bool HasTweet() => npcData.tweetKeys.Count > 0;
    public string GetTalkKey() => npcData.talkKeys[_talkIndex];
    public string GetTweetKey() => npcData.tweetKeys[_tweetIndex];
    public void OnFinishTalk() => _talkIndex = Next(_talkIndex, npcData.talkKeys.Count, npcData.talkType);
    public void OnFinishTweet() => _tweetIndex = Next(_tweetIndex, npcData.tweetKeys.Count, npcData.tweetType);
    public void TurnNeck(System.Numerics.Vector3 point) { }
    public Transform? GetHeadTransform() => neckBone;

    // Balloons come with the NPC work; motions cross-fade the template's animator when it has one.
    public void ShowEmoteIcon(TalkMaster.IconType icon) { }
    public void HideEmoteIcon() { }

    public void PlayMotion(string motion, float duration)
    {
        var animator = GetComponentInChildren<Animator>();
        if (animator == null || string.IsNullOrEmpty(motion)) return;
        if (animator.HasState(0, Animator.StringToHash(motion))) animator.CrossFadeInFixedTime(motion, duration);
    }

    static Transform? FindChild(Transform t, string name)
    {
        for (int i = 0; i < t.childCount; i++)
        {
            var c = t.GetChild(i);
            if (c.name == name) return c;
            var found = FindChild(c, name);
            if (found != null) return found;
        }
        return null;
    }

    static int Next(int index, int count, FieldNpcData.TalkType type)
    {
        index++;
        if (index < count) return index;
        return type == FieldNpcData.TalkType.RepeatLast ? Math.Max(count - 1, 0) : 0;
    }
}
