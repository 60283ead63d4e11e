using System.Numerics;
using Engine;
using OskaFramework;

namespace Mirelo;

/// <summary>The balloon over the player's head while a talk asks for one.</summary>
public sealed class PlayerEmote : Behaviour
{
    const float FollowSpeed = 8f;

    /// <summary>What the balloon follows; a point above the neck when the template names none.</summary>
    public Transform? iconNode;
    [NonSerialized] FieldIconTemplates? _iconTemplates;
    [NonSerialized] FieldBalloonIcon? _currentIcon;
    [NonSerialized] TalkMaster.IconType _currentIconType = TalkMaster.IconType.Unknown;

    public TalkMaster.IconType currentIconType => _currentIconType;

    protected override void Awake()
    {
        iconNode ??= BalloonAnchor.Above(transform);
        Oska.Signal<FieldSignal.ShowPlayerEmoteIcon>().Connect(ShowEmoteIcon);
        Oska.Signal<FieldSignal.HidePlayerEmoteIcon>().Connect(HideEmoteIcon);
    }

    protected override void OnDestroy()
    {
        if (_currentIcon != null) Destroy(_currentIcon.gameObject);
        if (!Oska.hasGlobalContext) return;
        Oska.Signal<FieldSignal.ShowPlayerEmoteIcon>().Disconnect(ShowEmoteIcon);
        Oska.Signal<FieldSignal.HidePlayerEmoteIcon>().Disconnect(HideEmoteIcon);
    }

    public void Init(FieldIconTemplates iconTemplates) => _iconTemplates = iconTemplates;

    public void ShowEmoteIcon(TalkMaster.IconType iconType)
    {
        if (_iconTemplates == null || iconType == _currentIconType) return;
        HideEmoteIcon();
        _currentIcon = BalloonAnchor.Show(_iconTemplates, iconType, iconNode ?? transform, FollowSpeed);
        _currentIconType = iconType;
    }

    public void HideEmoteIcon()
    {
        if (_currentIcon != null) BalloonAnchor.Hide(_currentIcon);
        _currentIcon = null;
        _currentIconType = TalkMaster.IconType.Unknown;
    }
}

/// <summary>Where balloons sit over a character and how one is made.</summary>
public static class BalloonAnchor
{
    // Height of the balloon above the neck bone.
    const float IconHeight = 0.75f;

    /// <summary>A point above the neck bone of <paramref name="root"/> (named "Neck"), or null without one.</summary>
    public static Transform? Above(Transform root, Transform? neck = null)
    {
        neck ??= Find(root, "Neck");
        if (neck == null) return null;
        var node = new GameObject("IconNode");
        node.transform.SetParent(root, false);
        node.transform.position = new Vector3(root.position.X, neck.position.Y + IconHeight, root.position.Z);
        return node.transform;
    }

    /// <summary>A balloon of the type following <paramref name="target"/>, or null when the type has no template.</summary>
    public static FieldBalloonIcon? Show(FieldIconTemplates templates, TalkMaster.IconType type, Transform target, float followSpeed)
    {
        var template = type switch
        {
            TalkMaster.IconType.Talk => templates.talk,
            TalkMaster.IconType.Ex => templates.exclamation,
            _ => null,
        };
        if (template == null) return null;
        var icon = templates.Take(template);
        icon?.Init(target, followSpeed);
        return icon;
    }

    /// <summary>Puts a balloon from <see cref="Show"/> away until the next one of its kind.</summary>
    public static void Hide(FieldBalloonIcon icon)
    {
        if (!icon) return;
        if (icon.pool != null) icon.pool.Put(icon);
        else EngineObject.Destroy(icon.gameObject);
    }

    public static Transform? Find(Transform t, string name)
    {
        for (int i = 0; i < t.childCount; i++)
        {
            var c = t.GetChild(i);
            if (c.name == name) return c;
            var found = Find(c, name);
            if (found != null) return found;
        }
        return null;
    }
}
