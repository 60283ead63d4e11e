/*
 * Checks OskaTweener and the OskaEase curves without a host or a running clock. A test creates its
 * own tweener, registers tweens under a key and calls Update with chosen seconds, so the expected
 * values can be worked out by hand. Callbacks append to lists, which show both the values and the
 * number of calls. Registration matters as much as updating, because OnUpdate can itself call back
 * with the start value.
 */
using OskaFramework;

namespace Framework.Tests;

public class TweenTests
{
    /// <summary>
    /// Returns the list that the callback handed out through cb appends to, so the list also holds
    /// a start value given during registration.
    /// </summary>
    static List<float> Values(out OskaTweenCallback cb)
    {
        var list = new List<float>();
        cb = v => list.Add(v);
        return list;
    }

    [Fact]
    public void Gives_the_start_value_at_once_then_eased_values_then_the_end_value_and_completion()
    {
        var tw = new OskaTweener();
        var key = new object();
        var values = Values(out var cb);
        var completed = new List<float>();
        tw.NewTween(key).FromTo(0, 1, 0.5f).OnUpdate(cb).OnComplete(v => completed.Add(v));
        // No Update has run yet: this value came from the OnUpdate call itself.
        Assert.Equal([0f], values);
        // Each step is a quarter of the 0.5 s, giving 0.25, 0.5 and 0.75, which shows that
        // progress is linear when no ease is chosen.
        for (int i = 0; i < 3; i++) tw.Update(0.125f);
        Assert.Equal([0f, 0.25f, 0.5f, 0.75f], values);
        Assert.Empty(completed);
        tw.Update(0.125f);
        Assert.Equal(1f, values[^1]);
        Assert.Equal([1f], completed);
        Assert.Equal(0, tw.count);
        tw.Update(0.125f);
        // The start, three steps and the end make five values; the update after completion added
        // none.
        Assert.Equal(5, values.Count);
    }

    [Fact]
    public void Finished_tweens_are_reused_without_their_old_callbacks_and_an_awaited_one_still_reports_its_end()
    {
        var tw = new OskaTweener();
        var first = Values(out var cb1);
        int completions = 0;
        var awaited = tw.NewTween("a").FromTo(0, 1, 0.1f).OnUpdate(cb1).OnComplete(_ => completions++);
        // Keeps hold of the tween object itself, so its state can be checked after later tweens
        // have had the chance to reuse finished ones.
        var waiting = (OskaTween)awaited;
        awaited.Async(autoCancelOnSceneChange: false);
        tw.NewTween("b").FromTo(0, 1, 0.1f).OnUpdate(cb1);
        tw.Update(0.2f);
        Assert.Equal(0, tw.count);

        // New tweens on other keys run on their own; nothing of the finished ones calls back again.
        var second = Values(out var cb2);
        // Three new tweens outnumber the two finished ones, so a finished tween that is free for
        // reuse has every chance to be taken.
        for (int i = 0; i < 3; i++) tw.NewTween(i).FromTo(10, 20, 1f).OnUpdate(cb2);
        int before = first.Count;
        tw.Update(0.5f);
        // A reused tween that kept its old callback would have lengthened this list.
        Assert.Equal(before, first.Count);
        Assert.Equal(1, completions);
        Assert.Equal([10f, 10f, 10f, 15f, 15f, 15f], second);
        // The one someone waits on was not handed out again: it stays completed.
        Assert.True(waiting.isCompleted);
    }

    /// <summary>
    /// The order of the chained calls matters: OnUpdate gives the start value at once unless a
    /// delay is already set.
    /// </summary>
    [Fact]
    public void A_delay_set_before_OnUpdate_holds_back_the_start_value_and_after_it_does_not()
    {
        var tw = new OskaTweener();
        var before = Values(out var cbBefore);
        var after = Values(out var cbAfter);
        tw.NewTween("a").FromTo(5, 10, 1).Delay(0.3f).OnUpdate(cbBefore);
        tw.NewTween("b").FromTo(5, 10, 1).OnUpdate(cbAfter).Delay(0.3f);
        Assert.Empty(before);
        Assert.Equal([5f], after);
        tw.Update(0.2f);
        tw.Update(0.2f); // the delay runs out here; the overshoot is not carried
        Assert.Empty(before);
        tw.Update(0.5f);
        // Half of the one second has run, so 5 + 5 × 0.5 = 7.5; carrying over the 0.1 s left from
        // the delay would have given 8.
        Assert.Equal([7.5f], before);
        Assert.Equal([5f, 7.5f], after);
    }

    /// <summary>
    /// With no time to run, the tween gives no start value, end value or completion, so code that
    /// relies on OnComplete must not use a duration of 0. Null is accepted as a key here.
    /// </summary>
    [Fact]
    public void A_tween_of_duration_zero_never_calls_back()
    {
        var tw = new OskaTweener();
        int calls = 0;
        tw.NewTween(null).FromTo(0, 1, 0).OnUpdate(_ => calls++).OnComplete(_ => calls++);
        tw.Update(0.1f);
        tw.Finish(null);
        Assert.Equal(0, calls);
        Assert.Equal(0, tw.count);
    }

    [Fact]
    public void Tweens_of_one_key_run_side_by_side_and_the_key_stays_until_both_are_done()
    {
        var tw = new OskaTweener();
        var key = new object();
        var a = Values(out var ca);
        var b = Values(out var cb);
        tw.NewTween(key).FromTo(0, 1, 0.2f).OnUpdate(ca);
        tw.NewTween(key).FromTo(0, 1, 0.4f).OnUpdate(cb);
        // count is the number of keys, not of tweens: two tweens under one key give 1.
        Assert.Equal(1, tw.count);
        tw.Update(0.2f);
        Assert.Equal(1f, a[^1]);
        Assert.Equal(0.5f, b[^1], 4);
        Assert.Equal(1, tw.count);
        tw.Update(0.2f);
        Assert.Equal(2, a.Count); // a completed tween stays in its list without further calls
        Assert.Equal(1f, b[^1]);
        Assert.Equal(0, tw.count);
    }

    [Fact]
    public void Finish_jumps_to_the_end_value_and_completion_at_once_and_drops_the_key()
    {
        var tw = new OskaTweener();
        var values = Values(out var cb);
        var completed = new List<float>();
        tw.NewTween("k").FromTo(2, 4, 10).OnUpdate(cb).OnComplete(v => completed.Add(v));
        tw.Update(1);
        // Only 1 of 10 s has passed, so the value jumps from about 2.2 to 4, and both callbacks
        // receive the end value.
        tw.Finish("k");
        Assert.Equal(4f, values[^1]);
        Assert.Equal([4f], completed);
        Assert.Equal(0, tw.count);
        tw.Finish("k"); // no key: nothing
        Assert.Single(completed);
    }

    [Fact]
    public void A_tween_added_from_a_callback_starts_with_the_next_update()
    {
        var tw = new OskaTweener();
        var later = Values(out var cl);
        bool added = false;
        tw.NewTween("k").FromTo(0, 1, 1).OnUpdate(v =>
        {
            // v > 0 skips the start value given during registration, and added stops the second
            // update from adding another tween. The new one joins the key that is being updated at
            // that moment.
            if (v > 0 && !added) { added = true; tw.Go("k", 0, 10, 1, OskaEase.Linear, cl); }
        });
        tw.Update(0.5f);
        Assert.Equal([0f], later); // Go gives the start value, not yet a step of this update
        tw.Update(0.5f);
        Assert.Equal([0f, 5f], later);
    }

    [Fact]
    public void ClearAll_drops_everything_without_calling_it()
    {
        var tw = new OskaTweener();
        int completions = 0;
        // The first tween ends the scope mid-update (as a scene change would): the second must not run.
        tw.NewTween("a").FromTo(0, 1, 10).OnUpdate(v => { if (v > 0) tw.ClearAll(); });
        tw.NewTween("b").FromTo(0, 1, 1).OnUpdate(_ => { }).OnComplete(_ => completions++);
        // 2 s would finish the second tween, which lasts 1 s, so a completion count of 0 proves it
        // was not run after the clear.
        tw.Update(2);
        tw.Update(2);
        Assert.Equal(0, completions);
        Assert.Equal(0, tw.count);
    }

    /// <summary>
    /// The missing callback is reported by Update and not when the tween is created.
    /// </summary>
    [Fact]
    public void A_tween_without_an_update_callback_fails_when_it_runs()
    {
        var tw = new OskaTweener();
        tw.NewTween("k").FromTo(0, 1, 1);
        Assert.Throws<InvalidOperationException>(() => tw.Update(0.1f));
    }

    /// <summary>
    /// Each row is a field name of OskaEase, a time and the expected value. For example, Out2 at
    /// 0.5 is 1 - 0.5² = 0.75, and InOut3 at 0.25 is 4 × 0.25³ = 0.0625. The Back curves leave the
    /// 0 to 1 range on purpose, and OutElastic already touches 1 at 0.075.
    /// </summary>
    public static TheoryData<string, float, float> EaseTable => new()
    {
        { "In2", 0.5f, 0.25f }, { "In3", 0.5f, 0.125f }, { "In5", 0.5f, 0.03125f },
        { "Out2", 0.5f, 0.75f }, { "Out3", 0.5f, 0.875f }, { "Out4", 0.5f, 0.9375f }, { "Out5", 0.5f, 0.96875f },
        { "InOut3", 0.25f, 0.0625f }, { "InOut3", 0.75f, 0.9375f }, { "InOut4", 0.75f, 0.96875f }, { "InOut5", 0.75f, 0.984375f },
        { "InOut2", 0.25f, 0.125f }, { "InOut2", 0.75f, 0.875f },
        { "InBack", 0.5f, -0.0876975f }, { "OutBack", 0.5f, 1.0876975f },
        { "OutElastic", 0f, 0f }, { "OutElastic", 1f, 1f }, { "InElastic", 0f, 0f }, { "InElastic", 1f, 1f },
        { "OutElastic", 0.075f, 1f },
    };

    [Theory]
    [MemberData(nameof(EaseTable))]
    public void Easing_values(string name, float t, float expected)
    {
        // The curve is looked up by name at run time, so renaming a field without changing the
        // table fails here and not at compile time.
        var f = (OskaEasingFunc)typeof(OskaEase).GetField(name)!.GetValue(null)!;
        Assert.Equal(expected, f(t), 4);
    }

    [Fact]
    public void Every_curve_runs_from_0_to_1()
    {
        // Goes through the public fields by reflection, so a new curve is covered without being
        // listed; a public field of another type would fail the cast.
        foreach (var field in typeof(OskaEase).GetFields())
        {
            var f = (OskaEasingFunc)field.GetValue(null)!;
            Assert.True(MathF.Abs(f(0)) < 1e-5f, field.Name);
            Assert.True(MathF.Abs(f(1) - 1) < 1e-5f, field.Name);
        }
    }
}
