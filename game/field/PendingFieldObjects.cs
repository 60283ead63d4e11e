using Engine;

namespace Mirelo;

// Stand-ins for field objects that later work builds (gimmicks, tokens, keys, chests, doors, cats,
// NPCs, the talk and event players). They exist so that the signal catalogue, the field events and
// the field states can name them now. Each piece of later work replaces its class here with the
// real one in its own folder and deletes the stand-in from this file.

public class FieldDoor : Behaviour { }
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
