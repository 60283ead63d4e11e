using Engine;
using Engine.UI;

namespace Mirelo;

/// <summary>Breathes the alpha of a canvas group (the title's "tap to start" line) between
/// <see cref="minAlpha"/> and 1, on real time so it also runs while the game is paused.</summary>
public sealed class TitleBlink : Behaviour
{
    public float period = 2.2f;
    public float minAlpha = 0.25f;
    [NonSerialized] CanvasGroup? _group;

    protected override void Awake() => _group = GetComponent<CanvasGroup>();

    protected override void Update()
    {
        if (_group == null || period <= 0) return;
        float wave = 0.5f + 0.5f * MathF.Cos(Time.unscaledTime * MathF.Tau / period);
        _group.alpha = minAlpha + (1f - minAlpha) * wave;
    }
}
