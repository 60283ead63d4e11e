namespace Mirelo.FieldSceneState;

/// <summary>Wakes a box with stars; afterwards the player pushes it.</summary>
public sealed class Event_ActivateMovableBox : Event_ActivateBase
{
    MovableBox? box => _fieldEvent?.movableBox;
    protected override FieldGimmickBase? target => box;
    protected override string NoticeKey => "ACTIVATE_BOX";

    protected override void ActivateTarget() => box?.Activate();
}
