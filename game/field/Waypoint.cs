using Engine;

namespace Mirelo;

/// <summary>An authored point on the walkable ground of a field scene, linked to the waypoints reachable
/// from it on foot in a straight line. Scripted walkers (tests, tools) go from waypoint to waypoint; the
/// game itself does not read them.</summary>
public sealed class Waypoint : Behaviour
{
    /// <summary>Names of the waypoints a straight walk from here reaches (links go both ways).</summary>
    public List<string> links = new();
}
