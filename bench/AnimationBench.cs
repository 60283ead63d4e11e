using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Characters;
using Mirelo.Cast;
using Engine.Testing;

namespace Bench;

/// <summary>One frame of animation for 40 characters (players walking and running, NPCs in talk
/// motions, cats idling, the giant asleep): advance, transitions, events and the pose written to
/// every bone. Goal: at most 0.5 ms per frame and no allocation.</summary>
[MemoryDiagnoser]
public class AnimationBench
{
    public sealed class Steps : Behaviour
    {
        public int count;
        void AnimEvent_FootstepWalk() => count++;
        void AnimEvent_FootstepRun() => count++;
    }

    AnimationSystem _system = null!;
    readonly List<Animator> _animators = new();
    int _frame;

    [GlobalSetup]
    public void Setup()
    {
        Log.toConsole = false;
        var world = World.Create(new SimulatedClock());
        Application.contentPath = HeadlessHost.RepoContentPath();
        Application.isHeadless = true;
        ContentSceneSource.Install(world, Application.contentPath);
        string[] npcs = { "NpcElder", "NpcElderWoman", "NpcWoman", "NpcMan", "NpcChild", "NpcSailor", "NpcPaperFolk", "NpcPaperMaster", "NpcCloudFolk", "NpcOwl", "NpcTeo", "NpcMireloSmall" };
        string[] talk = { "Talk", "Nod", "Wave", "Laugh", "Think", "Cheer", "Point", "Sad", "Idle" };
        string[] cat = { "A_idle", "A_eat", "B_idle", "B_wash", "B_picks", "B_drink", "C_sleep" };
        for (int i = 0; i < 40; i++)
        {
            GameObject go;
            if (i < 12)
            {
                go = i % 2 == 0 ? CharacterBuilder.BuildBoy() : CharacterBuilder.BuildGirl();
                go.AddComponent<Steps>();
                go.GetComponent<Animator>()!.SetFloat("Speed", i % 3 == 0 ? 0.45f : 0.2f);
            }
            else if (i < 30)
            {
                go = CharacterBuilder.BuildNpc(npcs[i % npcs.Length]);
                go.GetComponent<Animator>()!.Play(talk[i % talk.Length], 0, (i % 7) / 7f);
            }
            else if (i < 39)
            {
                go = CharacterBuilder.BuildCat((CatCoat)(i % 7));
                go.GetComponent<Animator>()!.Play(cat[i % cat.Length], 0, (i % 5) / 5f);
            }
            else go = CharacterBuilder.BuildNpc("NpcMireloGiant");
            go.transform.position = new System.Numerics.Vector3(i % 8 * 1.5f, 0, i / 8 * 2f);
            _animators.Add(go.GetComponent<Animator>()!);
        }
        _system = world.Service<AnimationSystem>();
        Time.deltaTime = Time.unscaledDeltaTime = 1f / 60f;
        for (int i = 0; i < 120; i++) _system.PreLateUpdate();
    }

    /// <summary>A steady frame: everyone in a state, walkers firing footsteps.</summary>
    [Benchmark(Baseline = true)]
    public void Animate40() => _system.PreLateUpdate();

    /// <summary>Every character starts a cross-fade every 20 frames, so most frames blend two poses.</summary>
    [Benchmark]
    public void Animate40CrossFading()
    {
        if (_frame++ % 20 == 0)
            for (int i = 12; i < _animators.Count; i++)
            {
                var a = _animators[i];
                var states = a.controller!.layers[0].states;
                a.CrossFadeInFixedTime(states[(_frame / 20 + i) % states.Count].nameHash, 0.3f);
            }
        _system.PreLateUpdate();
    }
}
