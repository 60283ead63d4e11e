/*
 * Hashes animator names to integer ids when the type is first initialised, so frequent calls such
 * as the SetFloat and SetBool in PlayerControl pass an int instead of a string. The quoted text,
 * not the field name, is what has to match the animator: a field can be renamed freely, while a
 * changed string yields another id.
 */
using Engine;

namespace Mirelo;

/// <summary>Animator parameter and state ids shared by the players, the follower, cats, doors and
/// screens: each is the engine's hash of a fixed name, computed once.</summary>
public static class AnimationKey
{
    public static readonly int Default = Animator.StringToHash("Default");
    public static readonly int Active = Animator.StringToHash("Active");
    public static readonly int Open = Animator.StringToHash("Open");
    public static readonly int Close = Animator.StringToHash("Close");
    public static readonly int Show = Animator.StringToHash("Show");
    public static readonly int Hide = Animator.StringToHash("Hide");
    public static readonly int Get = Animator.StringToHash("Get");
    /// <summary>
    /// PlayerControl.Move writes half the stick length here: 0.5 for one axis at full, about 0.71
    /// for both. An event walk writes 0.2 and a stop writes 0.
    /// </summary>
    public static readonly int Speed = Animator.StringToHash("Speed");
    public static readonly int IsFalling = Animator.StringToHash("IsFalling");
    public static readonly int IsJumping = Animator.StringToHash("IsJumping");
    public static readonly int IsPushing = Animator.StringToHash("IsPushing");
    public static readonly int Climb = Animator.StringToHash("Climb");
    /// <summary>
    /// Cross-faded to as a state on layer 0, whereas Climb is set as a trigger parameter.
    /// </summary>
    public static readonly int Throw = Animator.StringToHash("Throw");
    public static readonly int Stand = Animator.StringToHash("Stand");
    public static readonly int Yes = Animator.StringToHash("Yes");

    /// <summary>
    /// For the cats the field name and the hashed name differ: Cat_A_Idle stands for "A_idle".
    /// </summary>
    public static readonly int Cat_A_Idle = Animator.StringToHash("A_idle");
    public static readonly int Cat_A_Eat = Animator.StringToHash("A_eat");
    public static readonly int Cat_A_Cry = Animator.StringToHash("A_cry");
    public static readonly int Cat_B_Idle = Animator.StringToHash("B_idle");
    public static readonly int Cat_B_Wash = Animator.StringToHash("B_wash");
    public static readonly int Cat_B_Cry = Animator.StringToHash("B_cry");
    public static readonly int Cat_B_Picks = Animator.StringToHash("B_picks");
    public static readonly int Cat_B_Drink = Animator.StringToHash("B_drink");
    public static readonly int Cat_C_Sleep = Animator.StringToHash("C_sleep");
}
