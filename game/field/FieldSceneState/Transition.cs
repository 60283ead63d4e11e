using OskaLib;

namespace Mirelo.FieldSceneState;

/// <summary>Leaving the scene: the player stops. There is no way out; the next scene builds a new controller.
/// The controller watches that the change it asked for does end the scene.</summary>
public sealed class Transition : FieldState
{
    protected override void OnEnter()
    {
        context._playerControl.DisableMove();
    }

    public override void Update() => context.CheckLeaving();
}
