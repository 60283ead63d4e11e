/*
 * Runs the shipped UI controllers in a headless host and checks the opacity and transform they
 * produce. Element builds one panel with a CanvasGroup and an Animator; each test then triggers or
 * plays a state, steps the host and reads the result. The caller owns the returned host and
 * disposes it.
 */
using System.Numerics;
using Engine.Testing;
using Engine.UI;

namespace Engine.Tests;

/// <summary>The UI controllers of content/anims/ui on a canvas group.</summary>
public class AnimationUiTests
{
    static (HeadlessHost host, Animator animator, CanvasGroup group) Element(string controller)
    {
        var host = new HeadlessHost(contentPath: HeadlessHost.RepoContentPath());
        host.world.rethrowErrors = true;
        ContentSceneSource.Install(host.world);
        // Filled in by the callback passed to Start, which has to run before the tuple is
        // returned.
        Animator a = null!; CanvasGroup g = null!;
        host.Start(() =>
        {
            var go = new GameObject("Panel");
            // A layout position away from zero shows whether a clip moves relative to it or
            // overwrites it.
            go.transform.localPosition = new Vector3(100, 50, 0);
            g = go.AddComponent<CanvasGroup>();
            a = go.AddComponent<Animator>();
            a.controller = Resources.Load<AnimatorController>("anims/ui/" + controller);
            a.updateMode = AnimatorUpdateMode.UnscaledTime;
        });
        return (host, a, g);
    }

    [Fact]
    public void A_panel_shows_and_hides_by_trigger_around_its_layout_position()
    {
        var (host, a, g) = Element("Panel");
        using var _ = host;
        host.Step(2);
        Assert.Equal(0f, g.alpha);
        a.SetTrigger("Show");
        // Three frames catch the fade midway; the wide range avoids tying the test to an exact
        // curve.
        host.Step(3);
        Assert.InRange(g.alpha, 0.05f, 0.95f);
        Assert.True(a.transform.localPosition.Y < 50f, "slides up into place");
        host.StepSeconds(0.5f);
        Assert.Equal(1f, g.alpha);
        Assert.Equal(new Vector3(100, 50, 0), a.transform.localPosition);
        a.SetTrigger("Hide");
        host.StepSeconds(0.4f);
        Assert.Equal(0f, g.alpha);
    }

    /// <summary>
    /// The two Notice rows play the same state: it is opaque at 0.5 s and has faded out again by
    /// 2.5 s without leaving Show.
    /// </summary>
    [Theory]
    [InlineData("Notice", "Show", 0.5f, 1f)]
    [InlineData("Notice", "Show", 2.5f, 0f)]
    [InlineData("Popup", "Open", 0.4f, 1f)]
    [InlineData("Popup", "Close", 0.3f, 0f)]
    public void Played_states_run_to_their_ends(string controller, string state, float after, float alpha)
    {
        var (host, a, g) = Element(controller);
        using var _ = host;
        host.Step();
        // The explicit time 0 starts the clip from its beginning even if that state is already
        // playing.
        a.Play(state, 0, 0f);
        host.StepSeconds(after);
        Assert.Equal(alpha, g.alpha, 3);
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName(state));
    }

    [Fact]
    public void Get_pops_a_key_icon_and_Active_makes_a_button_breathe()
    {
        var (host, a, _) = Element("KeyIcon");
        using (host)
        {
            host.Step();
            a.SetTrigger("Get");
            host.StepSeconds(0.2f);
            Assert.True(a.transform.localScale.X > 1.1f, "overshoots");
            host.StepSeconds(0.6f);
            Assert.Equal(Vector3.One, a.transform.localScale);
        }
        var (host2, b, _) = Element("Button");
        using (host2)
        {
            host2.Step();
            b.Play("Active", 0, 0f);
            host2.StepSeconds(0.6f);
            Assert.True(b.transform.localScale.X > 1.03f);
            // One frame in Default must bring the scale back to exactly one, with nothing left of
            // the breathing.
            b.Play("Default");
            host2.Step();
            Assert.Equal(Vector3.One, b.transform.localScale);
        }
    }
}
