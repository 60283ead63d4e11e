using System.Numerics;
using Engine;
using OskaFramework;

namespace Mirelo;

/// <summary>The field's signals. Each is found by its class through <c>Oska.Signal&lt;T&gt;()</c> and lives in
/// the scene scope, so every connection ends with the scene. Object payloads are live scene objects,
/// valid only during the emit.</summary>
public static class FieldSignal
{
    /// <summary>Walker id of the character whose walk animation reached a step.</summary>
    public sealed class PlayerWalkStep : OskaSignal<int> { }
    /// <summary>Walker id of the character whose run reached a step, or that landed from a fall.</summary>
    public sealed class PlayerRunStep : OskaSignal<int> { }
    /// <summary>Animator state name and cross-fade duration for the player.</summary>
    public sealed class PlayerMotionRequest : OskaSignal<string, float> { }
    public sealed class ShowEventCommand : OskaSignal<FieldEvent> { }
    public sealed class HideEventCommand : OskaSignal { }
    public sealed class GetCoin : OskaSignal<FieldCoin> { }
    public sealed class GetGem : OskaSignal<FieldGem> { }
    public sealed class GetKey : OskaSignal<FieldKey> { }
    public sealed class EnterGate : OskaSignal<FieldGate> { }
    public sealed class StartClimb : OskaSignal<ClimbPoint> { }
    public sealed class EndClimb : OskaSignal { }
    public sealed class TapWarpMarker : OskaSignal<WarpPoint> { }
    public sealed class PlayerWarped : OskaSignal { }
    public sealed class ActivateWarp : OskaSignal<WarpPoint> { }
    public sealed class ActivateJumpPad : OskaSignal<JumpPad> { }
    public sealed class ActivateMovableBox : OskaSignal<MovableBox> { }
    public sealed class ActivateLamp : OskaSignal<FieldLamp> { }
    public sealed class ActivateFlower : OskaSignal<FieldFlower> { }
    public sealed class ActivateVein : OskaSignal<FieldVein> { }
    public sealed class ActivateStatue : OskaSignal<CatStatue> { }
    public sealed class RepopChance : OskaSignal { }
    public sealed class ThrowPaperPlane : OskaSignal { }
    public sealed class Blink : OskaSignal { }
    /// <summary>Fade time and colour.</summary>
    public sealed class FadeIn : OskaSignal<float, Color> { }
    /// <summary>Fade time and colour. Nothing in the game emits it; the HUD still answers it.</summary>
    public sealed class FadeOut : OskaSignal<float, Color> { }
    /// <summary>A boxed FieldCommandButton.CommandType: listeners unbox it.</summary>
    public sealed class CommandButtonShowRequest : OskaSignal<ValueType> { }
    public sealed class CommandButtonHideRequest : OskaSignal { }
    /// <summary>A boxed FieldCommandButton.CommandType: listeners unbox it.</summary>
    public sealed class CommandButtonClicked : OskaSignal<ValueType> { }
    public sealed class TalkEnd : OskaSignal { }
    public sealed class UpdateHudKey : OskaSignal<FieldKey> { }
    public sealed class ShowHud : OskaSignal { }
    public sealed class HideHud : OskaSignal { }
    public sealed class ShowGemInfo : OskaSignal { }
    public sealed class ShowSaveNotice : OskaSignal { }
    public sealed class GoToCheckPoint : OskaSignal { }
    public sealed class GoToTitle : OskaSignal { }
    public sealed class GoToChapterScene : OskaSignal { }
    public sealed class ZoomButtonClicked : OskaSignal { }
    public sealed class ShowPlayerEmoteIcon : OskaSignal<TalkMaster.IconType> { }
    public sealed class HidePlayerEmoteIcon : OskaSignal { }
    public sealed class TriggerPaperPlaneTutorial : OskaSignal { }
    public sealed class TriggerShowDoor : OskaSignal { }
}

/// <summary>Signals of the screens.</summary>
public static class UISignal
{
    /// <summary>Where a tooltip balloon points and what it says.</summary>
    public sealed class TooltipParams
    {
        /// <summary>World position the balloon points at.</summary>
        public Vector3 speakerPos;
        /// <summary>Already localised.</summary>
        public string text = "";
        /// <summary>Vertical margin when the balloon is placed above the point.</summary>
        public float marginForUpper;
        /// <summary>Vertical margin when the balloon is placed below the point.</summary>
        public float marginForLower;
    }

    public sealed class ShowTooltip : OskaSignal<TooltipParams> { }
}
