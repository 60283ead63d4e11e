/*
 * Checks when animation events fire and where in a frame the animator writes its pose. The event
 * tests drive an AnimRig by hand with chosen frame lengths, and read the order and time of the
 * calls from a StepProbe on its root. The frame-order, pause and swing-bone tests use a
 * HeadlessHost with a fixed time step instead, because they depend on Update, LateUpdate or the
 * time scale. Small behaviours declared here act as the receiver that throws, the source of a
 * parameter change and the late bone change.
 */
using System.Numerics;
using Engine.Testing;

namespace Engine.Tests;

/// <summary>Animation events, and the animator's place in the frame.</summary>
public class AnimationEventTests
{
    /// <summary>
    /// Adds a Pulse clip and a state for it by editing the rig's JSON text. The pattern with the
    /// colon matches the clip's key and not the state's value. Replace leaves text unchanged when
    /// nothing matches, so new wording in AnimRig would silently drop Pulse. Its events sit at 0
    /// and at its full length of 0.5 to test the loop's seam.
    /// </summary>
    static readonly string Looping = AnimRig.Controller("", "'Spin': 'Loop', 'Still': 'Flat'", "").Replace("'Flat':",
        "'Pulse': {'length': 0.5, 'loop': true, 'events': [{'time': 0, 'function': 'OnBegin'}, {'time': 0.5, 'function': 'OnText', 'string': 'end'}]}, 'Flat':")
        .Replace("'Still': 'Flat'", "'Still': 'Flat', 'Pulse': 'Pulse'");

    /// <summary>
    /// The loop lasts 1 s with events at 0.25 and 0.75. In the last row a single 2.5 s frame
    /// crosses 0.25, 0.75, 1.25, 1.75 and 2.25, so five calls are due, as many as with fifty short
    /// frames.
    /// </summary>
    [Theory]
    [InlineData(0.05f, 2.5f, "step1 step2 step1 step2 step1")]
    [InlineData(0.6f, 3.0f, "step1 step2 step1 step2 step1 step2")]
    [InlineData(1.0f, 3.0f, "step1 step2 step1 step2 step1 step2")]
    [InlineData(2.5f, 2.5f, "step1 step2 step1 step2 step1")]
    public void Events_fire_once_per_loop_whatever_the_frame_length(float dt, float seconds, string expected)
    {
        var rig = new AnimRig(Looping);
        var probe = rig.root.AddComponent<StepProbe>();
        rig.Run(seconds, dt);
        Assert.Equal(expected, string.Join(" ", probe.calls.Select(c => c.what)));
    }

    [Fact]
    public void Events_fire_in_the_frame_that_reaches_their_time()
    {
        var rig = new AnimRig(Looping);
        var probe = rig.root.AddComponent<StepProbe>();
        rig.Run(2f, 0.05f);
        var times = new[] { 0.25f, 0.75f, 1.25f, 1.75f };
        Assert.Equal(times.Length, probe.calls.Count);
        // A call may come up to one 0.05 s frame after the event's time but not before it; 1e-4
        // allows for float rounding in the summed time.
        for (int i = 0; i < times.Length; i++)
            Assert.InRange(probe.calls[i].at, times[i] - 1e-4f, times[i] + 0.05f + 1e-4f);
    }

    [Fact]
    public void An_event_at_the_start_fires_when_the_state_begins_and_again_each_round()
    {
        var rig = new AnimRig(Looping);
        var probe = rig.root.AddComponent<StepProbe>();
        rig.animator.Play("Pulse");
        rig.animator.Update(0.1f);
        Assert.Equal(new[] { "begin" }, probe.calls.Select(c => c.what));
        // This brings the total to 1.1 s, a frame past the second seam, so rounding at exactly 1.0
        // s cannot hide the last pair.
        rig.Run(1.0f, 0.1f);
        // At 0.5 s and 1.0 s both the end event of one round and the start event of the next.
        Assert.Equal("begin end begin end begin", string.Join(" ", probe.calls.Select(c => c.what)));
    }

    [Fact]
    public void A_missing_receiver_is_reported_once_and_a_throwing_one_does_not_stop_the_others()
    {
        // This rig has no receiver for OnStep. Six events fall due in 3 s, yet one log line is
        // expected, and it has to name the object and the clip.
        var rig = new AnimRig(Looping);
        rig.Run(3f);
        var lines = rig.log.Where(l => l.Contains("OnStep")).ToList();
        Assert.Single(lines);
        Assert.Contains("Rig", lines[0]);
        Assert.Contains("'Loop'", lines[0]);

        var again = new AnimRig(Looping);
        // With rethrowing off, exceptions are collected in World.errors, so the run can go on and
        // both be counted.
        World.Current.rethrowErrors = false;
        // The throwing receiver is added ahead of the probe, so the probe's two calls show that
        // delivery continues past an exception.
        again.root.AddComponent<Thrower>();
        var probe = again.root.AddComponent<StepProbe>();
        again.Run(1f);
        Assert.Equal(2, probe.calls.Count);
        Assert.Equal(2, World.Current.errors.Count);
    }

    sealed class Thrower : Behaviour { void OnStep(int n) => throw new InvalidOperationException("boom " + n); }

    /// <summary>Turns a bone a little after the pose, like the neck look, and records what the pose gave it.</summary>
    sealed class LateTurn : Behaviour
    {
        public Transform? bone;
        public readonly List<float> seenY = new();
        /// <summary>
        /// Multiplies the rotation already there, so it relies on the animator rewriting the bone
        /// each frame; otherwise six frames would add up to 120 degrees.
        /// </summary>
        protected internal override void LateUpdate()
        {
            seenY.Add(bone!.localPosition.Y);
            bone.localRotation *= MathX.Euler(0, 20, 0);
        }
    }

    sealed class SpeedDriver : Behaviour
    {
        public Animator? animator;
        protected internal override void Update() { if (Time.frameCount == 3) animator!.SetFloat("Speed", 1f); }
    }

    [Fact]
    public void The_pose_lands_between_Update_and_LateUpdate_and_late_changes_do_not_pile_up()
    {
        using var host = new HeadlessHost(fixedDt: 0.1f);
        host.world.rethrowErrors = true;
        // The added rotation track is constantly zero, which makes the clip write the rotation as
        // well as the position. Duration 0 switches states without a blend, so no value between
        // Idle's and Walk's heights can appear.
        var json = AnimRig.Controller("'Speed': 'float'", "'Idle': 'Loop', 'Walk': 'High'", "{'from': 'Idle', 'to': 'Walk', 'when': 'Speed > 0.5', 'duration': 0}")
            .Replace("'position': [[0, 0, 0, 0], [1, 0, 1, 0]]", "'position': [[0, 0, 0, 0], [1, 0, 1, 0]], 'rotation': [[0, 0, 0, 0], [1, 0, 0, 0]]");
        host.Start(() =>
        {
            var root = new GameObject("Rig");
            var bone = new GameObject("Bone").transform;
            bone.SetParent(root.transform, false);
            var a = root.AddComponent<Animator>();
            a.controller = AnimationFiles.ParseController(json.Replace('\'', '"'), "Late.json", "Late");
            // The driver is added after the animator, yet its change must count in the same frame:
            // the pose has to be taken after the Updates, not in component order.
            root.AddComponent<SpeedDriver>().animator = a;
            root.AddComponent<LateTurn>().bone = bone;
        });
        host.Step(6);
        var turn = GameObject.Find("Rig")!.GetComponent<LateTurn>()!;
        var bone = GameObject.Find("Rig/Bone")!.transform;
        // Frames 0–2 play Idle (y = time); in frame 3 Update sets Speed and the same frame's LateUpdate sees Walk.
        Assert.Equal(new[] { 0.1f, 0.2f, 0.3f }, turn.seenY.Take(3).Select(y => MathF.Round(y, 3)));
        Assert.Equal(new[] { 10f, 10f, 10f }, turn.seenY.Skip(3));
        Assert.True(MathX.Angle(MathX.Euler(0, 20, 0), bone.localRotation) < 0.01f, "one late turn on top of the pose, not six");
    }

    [Fact]
    public void Unscaled_animators_run_while_the_game_is_paused()
    {
        using var host = new HeadlessHost(fixedDt: 0.1f);
        var json = AnimRig.Controller("", "'Spin': 'Loop'", "").Replace('\'', '"');
        Animator? game = null, ui = null;
        host.Start(() =>
        {
            foreach (var mode in new[] { AnimatorUpdateMode.Normal, AnimatorUpdateMode.UnscaledTime })
            {
                var root = new GameObject(mode.ToString());
                new GameObject("Bone").transform.SetParent(root.transform, false);
                var a = root.AddComponent<Animator>();
                a.controller = AnimationFiles.ParseController(json, "P.json", "P");
                a.updateMode = mode;
                if (mode == AnimatorUpdateMode.Normal) game = a; else ui = a;
            }
        });
        host.Step(2);
        // The time scale is static, so the finally block restores it for later tests. Two frames
        // of 0.1 s have run by now; three more while paused take only the unscaled animator from
        // 0.2 to 0.5.
        Time.timeScale = 0f;
        try
        {
            host.Step(3);
            V.Near(0.2f, game!.GetCurrentAnimatorStateInfo(0).normalizedTime);
            V.Near(0.5f, ui!.GetCurrentAnimatorStateInfo(0).normalizedTime);
        }
        finally { Time.timeScale = 1f; }
    }

    [Fact]
    public void A_swing_bone_lags_behind_a_hop_and_settles_back_without_drifting()
    {
        using var host = new HeadlessHost(fixedDt: 1f / 60f);
        host.world.rethrowErrors = true;
        Transform root = null!, tail = null!;
        host.Start(() =>
        {
            root = new GameObject("Body").transform;
            tail = new GameObject("Tail").transform;
            tail.SetParent(root, false);
            tail.localRotation = MathX.Euler(0, 0, 30);
            var s = tail.gameObject.AddComponent<SwingBone>();
            // Without gravity the resting pose is the 30 degree rotation set above, so any angle
            // measured from it comes from the swing.
            s.gravity = 0f;
        });
        var rest = tail.localRotation;
        host.Step(120);
        Assert.True(MathX.Angle(rest, tail.localRotation) < 0.5f, "still at rest after two seconds of standing");
        // The body jumps 0.3 up in one go. Three frames, or 0.05 s, later the tail must be over 5
        // degrees off, and after four more seconds within half a degree. No animator resets the
        // tail here, so SwingBone itself has to find the way back.
        root.position = new Vector3(0, 0.3f, 0);
        host.Step(3);
        Assert.True(MathX.Angle(rest, tail.localRotation) > 5f, "lags behind the hop");
        host.Step(240);
        Assert.True(MathX.Angle(rest, tail.localRotation) < 0.5f, "swings back to its pose");
    }
}
