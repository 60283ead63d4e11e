/*
 * Drives an Animator by hand and checks the state it reports, the pose it writes to one bone and
 * the warnings it logs. Each test hands AnimRig a controller written as JSON with single quotes,
 * then moves time with Update or rig.Run; no frame loop is involved. The clips hold or ramp the
 * bone's height, so rig.y reveals which states contribute and by how much. Building a rig creates
 * a fresh world, clears the once-only log memory and points the shared log sink at that rig's
 * list, so warnings reach the newest rig only.
 */
using System.Numerics;

namespace Engine.Tests;

/// <summary>Transitions, exit times, cross-fades and state queries of the animator, driven by hand.</summary>
public class AnimationStateMachineTests
{
    /// <summary>
    /// Idle is where the machine starts. Walk is the one state using High, so a y of 10 identifies
    /// it and the others read 0. The zero durations let a single update complete a transition.
    /// Counted is left only through the '*' entry, which the tests of triggers rely on.
    /// </summary>
    static readonly string Machine = AnimRig.Controller(
        "'Speed': 'float', 'Grounded': {'type': 'bool', 'default': true}, 'Jump': 'trigger', 'Count': 'int'",
        "'Idle': 'Flat', 'Walk': 'High', 'Air': 'Flat', 'Counted': 'Flat'",
        @"{'from': 'Idle', 'to': 'Walk', 'when': 'Speed > 0.5', 'duration': 0},
          {'from': 'Walk', 'to': 'Idle', 'when': 'Speed < 0.5', 'duration': 0},
          {'from': ['Idle', 'Walk'], 'to': 'Air', 'when': 'Jump', 'duration': 0},
          {'from': '*', 'to': 'Air', 'when': '!Grounded', 'duration': 0},
          {'from': 'Air', 'to': 'Idle', 'when': 'Grounded', 'exitTime': 0.5, 'duration': 0},
          {'from': 'Idle', 'to': 'Counted', 'when': ['Count == 3', 'Speed < 0.1'], 'duration': 0}");

    static string State(Animator a, int layer = 0) => a.GetCurrentAnimatorStateInfo(layer).name;

    [Theory]
    [InlineData("Speed", 0.6f, "Walk")]
    [InlineData("Speed", 0.4f, "Idle")]
    [InlineData("Jump", 1f, "Air")]
    [InlineData("Grounded", 0f, "Air")]
    [InlineData("Count", 3f, "Counted")]
    [InlineData("Count", 2f, "Idle")]
    public void A_parameter_change_takes_the_matching_transition(string parameter, float value, string expected)
    {
        // The first update runs with default parameters, so the machine is resting in Idle before
        // the one change under test. The second update is the one that may take a transition.
        var rig = new AnimRig(Machine);
        var a = rig.animator;
        a.Update(0.05f);
        switch (parameter)
        {
            // The row's value is ignored here, since a trigger can only be set.
            case "Jump": a.SetTrigger("Jump"); break;
            case "Grounded": a.SetBool("Grounded", value != 0); break;
            case "Count": a.SetInteger("Count", (int)value); break;
            default: a.SetFloat(parameter, value); break;
        }
        a.Update(0.05f);
        Assert.Equal(expected, State(a));
        // Checks the pose as well as the name: with duration 0 the destination must already be
        // fully on the bone, 10 for High and 0 for Flat.
        Assert.Equal(expected == "Walk" ? 10f : 0f, rig.y);
    }

    [Fact]
    public void A_trigger_is_used_up_by_the_transition_that_takes_it_and_waits_where_nothing_takes_it()
    {
        var rig = new AnimRig(Machine);
        var a = rig.animator;
        a.SetTrigger("Jump");
        Assert.True(a.GetBool("Jump"));
        a.Update(0.05f);
        Assert.Equal("Air", State(a));
        Assert.False(a.GetBool("Jump"));
        // Air plays the 1 s Flat clip and Grounded defaults to true, so only exitTime 0.5 holds
        // it. Twelve steps of 0.05 s pass that mark and land in Idle.
        rig.Run(0.6f);
        Assert.Equal("Idle", State(a));
        rig.Run(0.5f);
        Assert.Equal("Idle", State(a)); // no second jump from a spent trigger

        // Speed is still 0, so both conditions of the transition from Idle to Counted hold.
        a.SetInteger("Count", 3);
        a.Update(0.05f);
        Assert.Equal("Counted", State(a));
        a.SetTrigger("Jump");
        rig.Run(0.5f);
        Assert.True(a.GetBool("Jump"), "no transition from Counted tests Jump, so it stays set");
        a.ResetTrigger("Jump");
        Assert.False(a.GetBool("Jump"));
    }

    [Theory]
    // Held clip of 2 s: exit at half of it.
    [InlineData("'Once': 'Ramp', 'After': 'High'", "{'from': 'Once', 'to': 'After', 'exitTime': 0.5, 'duration': 0}", 0.9f, 1.1f)]
    // A looping clip's exit time below 1 comes round every loop: the condition turns true just after the first one.
    [InlineData("'Once': 'Loop', 'After': 'High'", "{'from': 'Once', 'to': 'After', 'exitTime': 0.8, 'when': 'Go', 'duration': 0}", 1.7f, 1.9f)]
    // Above 1 in a looping state: after that many rounds.
    [InlineData("'Once': 'Loop', 'After': 'High'", "{'from': 'Once', 'to': 'After', 'exitTime': 2.0, 'duration': 0}", 1.9f, 2.1f)]
    public void Exit_times_hold_the_transition_until_the_source_has_played_that_far(string states, string transition, float stillBefore, float goneAfter)
    {
        var rig = new AnimRig(AnimRig.Controller("'Go': 'bool'", states, transition));
        var a = rig.animator;
        // Nine steps of 0.1 s. In the second row the first exit point, 0.8 s, passes while Go is
        // still false; setting Go at 0.9 s must then wait for the next one at 1.8 s, between the
        // checks at 1.7 and 1.9.
        rig.Run(0.9f, 0.1f);
        a.SetBool("Go", true); // only the looping case tests it, and only after its first exit time has passed
        // For the first row this is zero steps, as 0.9 s has already been played. The two checks
        // sit one step either side of the exit point, so rounding in the summed time cannot decide
        // the result.
        rig.Run(stillBefore - 0.9f, 0.1f);
        Assert.Equal("Once", State(a));
        rig.Run(goneAfter - stillBefore, 0.1f);
        Assert.Equal("After", State(a));
    }

    [Fact]
    public void A_cross_fade_blends_the_pose_by_the_elapsed_share_of_its_duration()
    {
        // The controller has no transitions, so the fade requested in code is the only thing that
        // can change state.
        var rig = new AnimRig(AnimRig.Controller("", "'Idle': 'Flat', 'Walk': 'High'", ""));
        var a = rig.animator;
        a.Update(0.1f);
        a.CrossFadeInFixedTime("Walk", 1f);
        // Flat is 0 and High is 10, so y is ten times the destination's weight: 0.25 s of a 1 s
        // fade gives 2.5. Dividing by 10 gives the progress the transition info should report.
        foreach (var expected in new[] { 2.5f, 5f, 7.5f })
        {
            a.Update(0.25f);
            V.Near(expected, rig.y, 1e-3f, "blended y");
            Assert.True(a.IsInTransition(0));
            V.Near(expected / 10f, a.GetAnimatorTransitionInfo(0).normalizedTime);
        }
        // The fourth quarter reaches the full second, which ends the fade and makes Walk the
        // current state.
        a.Update(0.25f);
        Assert.False(a.IsInTransition(0));
        Assert.Equal("Walk", State(a));
        Assert.Equal(10f, rig.y);
    }

    [Theory]
    [InlineData("normalised", 0.25f, 0.5f)]  // a quarter of the 2 s destination
    [InlineData("fixed", 0.25f, 0.25f)]
    [InlineData("transition", 0.25f, 0.25f)] // a controller transition's normalizedDuration is a share of its 1 s source
    public void Normalised_cross_fades_last_a_share_of_the_destination_and_fixed_ones_seconds(string kind, float duration, float seconds)
    {
        // Flat lasts 1 s and Ramp 2 s. The different lengths show which clip a normalised duration
        // is measured against: 0.25 means 0.25 s by the source but 0.5 s by the destination.
        var rig = new AnimRig(AnimRig.Controller("'Go': 'trigger'", "'Idle': 'Flat', 'Slow': 'Ramp'",
            "{'from': 'Idle', 'to': 'Slow', 'when': 'Go', 'normalizedDuration': 0.25}"));
        var a = rig.animator;
        a.Update(0.01f);
        switch (kind)
        {
            case "normalised": a.CrossFade("Slow", duration); a.Update(0.01f); break;
            case "fixed": a.CrossFadeInFixedTime("Slow", duration); a.Update(0.01f); break;
            // SetTrigger only marks the parameter. An update has to test the condition before a
            // fade exists, so this row gets one more update than the direct calls.
            default: a.SetTrigger("Go"); a.Update(0.01f); a.Update(0.01f); break;
        }
        V.Near(seconds, a.GetAnimatorTransitionInfo(0).duration, 1e-4f, "duration");
        // At least 0.01 s of the fade has been spent, so stopping 0.03 s short of the full length
        // leaves it running. The 0.04 s that follow carry it past the end.
        rig.Run(seconds - 0.03f, 0.01f);
        Assert.True(a.IsInTransition(0), "still fading just before its end");
        rig.Run(0.04f, 0.01f);
        Assert.False(a.IsInTransition(0));
        Assert.Equal("Slow", State(a));
    }

    [Fact]
    public void During_a_fade_the_current_state_is_the_source_and_the_next_state_the_destination()
    {
        var rig = new AnimRig(AnimRig.Controller("", "'Spin': 'Loop', 'Up': 'High'", ""));
        var a = rig.animator;
        rig.Run(0.5f, 0.1f);
        // Fades over 0.4 s on layer 0, with the destination entered 0.1 s into its clip.
        a.CrossFadeInFixedTime("Up", 0.4f, 0, 0.1f);
        // Both clips last 1 s, so seconds equal normalised time: Spin moves from 0.5 to 0.7, Up
        // from 0.1 to 0.3, and the fade is 0.2 / 0.4 = 0.5 done.
        a.Update(0.2f);

        var cur = a.GetCurrentAnimatorStateInfo(0);
        var next = a.GetNextAnimatorStateInfo(0);
        // A state answers to its short name and to its path with the layer name in front; the two
        // hashes below follow the same split.
        Assert.True(cur.IsName("Spin") && cur.IsName("Base.Spin") && !cur.IsName("Up"));
        Assert.Equal(Animator.StringToHash("Spin"), cur.shortNameHash);
        Assert.Equal(Animator.StringToHash("Base.Spin"), cur.fullPathHash);
        V.Near(0.7f, cur.normalizedTime);
        Assert.True(cur.loop);
        Assert.True(next.IsName("Up"));
        V.Near(0.3f, next.normalizedTime, 1e-3f, "destination started at its 0.1 s offset");
        Assert.True(a.IsInTransition(0));
        V.Near(0.5f, a.GetAnimatorTransitionInfo(0).normalizedTime);

        // The fade had 0.2 s left, so it ends within this update. Up keeps the time it gathered
        // while fading in, 0.3 + 0.3 = 0.6, rather than starting again.
        a.Update(0.3f);
        Assert.False(a.IsInTransition(0));
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("Up"));
        V.Near(0.6f, a.GetCurrentAnimatorStateInfo(0).normalizedTime);
        // Outside a fade the next state is an empty info with hash 0 and an empty name, not a copy
        // of the current one.
        Assert.Equal(0, a.GetNextAnimatorStateInfo(0).shortNameHash);
        Assert.Equal("", a.GetNextAnimatorStateInfo(0).name);
    }

    [Fact]
    public void An_interrupted_fade_continues_from_the_blend_on_screen_without_a_jump()
    {
        var rig = new AnimRig(AnimRig.Controller("", "'Idle': 'Flat', 'Walk': 'High', 'Rest': 'Flat'", ""));
        var a = rig.animator;
        a.Update(0.1f);
        a.CrossFadeInFixedTime("Walk", 1f);
        a.Update(0.6f);
        V.Near(6f, rig.y);
        a.CrossFadeInFixedTime("Rest", 1f);
        // A tiny step makes the animator write a pose while the new fade has hardly moved, so a
        // jump to Walk's 10 or Rest's 0 would show.
        a.Update(0.0001f);
        V.Near(6f, rig.y, 0.01f, "right after the interruption");
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("Walk"), "the state that had the larger share stands as the current one");
        // Halfway through the second fade, the blend goes from the 6 that was on screen towards
        // Rest's 0, giving 3.
        a.Update(0.5f);
        V.Near(3f, rig.y, 0.01f);
        a.Update(0.6f);
        Assert.Equal("Rest", State(a));
        Assert.Equal(0f, rig.y);
    }

    [Fact]
    public void Play_continues_a_playing_state_restarts_it_with_a_time_and_reports_unknown_states_once()
    {
        var rig = new AnimRig(AnimRig.Controller("", "'Spin': 'Loop', 'Up': 'High'", ""));
        var a = rig.animator;
        rig.Run(0.5f, 0.1f);
        // No update runs between Play and the query, so both readings show what Play itself did to
        // the state's time.
        a.Play("Spin");
        V.Near(0.5f, a.GetCurrentAnimatorStateInfo(0).normalizedTime, 1e-3f, "Play of the playing state continues it");
        a.Play("Spin", 0, 0.25f);
        V.Near(0.25f, a.GetCurrentAnimatorStateInfo(0).normalizedTime);
        // From 0.25 another 0.25 s leads to the middle of Loop, where y is 0.5.
        a.Update(0.25f);
        V.Near(0.5f, rig.y);
        a.Play(Animator.StringToHash("Up"));
        a.Update(0.01f);
        Assert.Equal(10f, rig.y);

        // Single demands exactly one matching line, so the second Play must stay silent. The
        // failed requests also leave Up playing.
        a.Play("Nowhere");
        a.CrossFade("Nowhere", 0.2f);
        a.Play("Nowhere");
        Assert.Single(rig.log, l => l.Contains("'Nowhere'") && l.Contains("Play"));
        Assert.Equal("Up", State(a));
    }

    [Fact]
    public void Unknown_and_mistyped_parameters_warn_once_and_change_nothing()
    {
        var rig = new AnimRig(Machine);
        var a = rig.animator;
        // Repeating the calls proves the once-only rule, as each warning would otherwise appear
        // three times. Setting a float through SetBool must not touch its value, so Speed stays 0.
        for (int i = 0; i < 3; i++) { a.SetFloat("Sped", 1f); a.SetBool("Speed", true); }
        Assert.Single(rig.log, l => l.Contains("no parameter 'Sped'") && l.Contains("Rig"));
        Assert.Single(rig.log, l => l.Contains("'Speed' is a float, not a bool"));
        Assert.Equal(0f, a.GetFloat("Speed"));
    }

    [Fact]
    public void An_override_layer_blends_by_its_weight_and_an_additive_layer_adds_its_motion()
    {
        // This text lands directly after the Base layer's closing brace, hence the leading comma.
        var layers = @", {'name': 'Over', 'weight': 0.5, 'states': {'Up': 'High'}}
                        , {'name': 'Lift', 'blending': 'additive', 'states': {'Lift': 'Lifted'}}";
        // Adds a clip by inserting it before Flat's definition. The colon in the search text
        // matters: it matches the clip's key but not the places where a state merely refers to
        // 'Flat'.
        var json = AnimRig.Controller("", "'Idle': 'Flat'", "", layers)
            .Replace("'Flat':", "'Lifted': {'length': 1, 'bones': {'Bone': {'position': [[0, 0, 3, 0]], 'scale': [[0, 2, 2, 2]]}}}, 'Flat':");
        var rig = new AnimRig(json);
        var a = rig.animator;
        a.Update(0.1f);
        V.Near(5f + 3f, rig.y, 1e-3f, "half of High over Flat, plus 3");
        Assert.Equal(new Vector3(2, 2, 2), rig.bone.localScale);
        // The next update gives Over at full weight, 10, plus half of Lift's 3, so 11.5. Additive
        // scale is weighted from 1, so half of a scale of 2 is 1.5.
        a.SetLayerWeight(a.GetLayerIndex("Lift"), 0.5f);
        a.SetLayerWeight(a.GetLayerIndex("Over"), 1f);
        a.Update(0.1f);
        V.Near(10f + 1.5f, rig.y);
        V.Near(1.5f, rig.bone.localScale.X);
        Assert.Equal(1f, a.GetLayerWeight(0));
    }

    [Fact]
    public void Clip_values_are_relative_to_the_rest_pose_the_animator_bound()
    {
        var json = AnimRig.Controller("", "'Nod': 'Nod'", "").Replace("'Flat':",
            "'Nod': {'length': 1, 'bones': {'Bone': {'position': [[0, 0, 10, 0]], 'rotation': [[0, 30, 0, 0]], 'scale': [[0, 2, 1, 1]]}}}, 'Flat':");
        var rig = new AnimRig(json);
        // The controller is already assigned, but the rest pose is taken from what the bone holds
        // here, so these values must be set before the first Update.
        rig.bone.localPosition = new Vector3(1, 2, 3);
        rig.bone.localRotation = MathX.Euler(0, 90, 0);
        rig.bone.localScale = new Vector3(0.5f, 0.5f, 0.5f);
        rig.animator.Update(0.1f);
        // Position adds to the rest pose (2 + 10 = 12), rotation is applied after the rest
        // rotation in its local frame, and scale multiplies (0.5 * 2 = 1).
        Assert.Equal(new Vector3(1, 12, 3), rig.bone.localPosition);
        Assert.True(MathX.Angle(MathX.Euler(0, 90, 0) * MathX.Euler(30, 0, 0), rig.bone.localRotation) < 0.01f);
        Assert.Equal(new Vector3(1, 0.5f, 0.5f), rig.bone.localScale);

        rig.animator.controller = null;
        rig.animator.Update(0.1f);
        Assert.Equal(new Vector3(1, 2, 3), rig.bone.localPosition);
    }

    [Fact]
    public void Alpha_goes_to_the_objects_IAnimatedAlpha_and_its_absence_is_reported_once()
    {
        var json = AnimRig.Controller("", "'Show': 'Show'", "").Replace("'Flat':",
            "'Show': {'length': 0.5, 'interpolation': 'linear', 'bones': {'Bone': {'alpha': [[0, 0], [0.5, 1]]}, '': {'scale': [[0, 0.5, 0.5, 1], [0.5, 1, 1, 1]]}}}, 'Flat':");
        var rig = new AnimRig(json);
        var probe = rig.bone.gameObject.AddComponent<AlphaProbe>();
        rig.animator.Update(0.25f);
        V.Near(0.5f, probe.alpha);
        V.Near(0.75f, rig.root.transform.localScale.X, 1e-3f, "the animator's own object has the empty path");
        // At 0.75 s the 0.5 s clip, which does not loop, is over and holds its last key.
        rig.animator.Update(0.5f);
        Assert.Equal(1f, probe.alpha);

        // This rig has no component that takes alpha. Its twenty updates would each meet that
        // lack, yet one line is expected.
        var bare = new AnimRig(json);
        bare.Run(1f);
        Assert.Single(bare.log, l => l.Contains("alpha") && l.Contains("IAnimatedAlpha"));
    }

    [Fact]
    public void Re_enabling_starts_over_unless_the_state_is_kept()
    {
        var rig = new AnimRig(Machine);
        var a = rig.animator;
        a.SetFloat("Speed", 1f);
        a.Update(0.05f);
        Assert.Equal("Walk", State(a));
        a.enabled = false;
        a.enabled = true;
        // Read before any update, so the reset to the start state and default parameters comes
        // from switching the component off and on.
        Assert.Equal("Idle", State(a));
        Assert.Equal(0f, a.GetFloat("Speed"));

        a.keepAnimatorStateOnDisable = true;
        a.SetFloat("Speed", 1f);
        a.Update(0.05f);
        a.enabled = false;
        a.enabled = true;
        Assert.Equal("Walk", State(a));
    }
}
