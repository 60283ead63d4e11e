using System.Numerics;

namespace OskaLib;

/// <summary>What a controller may ask of a follow camera. Moves are one-frame impulses: the camera
/// damps them itself, so a controller sends the raw amount of this frame.</summary>
public interface IOskaThirdPersonCamera
{
    /// <summary>Angle move of this frame (x: azimuth, y: polar); replaces any move sent earlier in the frame.</summary>
    void MoveAngle(float moveX, float moveY);
    /// <summary>Distance move of this frame; positive brings the camera closer.</summary>
    void MoveDistance(float moveZ);
    /// <summary>Looks at <paramref name="otherPos"/> instead of the target until <see cref="StopLookOther"/>.</summary>
    void LookOther(Vector3 otherPos);
    void StopLookOther();
    /// <summary>Puts the look point on the target at once, without easing.</summary>
    void FollowAtOnce();
}
