/*
 * Runs the background music and sound effect players through Oska.bgm and Oska.se and reads the
 * resulting AudioSource states straight from each player's source pool. Playback calls go through
 * fw.host.Start, and fw.Step then advances time by a fixed frame length, so each expected volume
 * can be worked out from a frame count. A test boots its own FwHost and disposes it at the end,
 * because the players hang off the static Oska facade. Clips made on the spot are played by
 * reference, while on-demand tests register clips in FakeAssets and follow their reference counts
 * in the resource store.
 */
using Engine;
using OskaFramework;
using OskaFramework.Production;

namespace Framework.Tests;

/// <summary>The players on the null audio device: playback advances by frame time, nothing is heard.</summary>
public class AudioPlayerTests
{
    /// <summary>
    /// Registers the clips before booting, with the clip name doubling as its address. The caller
    /// owns the returned host and has to dispose it. The default frame is 1/60 s, so 30 steps make
    /// half a second.
    /// </summary>
    static (FwHost fw, FakeAssets assets) Boot(float dt = 1f / 60f, float clipSeconds = 5f, params string[] clips)
    {
        var fw = new FwHost(dt);
        var assets = new FakeAssets();
        foreach (var c in clips) assets.assets[c] = FakeAssets.Clip(c, clipSeconds);
        fw.Boot(assets: assets);
        return (fw, assets);
    }

    /// <summary>
    /// The pool is reached by casting to the concrete AudioPlayer, so this works only while a
    /// context with that player type is installed.
    /// </summary>
    static IReadOnlyList<AudioSourceState> Sources(IAudioPlayer p) => ((AudioPlayer)p).sourcePool.states;
    /// <summary>
    /// Compares clips by reference and skips sources that are not playing. Null therefore means
    /// never started, stopped, paused, or that the source has since been given another clip. If two
    /// sources play the same clip, the first in pool order is returned.
    /// </summary>
    static AudioSourceState? PlayingWith(IAudioPlayer p, AudioClip c) => Sources(p).FirstOrDefault(s => s.source.isPlaying && s.source.clip == c);

    [Fact]
    public void Bgm_keeps_the_playing_clip_and_replaces_it_with_another()
    {
        var (fw, _) = Boot();
        using var __ = fw;
        var a = FakeAssets.Clip("a");
        var b = FakeAssets.Clip("b");
        fw.host.Start(() => Oska.bgm.Play(a));
        // Half a second into a one-second clip the position is well away from zero, so a restart
        // by the second Play would show up in the time comparison.
        fw.Step(30);
        var first = PlayingWith(Oska.bgm, a)!;
        Assert.True(first.source.loop);
        float played = first.source.time;
        fw.host.Start(() => Oska.bgm.Play(a));
        Assert.Equal(played, first.source.time); // not restarted
        fw.host.Start(() => Oska.bgm.Play(b));
        Assert.Null(PlayingWith(Oska.bgm, a));
        Assert.NotNull(PlayingWith(Oska.bgm, b));
        Assert.Single(Sources(Oska.bgm), s => s.source.isPlaying);
    }

    [Theory]
    [InlineData(0, 0f)]      // same frame: silent
    [InlineData(5, 0.8f)]    // 0.025 s later
    [InlineData(8, 0.9f)]    // 0.04 s later
    [InlineData(12, 1f)]     // 0.06 s later: as asked
    public void Se_softens_the_same_clip_started_again_within_a_few_frames(int framesBetween, float expected)
    {
        // A 5 ms frame gives the fine spacing the cases need: 5 frames are 0.025 s and 8 are 0.04
        // s, whereas one default frame already lasts about 0.017 s.
        var (fw, _) = Boot(dt: 0.005f);
        using var __ = fw;
        var clip = FakeAssets.Clip("hit");
        fw.host.Start(() => Oska.se.Play(clip));
        fw.Step(framesBetween);
        fw.host.Start(() => Oska.se.Play(clip));
        // Both sources hold the same clip, so PlayingWith would return whichever comes first in
        // the pool. The pool's current source is the one the latest Play took.
        var second = ((AudioPlayer)Oska.se).sourcePool.currentSourceState!;
        Assert.Equal(expected, second.source.volume, 3);
        Assert.Equal(2, Sources(Oska.se).Count(s => s.source.isPlaying));
    }

    [Fact]
    public void Lowering_the_user_volume_lowers_a_running_fade_in_but_not_a_running_fade_out()
    {
        var (fw, _) = Boot();
        using var __ = fw;
        var a = FakeAssets.Clip("a");
        var b = FakeAssets.Clip("b");
        fw.host.Start(() => Oska.bgm.FadeIn(a, 1f).Forget());
        fw.Step(30);
        var fadingIn = PlayingWith(Oska.bgm, a)!;
        Assert.InRange(fadingIn.source.volume, 0.2f, 0.3f); // r² at r = 0.5
        fw.host.Start(() => Oska.bgm.userMasterVolume = 0.5f);
        // With the 30 frames before, this makes 70 frames or about 1.17 s, past the end of the
        // one-second fade. The volume has to settle at the new user volume, not at 1.
        fw.Step(40);
        Assert.Equal(0.5f, fadingIn.source.volume, 3);

        // Gives the music player its full volume back and moves on to the effect player for the
        // fade-out half of the test.
        fw.host.Start(() => { Oska.bgm.userMasterVolume = 1f; Oska.se.Play(b); });
        fw.Step(2);
        fw.host.Start(() => Oska.se.FadeOut(1f, b).Forget());
        // The effect has run 32 frames by now, about 0.53 s of its one-second clip, so it cannot
        // end by itself before the last check.
        fw.Step(30);
        var fadingOut = PlayingWith(Oska.se, b)!;
        float before = fadingOut.source.volume;
        fw.host.Start(() => Oska.se.userMasterVolume = 0.1f);
        // Checked before any step: setting the user volume must not write to a source that is
        // fading out.
        Assert.Equal(before, fadingOut.source.volume);
        fw.Step(1);
        // One more frame carries the fade a little further down its own curve. At about half way
        // that is near 0.23, still clear of the new user volume of 0.1, so a drop to 0.1 or below
        // would mean the setting had cut in.
        Assert.True(fadingOut.source.volume < before && fadingOut.source.volume > 0.1f);
    }

    [Fact]
    public void FadeOut_jumps_to_full_volume_falls_along_the_curve_and_stops_the_sources()
    {
        var (fw, _) = Boot();
        using var __ = fw;
        var a = FakeAssets.Clip("a");
        fw.host.Start(() => Oska.bgm.Play(a, volume: 0.4f));
        fw.Step(5);
        var s = PlayingWith(Oska.bgm, a)!;
        Assert.Equal(0.4f, s.source.volume, 4);
        Task? fade = null;
        fw.host.Start(() => fade = Oska.bgm.FadeOut(0.2f));
        // The jump from 0.4 to 1 happens inside the FadeOut call itself, before a frame has
        // passed.
        Assert.Equal(1f, s.source.volume);
        // A 0.2 s fade takes 12 frames. The loop stops at 11 so that it samples only while the
        // fade is running. At k = 6, r is 0.5 and the expected volume is 0.25; at k = 11 it is
        // about 0.007.
        for (int k = 1; k <= 11; k++)
        {
            fw.Step();
            float r = MathF.Min(k / 60f / 0.2f, 1f);
            Assert.Equal((1 - r) * (1 - r), s.source.volume, 3);
        }
        fw.RunUntil(() => fade!.IsCompleted, 30);
        Assert.False(s.source.isPlaying);
    }

    [Fact]
    public void Ducking_lowers_holds_and_restores_the_volume()
    {
        var (fw, _) = Boot();
        using var __ = fw;
        var clip = FakeAssets.Clip("a");
        var bgm = (AudioPlayer)Oska.bgm;
        Task? duck = null;
        // The samples below show how the arguments act: 2 s in all, down to 0.3, with 0.5 s for
        // the way down and 0.5 s for the way back. Music loops, so the one-second clip is still
        // playing after 130 frames.
        fw.host.Start(() => { bgm.Play(clip); duck = bgm.Ducking(2f, 0.3f, 0.5f, 0.5f); });
        var s = PlayingWith(bgm, clip)!;
        var samples = new List<(float at, float duck, float volume)>();
        for (int k = 1; k <= 130; k++) { fw.Step(); samples.Add((k / 60f, bgm.duckingVolume, s.source.volume)); }
        // Picks the sample nearest to the asked time and returns the player's ducking factor, not
        // the source volume. The times used fall on whole frames, for example 0.25 s on frame 15.
        float At(float seconds) => samples.MinBy(x => MathF.Abs(x.at - seconds)).duck;
        // Half way down, a quadratic ease-out has covered 1 - 0.5² = 0.75 of the drop: 1 - 0.7 ×
        // 0.75 = 0.475.
        Assert.Equal(0.475, At(0.25f), 0.01);   // Out2 halfway down
        Assert.Equal(0.3, At(0.6f), 0.001);
        Assert.Equal(0.3, At(1.45f), 0.001);
        Assert.Equal(0.65, At(1.75f), 0.03);    // linear halfway up
        Assert.Equal(1, At(2.1f), 0.001);
        Assert.All(samples, x => Assert.Equal(x.duck, x.volume, 4)); // the playing source follows
        Assert.True(duck!.IsCompleted);
    }

    [Fact]
    public void A_seventeenth_sound_takes_the_least_recently_used_source()
    {
        var (fw, _) = Boot();
        using var __ = fw;
        var clips = Enumerable.Range(0, 17).Select(i => FakeAssets.Clip($"c{i}")).ToArray();
        // The clips differ from each other, so the softening of a repeated clip plays no part, and
        // they start in one frame, so the order of the calls alone decides which source is oldest.
        fw.host.Start(() => { foreach (var c in clips) Oska.se.Play(c); });
        Assert.Null(PlayingWith(Oska.se, clips[0]));
        Assert.NotNull(PlayingWith(Oska.se, clips[16]));
        Assert.Equal(16, Sources(Oska.se).Count(s => s.source.isPlaying));
        // The source taken over is the one that held the first clip. It sits at index 1, so a
        // fresh pool hands out index 1 first and not index 0.
        Assert.Same(Sources(Oska.se)[1], PlayingWith(Oska.se, clips[16]));
    }

    [Fact]
    public void CrossFade_fades_the_old_music_from_where_it_is_while_the_new_one_comes_in()
    {
        var (fw, _) = Boot();
        using var __ = fw;
        var a = FakeAssets.Clip("a");
        var b = FakeAssets.Clip("b");
        // A master volume other than 1 reveals a fade-out that begins at full volume, as FadeOut
        // does, in place of the current level.
        Oska.bgm.systemMasterVolume = 0.65f;
        fw.host.Start(() => Oska.bgm.Play(a));
        fw.Step(5);
        var old = PlayingWith(Oska.bgm, a)!;
        Assert.Equal(0.65f, old.source.volume, 4);
        Task? cross = null;
        fw.host.Start(() => cross = Oska.bgm.CrossFade(b, 0.5f, 0.2f, 0.5f));
        Assert.Equal(0.65f, old.source.volume, 4); // no jump at the start
        fw.Step(6);
        Assert.Null(PlayingWith(Oska.bgm, b)); // the fade-in waits 0.2 s
        // Twenty frames in all, about 0.33 s: past the 0.2 s wait but short of the 0.5 s fade-out,
        // so both clips sound. On the (1 - r)² curve the old one would be near 0.65 × 0.11 = 0.07,
        // inside the range checked below.
        fw.Step(14);
        var incoming = PlayingWith(Oska.bgm, b)!;
        Assert.NotSame(old, incoming);
        Assert.True(old.source.isPlaying);
        Assert.InRange(old.source.volume, 0.01f, 0.3f);
        fw.RunUntil(() => cross!.IsCompleted, 120);
        Assert.False(old.source.isPlaying);
        Assert.Equal(0.65f, incoming.source.volume, 3);
        Assert.True(incoming.source.loop);
    }

    [Fact]
    public void PlayOndemand_releases_only_the_reference_it_took()
    {
        var (fw, assets) = Boot(clipSeconds: 0.1f, clips: ["SE-Owned", "SE-Ondemand"]);
        using var __ = fw;
        var store = Oska.resource;
        Task? t = null;
        // Gives the clip an owner that holds one global reference before the player touches it.
        fw.host.Start(() => t = store.RetainGlobalWithAutoLoad("SE-Owned"));
        fw.RunUntil(() => t!.IsCompleted);

        // The clip is already loaded, so playing it takes no further reference and its end has
        // none to give back.
        fw.host.Start(() => t = Oska.se.PlayOndemand("SE-Owned"));
        fw.RunUntil(() => t!.IsCompleted);
        fw.host.Start(() => t = Oska.se.PlayOndemand("SE-Ondemand"));
        fw.RunUntil(() => t!.IsCompleted);
        // The task completes once the sound has started, not when it ends, so the reference is
        // still held here.
        Assert.Equal(1, store.registry.GetEntry("SE-Ondemand")!.globalScopeRefCount);
        Assert.NotNull(PlayingWith(Oska.se, store.GetAudio("SE-Ondemand")!));

        fw.Step(30); // both 0.1 s sounds end; the players notice on their next update
        Assert.NotNull(store.GetAudio("SE-Owned"));          // another owner's clip stays
        Assert.Equal(1, store.registry.GetEntry("SE-Owned")!.globalScopeRefCount);
        Assert.False(assets.releases.ContainsKey("SE-Owned"));
        Assert.Null(store.GetAudio("SE-Ondemand"));          // the on-demand clip went with its sound
        Assert.Equal(0, store.registry.GetEntry("SE-Ondemand")!.globalScopeRefCount);
        Assert.Equal(1, assets.releases["SE-Ondemand"]);
    }

    [Fact]
    public void A_paused_on_demand_sound_keeps_its_clip_and_an_unknown_address_stops_nothing()
    {
        var (fw, _) = Boot(clipSeconds: 0.5f, clips: ["SE-Long"]);
        using var __ = fw;
        var other = FakeAssets.Clip("other");
        Task? t = null;
        fw.host.Start(() => { Oska.se.Play(other); t = Oska.se.PlayOndemand("SE-Long"); });
        fw.RunUntil(() => t!.IsCompleted);
        // The first address has no loaded clip. Stop must treat that as nothing to stop, which the
        // still playing other clip shows.
        fw.host.Start(() => { Oska.se.Stop("Not-Loaded"); Oska.se.Pause("SE-Long"); });
        Assert.NotNull(PlayingWith(Oska.se, other));
        // One second is twice the clip's length. A paused source is not playing, yet it must not
        // be taken for a finished one, or the clip would be released while Resume still needs it.
        fw.Step(60);
        Assert.NotNull(Oska.resource.GetAudio("SE-Long"));
        fw.host.Start(() => Oska.se.Resume("SE-Long"));
        // More than enough for the rest of the half-second clip, after which the player gives up
        // its reference and the clip is unloaded.
        fw.Step(60);
        Assert.Null(Oska.resource.GetAudio("SE-Long"));
    }
}
