/*
 * Starts a game on a prepared save, calls GoToChapter on the chapter service and compares two
 * copies of the progress: the store in memory and the records read back with ReadRecord. The store
 * is already replaced when the call returns, while the records follow after the new scene is
 * entered, so tests that expect a save poll for it with RunUntil. All the tests but the music one
 * start from PreparePlayedSave, whose values tell a reset from a leftover.
 */
using Mirelo;
using OskaFramework;

namespace Game.Tests;

/// <summary>Chapter starts from a field scene: the preset replaces the progress, the chapter's scene
/// saves on entry; any other index goes back to the checkpoint untouched.</summary>
public class FieldChapterTests
{
    /// <summary>
    /// No preset has 7 coins, key 8 or event flag 1009, so any of them found after a chapter start
    /// is a leftover. The checkpoint, start position 3 in FieldScene_Girl_2, lies in another scene
    /// than the ones the tests start in, so going back to it shows as a change of scene.
    /// </summary>
    static void PreparePlayedSave(UserDataStore s)
    {
        s.playerResourceData.coin = 7;
        s.playerResourceData.keys.Add(8);
        s.gameFlagData.SetCoinFlag(1001);
        s.gameFlagData.SetEventFlag(1009);
        s.playerStatusData.playSeconds = 500;
        s.playerStatusData.currentScene = SceneName.FieldScene_Girl_2;
        s.playerStatusData.posId = 3;
    }

    [Fact]
    public void Chapter_6_resets_the_progress_applies_its_preset_and_saves_on_entering_its_scene()
    {
        using var game = TestGame.StartAt(SceneName.FieldScene_Boy_1, PreparePlayedSave);
        Mirelo.Game.store.gameSettingsData.bgmVolume = 3;
        Mirelo.Game.service.chapter.GoToChapter(6);
        game.WaitForField(SceneName.FieldScene_Girl_3);

        var store = Mirelo.Game.store;
        var r = store.playerResourceData;
        Assert.Equal((800, 800, 800, 800), (r.coin, r.dia, r.star, r.heart));
        Assert.Equal([1, 2, 3, 4, 5, 6], r.keys);
        Assert.True(store.gameFlagData.IsEventFlagOn(FieldSceneConst.GimmickUnlockFlag));
        Assert.True(store.gameFlagData.IsEventFlagOn(FieldSceneConst.PaperPlaneUnlockFlag));
        Assert.False(store.gameFlagData.IsEventFlagOn(1009));
        Assert.False(store.gameFlagData.IsCoinFlagOn(1001));
        // A counter left alone would read at least the save's 500 seconds; the margin of 10 allows
        // for time that passes while the scene comes up.
        Assert.True(store.playerStatusData.playSeconds < 10, "play time starts again");
        Assert.Equal(3, store.gameSettingsData.bgmVolume);

        // Standing in the scene does not yet mean that its checkpoint is written, so the record is
        // polled until it names the new scene.
        game.host.RunUntil(() => game.ReadRecord<PlayerStatusData>().currentScene == SceneName.FieldScene_Girl_3, 600, "the chapter's checkpoint saved");
        Assert.Equal(0, game.ReadRecord<PlayerStatusData>().posId);
    }

    // The six presets as the chapter table gives them: scene, keys, coin/dia/star/heart, event flags, doors.
    public static TheoryData<int, string, int[], int[], int[], int[]> Presets => new()
    {
        { 1, SceneName.FieldScene_Boy_1, [], [0, 0, 0, 0], [], [] },
        { 2, SceneName.FieldScene_Girl_1, [1, 2], [30, 5, 3, 9], [1001, 1002, 2001], [1001, 2001, 2004, 2005] },
        { 3, SceneName.FieldScene_Boy_4, [1, 2], [60, 50, 35, 45], [1001, 1002, 2001, 1003, 1004], [1001, 2001, 2004, 2005, 2003, 3001] },
        { 4, SceneName.FieldScene_Girl_2, [1, 2, 3, 4], [100, 290, 260, 300], [1001, 1002, 2001, 1003, 1004, 1005], [1001, 2001, 2004, 2005, 2003, 3001] },
        { 5, SceneName.FieldScene_Boy_5, [1, 2, 3, 4], [100, 310, 280, 320], [1001, 1002, 2001, 1003, 1004, 1005, 1006, 1007, 2002],
            [1001, 2001, 2004, 2005, 2003, 3001, 3002] },
        { 6, SceneName.FieldScene_Girl_3, [1, 2, 3, 4, 5, 6], [800, 800, 800, 800], [1001, 1002, 2001, 1003, 1004, 1005, 1006, 1007, 2002, 1008],
            [1001, 2001, 2004, 2005, 2003, 3001, 3002] },
    };

    /// <summary>
    /// The progress is compared straight after GoToChapter, before any wait, so the whole reset has
    /// to happen within the call. Chapter 4 leaves for the very scene the save's checkpoint is in;
    /// there the start position, 0 and not 3, tells a chapter start from a return.
    /// </summary>
    [Theory]
    [MemberData(nameof(Presets))]
    public void Each_chapter_replaces_the_progress_by_its_preset_and_leaves_for_its_scene(
        int chapter, string scene, int[] keys, int[] counters, int[] eventFlags, int[] doors)
    {
        using var game = TestGame.StartAt(SceneName.FieldScene_Boy_1, PreparePlayedSave);
        var store = Mirelo.Game.store;
        store.gameSettingsData.seVolume = 2;
        Mirelo.Game.globalStore.globalFlagData.isGameCleared = true;
        Mirelo.Game.service.chapter.GoToChapter(chapter);

        var r = store.playerResourceData;
        Assert.Equal(keys, r.keys);
        Assert.Equal(counters, new[] { r.coin, r.dia, r.star, r.heart });
        Assert.Equal(eventFlags.Order(), store.gameFlagData.eventHash.Order());
        Assert.Equal(doors.Order(), store.gameFlagData.doorHash.Order());
        Assert.Empty(store.gameFlagData.coinHash);
        Assert.Equal(2, store.gameSettingsData.seVolume);
        Assert.True(Mirelo.Game.globalStore.globalFlagData.isGameCleared);
        game.WaitForField(scene);
        Assert.Equal(0, TestGame.context!.startPosId);
    }

    [Fact]
    public void Chapter_1_saves_its_fresh_start_on_entering_lighthouse_point()
    {
        using var game = TestGame.StartAt(SceneName.FieldScene_Boy_2, PreparePlayedSave);
        Mirelo.Game.service.chapter.GoToChapter(1);
        game.WaitForField(SceneName.FieldScene_Boy_1);
        game.host.RunUntil(() => game.ReadRecord<PlayerStatusData>().currentScene == SceneName.FieldScene_Boy_1, 600, "the chapter's checkpoint saved");
        Assert.Equal(0, game.ReadRecord<PlayerStatusData>().posId);
        var saved = game.ReadRecord<PlayerResourceData>();
        Assert.Equal((0, 0), (saved.coin, saved.keys.Count));
    }

    [Fact]
    public void Outside_a_field_scene_a_chapter_start_does_nothing()
    {
        using var game = TestGame.Boot(prepareSave: PreparePlayedSave);
        game.WaitUntilSettledIn<TitleSceneContext>();
        // Counted once the title has settled, so the boot's own transitions are left out; the 30
        // steps after the call give a late one time to start.
        int transitions = game.transitionsStarted;
        Mirelo.Game.service.chapter.GoToChapter(2);
        game.Step(30);
        Assert.Equal(transitions, game.transitionsStarted);
        Assert.Equal(7, Mirelo.Game.store.playerResourceData.coin);
    }

    /// <summary>
    /// 0 and 7 are the nearest indexes on either side of chapters 1 to 6.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(7)]
    [InlineData(-1)]
    public void Any_other_index_goes_back_to_the_checkpoint_without_resetting(int index)
    {
        using var game = TestGame.StartAt(SceneName.FieldScene_Boy_1, PreparePlayedSave);
        // Picked up since the last save: kept in memory, not written by going back.
        Mirelo.Game.store.playerResourceData.Coin.Add(2);
        Mirelo.Game.service.chapter.GoToChapter(index);
        game.WaitForField(SceneName.FieldScene_Girl_2);
        // Gives a save on entry time to be written, so that the 7 coins still on record below show
        // that none was, while the store holds 7 + 2 = 9.
        game.Step(60);

        Assert.Equal(3, TestGame.context!.startPosId);
        Assert.Equal(9, Mirelo.Game.store.playerResourceData.coin);
        Assert.True(Mirelo.Game.store.gameFlagData.IsEventFlagOn(1009));
        Assert.Equal(7, game.ReadRecord<PlayerResourceData>().coin);
        Assert.Equal((SceneName.FieldScene_Girl_2, 3), (game.ReadRecord<PlayerStatusData>().currentScene, game.ReadRecord<PlayerStatusData>().posId));
    }

    [Theory]
    [InlineData(4, true)]
    [InlineData(5, false)]
    public void Only_chapter_4_fades_the_music_out_while_the_screen_goes_white(int chapter, bool fades)
    {
        using var game = TestGame.StartAt(SceneName.FieldScene_Boy_2);
        var bgm = (OskaFramework.Production.AudioPlayer)Oska.bgm;
        var clip = Oska.resource.GetAudio(AssetAddress.BGM_Stage_3);
        // Single also checks that the stage's music plays exactly once. The source is kept because
        // its volume is read again during the change of scene.
        var music = bgm.sourcePool.states.Single(st => st.source.isPlaying && st.source.clip == clip).source;
        float before = music.volume;
        Mirelo.Game.service.chapter.GoToChapter(chapter);
        game.host.StepSeconds(0.5f);
        // Less than 80 percent of the starting volume after half a second counts as fading:
        // chapter 4 has to fall below that, chapter 5 must not.
        Assert.Equal(fades, music.volume < before * 0.8f);
    }
}
