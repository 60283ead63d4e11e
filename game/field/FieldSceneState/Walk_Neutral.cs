using System.Numerics;
using Engine;
using OskaLib;

namespace Mirelo.FieldSceneState;

/// <summary>Walking with nothing offered. The NPC that last talked or tweeted is released once the
/// player has walked away from it.</summary>
public sealed class Walk_Neutral : FieldState
{
    public const float RetweetDistance = 3.2f;

    Transform _playerTransform = null!;

    public override void Init() => _playerTransform = context._playerControl.transform;

    public override void Update()
    {
        var npc = context._activeNpc;
        if (npc != null && Vector3.Distance(npc.transform.position, _playerTransform.position) > RetweetDistance)
            context._activeNpc = null;
    }
}
