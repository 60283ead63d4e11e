using Engine;
using Engine.UI;
using OskaFramework;

namespace Mirelo;

/// <summary>The overlay that teaches the throw: a finger on the right half of the screen.</summary>
public sealed class TutorialPaperPlane : Behaviour
{
    public CanvasGroup? rightCanvasGroup;

    protected override void Awake()
    {
        if (rightCanvasGroup != null) rightCanvasGroup.alpha = 0f;
    }

    public void ShowRightFinger() => Fade(0f, 1f, 0.3f);

    public void HideRightFinger() => Fade(1f, 0f, 1.0f);

    void Fade(float from, float to, float duration)
    {
        if (rightCanvasGroup == null) return;
        Oska.Tween(rightCanvasGroup).FromTo(from, to, duration).SetAlpha(rightCanvasGroup);
    }
}

/// <summary>Shows the throw finger when an event asks for it, for 30 s or until the fifth throw once
/// throwing is unlocked; after that it never shows again in this scene.</summary>
public sealed class PaperPlaneTutorialTrigger : Behaviour
{
    public const float ShowTime = 30f;
    public const int ThrowsToHide = 5;

    public GameObject? tutorialTemplate;
    [NonSerialized] TutorialPaperPlane? _tutorial;
    [NonSerialized] int _throwCount;
    [NonSerialized] float _lifetime;

    public bool isShowing => _tutorial != null && _lifetime > 0f;

    protected override void Awake()
    {
        if (tutorialTemplate != null) _tutorial = Instantiate(tutorialTemplate).GetComponent<TutorialPaperPlane>();
        Oska.Signal<FieldSignal.TriggerPaperPlaneTutorial>().Connect(OnTrigger);
        Oska.Signal<FieldSignal.ThrowPaperPlane>().Connect(OnThrowPaperPlane);
    }

    protected override void OnDestroy()
    {
        if (!Oska.hasGlobalContext) return;
        Oska.Signal<FieldSignal.TriggerPaperPlaneTutorial>().Disconnect(OnTrigger);
        Oska.Signal<FieldSignal.ThrowPaperPlane>().Disconnect(OnThrowPaperPlane);
    }

    void OnTrigger()
    {
        if (_tutorial == null) return;
        _tutorial.ShowRightFinger();
        _lifetime = ShowTime;
    }

    protected override void Update()
    {
        if (_lifetime <= 0f) return;
        _lifetime -= Oska.dt;
        if (_lifetime <= 0f) Hide();
    }

    void OnThrowPaperPlane()
    {
        if (!Game.store.gameFlagData.IsEventFlagOn(FieldSceneConst.PaperPlaneUnlockFlag)) return;
        if (++_throwCount >= ThrowsToHide) Hide();
    }

    void Hide()
    {
        if (_tutorial == null) return;
        _tutorial.HideRightFinger();
        _tutorial = null;
        _lifetime = 0f;
    }
}
