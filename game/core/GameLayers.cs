namespace Mirelo;

/// <summary>The physics layers of the game: which objects sit on each and which probes leave it out. The
/// content lint checks every object's layer against it (docs/content-format.md, Layers).</summary>
public static class GameLayers
{
    public const int Default = 0, IgnoreRaycast = 2, Character = 8, InvisibleWall = 9, ProbeIgnored = 10, IllusionReveal = 12;

    public sealed record LayerRow(int layer, string name, string usedBy, string skippedBy);

    public static readonly IReadOnlyList<LayerRow> table =
    [
        new(Default, "Default", "level geometry, props, triggers (gates, event and warp triggers: trigger colliders on any layer are skipped by every probe)", "—"),
        new(IgnoreRaycast, "IgnoreRaycast", "decorations the walkers pass through in their probes (foliage, bunting)", "the player's wall probe"),
        new(Character, "Character", "the player and the follower (their templates)", "the follow camera's wall check and clearance (else it pulls in onto the player's back)"),
        new(InvisibleWall, "InvisibleWall", "the scenes' invisible walls at the edges of the playable area", "the follow camera's wall check and clearance (the camera looks through them)"),
        new(ProbeIgnored, "ProbeIgnored", "props the player may brush past (low fences, posts); the paper planes", "the player's wall and slope probes"),
        new(IllusionReveal, "IllusionReveal", "colliders besides the player that make see-through blocks appear (none yet: the follower and the paper planes stay off it)", "—"),
    ];

    /// <summary>The follow camera's wall check: everything but the layers it skips.</summary>
    public const int CameraWallMask = ~((1 << Character) | (1 << InvisibleWall));
    /// <summary>The player's wall probe.</summary>
    public const int WallProbeMask = ~((1 << IgnoreRaycast) | (1 << ProbeIgnored));
    /// <summary>The player's slope probe.</summary>
    public const int SlopeProbeMask = ~(1 << ProbeIgnored);

    public static bool IsKnown(int layer) => table.Any(r => r.layer == layer);
}
