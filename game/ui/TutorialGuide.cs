/*
 * Fades two canvas groups independently: the show and hide methods pass their group, alpha range
 * and duration to one shared helper, which tweens the alpha.
 */
using Engine;
using Engine.UI;
using OskaFramework;

namespace Mirelo;

/// <summary>The two finger hints of the move and camera tutorials, faded in and out by event commands.</summary>
public sealed class TutorialGuide : Behaviour
{
    public const float ShowTime = 0.3f, HideTime = 1.0f;

    public CanvasGroup? leftCanvasGroup;
    public CanvasGroup? rightCanvasGroup;

    protected override void Awake()
    {
        // Both hints start transparent, matching the 0 from which a show fades.
        if (leftCanvasGroup != null) leftCanvasGroup.alpha = 0f;
        if (rightCanvasGroup != null) rightCanvasGroup.alpha = 0f;
    }

    public void ShowRightFinger() => Fade(rightCanvasGroup, 0f, 1f, ShowTime);
    public void ShowLeftFinger() => Fade(leftCanvasGroup, 0f, 1f, ShowTime);
    public void HideRightFinger() => Fade(rightCanvasGroup, 1f, 0f, HideTime);
    public void HideLeftFinger() => Fade(leftCanvasGroup, 1f, 0f, HideTime);

    static void Fade(CanvasGroup? group, float from, float to, float duration)
    {
        if (group == null) return;
        // The tween is keyed to the group, so this ends only that finger's running fade before the
        // next starts from its fixed alpha.
        Oska.tweener.Finish(group);
        Oska.Tween(group).FromTo(from, to, duration).SetAlpha(group);
    }
}
