using System.Numerics;
using Engine;

namespace Mirelo;

/// <summary>Base of the gimmicks the player switches on once holding enough gems of one kind: the
/// availability icon shows exactly while <see cref="CanActivate"/> holds.</summary>
public abstract class FieldGimmickBase : Behaviour
{
    public Transform? iconParentNode;
    public Transform? iconNode;

    public abstract bool CanActivate();

    protected override void Awake()
    {
        if (!Game.isReady || iconNode == null) return;
        iconNode.gameObject.SetActive(false);
        // The icon keeps its size on scaled models.
        if (iconParentNode != null)
        {
            var s = iconParentNode.localScale;
            iconNode.localScale = new Vector3(Inverse(s.X), Inverse(s.Y), Inverse(s.Z));
        }
    }

    static float Inverse(float v) => v == 0f ? 1f : 1f / v;

    protected override void Update()
    {
        if (!Game.isReady || iconNode == null) return;
        bool show = CanActivate();
        if (iconNode.gameObject.activeSelf != show) iconNode.gameObject.SetActive(show);
    }
}
