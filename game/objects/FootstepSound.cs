using System.Numerics;
using Engine;
using OskaFramework;

namespace Mirelo;

/// <summary>Footstep sounds of one character, by the surface under it. The character's walk and run clips
/// call the animation events below; each step goes out as a signal with this walker's id (water ripples
/// listen too) and comes back here, where only this walker's own steps make a sound.</summary>
public sealed class FootstepSound : Behaviour
{
    /// <summary>1 for the player; the follower has another id.</summary>
    public int walkerId = PlayerControl.PlayerWalkerId;
    /// <summary>Where the ground probe starts (the character's root when not set).</summary>
    public Transform? rayPoint;
    public float rayLength = 2.5f;

    const float RunVolume = 1.0f, WalkVolume = 0.5f;
    const float SpatialBlend = 0.88f;

    protected override void Awake()
    {
        Oska.Signal<FieldSignal.PlayerRunStep>().Connect(OnRunStep);
        Oska.Signal<FieldSignal.PlayerWalkStep>().Connect(OnWalkStep);
    }

    protected override void OnDestroy()
    {
        if (!Oska.hasGlobalContext) return;
        Oska.Signal<FieldSignal.PlayerRunStep>().Disconnect(OnRunStep);
        Oska.Signal<FieldSignal.PlayerWalkStep>().Disconnect(OnWalkStep);
    }

    /// <summary>Animation event of the run clip.</summary>
    public void AnimEvent_FootstepRun() => Oska.Signal<FieldSignal.PlayerRunStep>().Emit(walkerId);

    /// <summary>Animation event of the walk clip.</summary>
    public void AnimEvent_FootstepWalk() => Oska.Signal<FieldSignal.PlayerWalkStep>().Emit(walkerId);

    void OnRunStep(int id) { if (id == walkerId) Play(RunVolume); }
    void OnWalkStep(int id) { if (id == walkerId) Play(WalkVolume); }

    void Play(float volume)
    {
        var address = FootstepAddress();
        if (address == null) return;
        Oska.se.Play(address, autoVolume: true, volume: volume, pitch: Rand.Range(0.85f, 1.15f), pan: 0f, spatial: SpatialBlend, position: transform.position);
    }

    /// <summary>The sound of the ground under <see cref="rayPoint"/>, or null (nothing below, or a surface without a sound).</summary>
    public string? FootstepAddress()
    {
        var origin = rayPoint != null ? rayPoint.position : transform.position + Vector3.UnitY * 0.5f;
        if (!Physics.Raycast(origin, -Vector3.UnitY, out var hit, rayLength, Physics.DefaultRaycastLayers, QueryTriggerInteraction.Ignore))
            return null;
        var go = hit.collider.gameObject;
        var address = AddressOfSurface(go.tag);
        // Level geometry written with a "surface" carries it on a SurfaceTag (or per terrain cell).
        if (address == null && SurfaceTag.At(go, hit.point) is { } surface) address = AddressOfSurface(surface);
        return address;
    }

    /// <summary>The footstep address of a surface tag, or null when that surface is silent.</summary>
    public static string? AddressOfSurface(string surface) => surface switch
    {
        "Grass" => AssetAddress.SE_Footstep_Grass,
        "Soil" => AssetAddress.SE_Footstep_Soil,
        "Sand" => AssetAddress.SE_Footstep_Sand,
        "Wood" => AssetAddress.SE_Footstep_Wood,
        "Floor" => AssetAddress.SE_Footstep_Floor,
        "Movable" => AssetAddress.SE_Footstep_Floor,
        "Steel" => AssetAddress.SE_Footstep_Steel,
        "Illusion" => AssetAddress.SE_Footstep_Bell,
        "Water" => Rand.value < 0.6f ? AssetAddress.SE_Footstep_Water_1 : AssetAddress.SE_Footstep_Water_2,
        _ => null,
    };

    /// <summary>Every footstep address (for the scenes that retain them).</summary>
    public static readonly string[] AllAddresses =
    {
        AssetAddress.SE_Footstep_Grass, AssetAddress.SE_Footstep_Soil, AssetAddress.SE_Footstep_Sand,
        AssetAddress.SE_Footstep_Wood, AssetAddress.SE_Footstep_Floor, AssetAddress.SE_Footstep_Steel,
        AssetAddress.SE_Footstep_Bell, AssetAddress.SE_Footstep_Water_1, AssetAddress.SE_Footstep_Water_2,
    };
}
