using OskaLib;

namespace Mirelo.FieldSceneState;

/// <summary>Leaving the scene: the player stops. There is no way out; the next scene builds a new controller.</summary>
public sealed class Transition : OskaFSM<FieldSceneController>.OskaState
{
    public override void Enter()
    {
        context.OnStateEntered(this);
        context._playerControl.DisableMove();
    }
}
