using Engine;

namespace Mirelo;

// Stand-ins for field objects that later work builds (gimmicks, tokens, keys, chests, doors, cats,
// NPCs, the talk and event players). They exist so that the signal catalogue, the field events and
// the field states can name them now. Each piece of later work replaces its class here with the
// real one in its own folder and deletes the stand-in from this file.

public class WarpFlag : Behaviour { }
public class WarpPoint : Behaviour { }
public class MovableBox : Behaviour { }
public class FieldLamp : Behaviour { }
public class FieldFlower : Behaviour { }
public class FieldVein : Behaviour { }
public class CatStatue : Behaviour { }
