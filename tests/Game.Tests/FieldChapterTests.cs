using Mirelo;
using OskaFramework;

namespace Game.Tests;

/// <summary>Chapter starts from a field scene: the preset replaces the progress, the chapter's scene
/// saves on entry; any other index goes back to the checkpoint untouched.</summary>
public class FieldChapterTests
{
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
        Assert.True(store.playerStatusData.playSeconds < 10, "play time starts again");
        Assert.Equal(3, store.gameSettingsData.bgmVolume);

        game.host.RunUntil(() => game.ReadRecord<PlayerStatusData>().currentScene == SceneName.FieldScene_Girl_3, 600, "the chapter's checkpoint saved");
        Assert.Equal(0, game.ReadRecord<PlayerStatusData>().posId);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(7)]
    [InlineData(-1)]
    public void Any_other_index_goes_back_to_the_checkpoint_without_resetting(int index)
    {
        using var game = TestGame.StartAt(SceneName.FieldScene_Boy_1, PreparePlayedSave);
        Mirelo.Game.service.chapter.GoToChapter(index);
        game.WaitForField(SceneName.FieldScene_Girl_2);

        Assert.Equal(3, TestGame.context!.startPosId);
        Assert.Equal(7, Mirelo.Game.store.playerResourceData.coin);
        Assert.True(Mirelo.Game.store.gameFlagData.IsEventFlagOn(1009));
    }

    [Theory]
    [InlineData(4, true)]
    [InlineData(5, false)]
    public void Only_chapter_4_fades_the_music_out_while_the_screen_goes_white(int chapter, bool fades)
    {
        using var game = TestGame.StartAt(SceneName.FieldScene_Boy_2);
        var bgm = (OskaFramework.Production.AudioPlayer)Oska.bgm;
        var clip = Oska.resource.GetAudio(AssetAddress.BGM_Stage_3);
        var music = bgm.sourcePool.states.Single(st => st.source.isPlaying && st.source.clip == clip).source;
        float before = music.volume;
        Mirelo.Game.service.chapter.GoToChapter(chapter);
        game.host.StepSeconds(0.5f);
        Assert.Equal(fades, music.volume < before * 0.8f);
    }
}
