using Engine.UI;

namespace Mirelo;

/// <summary>Every button of the scenes and prefabs sinks when pressed: it carries <see cref="ButtonAnimation"/>.</summary>
public sealed class ButtonAnimationPass : ILintPass
{
    public IEnumerable<ContentFinding> Run(LintContext c)
    {
        foreach (var (file, root) in c.Roots())
            foreach (var button in root.GetComponentsInChildren<Button>(true))
                if (button.GetComponent<ButtonAnimation>() == null)
                    yield return new ContentFinding(file, LintContext.PathOf(button.gameObject), "components", "a button without ButtonAnimation (every button sinks while pressed)");
    }
}
