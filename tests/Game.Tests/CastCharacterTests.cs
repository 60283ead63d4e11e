/*
 * Checks the animated characters from three sides: the objects CharacterBuilder makes in code, the
 * animator controllers loaded from content, and the prefab files that must match the builder. Host
 * sets up a headless world with the repository content, and the tests build inside its start
 * callback and then step frames. Templates feeds every builder template to the two theories, and
 * StatesOf says which animation states each one needs.
 */
using Engine;
using Engine.Characters;
using Mirelo.Cast;
using Engine.Testing;

namespace Game.Tests;

/// <summary>The primitive-built characters, their controllers in content/anims and their prefabs.</summary>
public class CastCharacterTests
{
    /// <summary>
    /// These lists hold the state names a character must have; a name missing from its controller
    /// fails the test for that template.
    /// </summary>
    static readonly string[] Talk = { "Idle", "Talk", "Nod", "Wave", "Bow", "Laugh", "Surprise", "Think", "Sad", "Cheer", "Point" };
    static readonly string[] Player = { "Idle", "Walk", "Run", "Jump", "Fall", "Push", "Climb", "Throw", "Stand", "Yes" };
    static readonly string[] CatStates = { "A_idle", "A_eat", "A_cry", "B_idle", "B_wash", "B_cry", "B_picks", "B_drink", "C_sleep" };
    static readonly string[] Giant = { "Idle", "Sleep", "Yawn", "Talk", "Laugh", "Blow", "Sit" };

    /// <summary>
    /// The caller disposes the host. Errors inside the world are rethrown, so a fault in a
    /// component ends the test instead of passing unnoticed.
    /// </summary>
    static HeadlessHost Host()
    {
        var host = new HeadlessHost(contentPath: HeadlessHost.RepoContentPath());
        host.world.rethrowErrors = true;
        ContentSceneSource.Install(host.world);
        return host;
    }

    public static IEnumerable<object[]> Templates() => CharacterBuilder.AllTemplates().Select(t => new object[] { t });

    /// <summary>
    /// The boy and the girl need the player states as well as the talking ones. The sign has none,
    /// cats are recognised by their prefix, and any other template falls through to the talking
    /// set.
    /// </summary>
    static IEnumerable<string> StatesOf(string template) => template switch
    {
        "Boy" or "Girl" => Player.Concat(Talk),
        "NpcMireloGiant" => Giant,
        "NpcSign" => Array.Empty<string>(),
        _ when template.StartsWith("Cat", StringComparison.Ordinal) => CatStates,
        _ => Talk,
    };

    [Theory]
    [MemberData(nameof(Templates))]
    public void Every_character_binds_its_clips_and_has_the_states_the_game_plays(string template)
    {
        using var host = Host();
        GameObject go = null!;
        host.Start(() => go = CharacterBuilder.Build(template));
        var a = go.GetComponent<Animator>();
        // The sign must have no animator at all, so the checks below do not apply to it.
        if (template == "NpcSign") { Assert.Null(a); return; }
        Assert.NotNull(a);
        // Missing states are gathered first so that one failure names them all.
        var missing = StatesOf(template).Where(s => !a!.HasState(0, Animator.StringToHash(s))).ToList();
        Assert.True(missing.Count == 0, $"{template} lacks {string.Join(", ", missing)}");
        // Every bone the clips move exists, except the owl's mouth (it has a beak).
        var unbound = a!.unboundPaths.Where(p => !(template == "NpcOwl" && p.EndsWith("/Mouth", StringComparison.Ordinal))).ToList();
        Assert.True(unbound.Count == 0, $"{template}: no object at {string.Join(", ", unbound)}");
        Assert.NotNull(go.transform.Find(CharacterBuilder.NeckPath(template)));
        // Lets the animation run for 30 frames, since a fault may appear only while it plays.
        host.Step(30);
        Assert.Empty(host.world.errors);
    }

    [Fact]
    public void Walk_and_run_clips_call_the_footstep_receivers_and_the_cats_cries_make_a_sound()
    {
        using var host = Host();
        var player = Kit.Controller(CharacterBuilder.PlayerController);
        var cat = Kit.Controller(CharacterBuilder.CatController);
        // Writes a clip's events as "name@seconds" in clip order, so one string checks receiver
        // names, times and count together.
        string Events(AnimatorController c, string state) =>
            string.Join(" ", c.layers[0].FindState(Animator.StringToHash(state))!.clip!.events.Select(e => $"{e.functionName}@{e.time}"));
        // Two steps per cycle: a walk calls at 0 and 0.4 seconds, a run at 0 and 0.25.
        Assert.Equal("AnimEvent_FootstepWalk@0 AnimEvent_FootstepWalk@0.4", Events(player, "Walk"));
        Assert.Equal("AnimEvent_FootstepRun@0 AnimEvent_FootstepRun@0.25", Events(player, "Run"));
        Assert.Equal("AnimalSound@0.3", Events(cat, "A_cry"));
        Assert.Equal("AnimalSound@0.3", Events(cat, "B_cry"));
    }

    /// <summary>
    /// One animator goes through the whole sequence, and each step starts from the state the last
    /// one reached, so the order of the lines matters.
    /// </summary>
    [Fact]
    public void The_player_controller_follows_the_locomotion_parameters()
    {
        using var host = Host();
        GameObject boy = null!;
        host.Start(() => boy = CharacterBuilder.BuildBoy());
        var a = boy.GetComponent<Animator>()!;
        // During a transition the state being entered is reported, so a blend that has begun
        // counts as arrived.
        string State() => a.IsInTransition(0) ? a.GetNextAnimatorStateInfo(0).name : a.GetCurrentAnimatorStateInfo(0).name;
        // Time is stepped before the check, so the parameter set just before has the given seconds
        // to take effect.
        void Expect(string state, float seconds = 0.5f) { host.StepSeconds(seconds); Assert.Equal(state, State()); }

        a.SetFloat("Speed", 0.2f); Expect("Walk");
        a.SetFloat("Speed", 0.5f); Expect("Run");
        a.SetFloat("Speed", 0f); Expect("Idle");
        a.SetBool("IsJumping", true); Expect("Jump", 0.2f);
        a.SetBool("IsJumping", false); a.SetBool("IsFalling", true); Expect("Fall", 0.3f);
        // Landing is a short state of its own: it shows 0.1 seconds after the fall ends and gives
        // way to Idle without any further parameter.
        a.SetBool("IsFalling", false); Expect("Land", 0.1f); Expect("Idle", 0.6f);
        a.SetBool("IsPushing", true); Expect("Push");
        a.SetBool("IsPushing", false); Expect("Idle");
        // Climb is triggered once and returns to Idle by itself, as Throw does below.
        a.SetTrigger("Climb"); Expect("Climb", 0.2f); Expect("Idle", 1.2f);
        a.CrossFadeInFixedTime("Throw", 0.02f); Expect("Throw", 0.1f); Expect("Idle", 0.8f);
        // Wave is still running after 2 seconds, unlike Throw. Walking must then be able to break
        // it off.
        a.CrossFadeInFixedTime("Wave", 0.2f); Expect("Wave", 2f);
        a.SetFloat("Speed", 0.2f); Expect("Walk", 0.3f);
    }

    [Theory]
    [MemberData(nameof(Templates))]
    public void Each_character_prefab_is_what_its_builder_makes_and_loads_as_content(string template)
    {
        using var host = Host();
        var path = Path.Combine(HeadlessHost.RepoContentPath(), "prefabs", CharacterPrefabs.Folder, template + ".json");
        string json = "";
        host.Start(() => json = CharacterBuilder.PrefabJson(template));
        // MIRELO_WRITE_PREFABS=1 dotnet test --filter Each_character_prefab regenerates the files after a builder change.
        if (Environment.GetEnvironmentVariable("MIRELO_WRITE_PREFABS") == "1") File.WriteAllText(path, json);
        Assert.True(File.Exists(path), $"no prefab {path}");
        // The text has to match exactly, so any change to the builder's output calls for writing
        // the files again.
        Assert.True(File.ReadAllText(path) == json, $"{path} differs from CharacterBuilder.Build(\"{template}\"); regenerate it");

        // Loads the prefab through the content loader as well, because matching text alone does
        // not show that it can be instantiated.
        var copy = EngineObject.Instantiate(ContentLoader.current.GetPrefab($"{CharacterPrefabs.Folder}/{template}"));
        var a = copy.GetComponent<Animator>();
        Assert.Equal(template != "NpcSign", a != null);
        host.Step(10);
        Assert.Empty(host.world.errors);
    }

    [Fact]
    public void Every_controller_under_content_anims_loads()
    {
        using var host = Host();
        var root = Path.Combine(HeadlessHost.RepoContentPath(), "anims");
        // Files under "clips" are left out because they are not loaded as controllers. The test is
        // on the start of the relative path, so any name beginning with "clips" is skipped.
        var files = Directory.EnumerateFiles(root, "*.json", SearchOption.AllDirectories)
            .Where(f => !Path.GetRelativePath(root, f).StartsWith("clips", StringComparison.Ordinal)).ToList();
        // Without this an empty or wrong folder would pass, having nothing to load.
        Assert.NotEmpty(files);
        var errors = new List<string>();
        foreach (var f in files)
        {
            // Content errors are collected so that one run lists every bad file; any other
            // exception ends the test at once.
            try { AnimationFiles.LoadController(f); }
            catch (ContentException e) { errors.Add(e.Message); }
        }
        Assert.True(errors.Count == 0, string.Join("\n", errors));
    }
}
