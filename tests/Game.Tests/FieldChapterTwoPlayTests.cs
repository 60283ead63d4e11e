using Mirelo;

namespace Game.Tests;

/// <summary>Chapters 2 and 3 played from their presets by walking, talking, checking and answering only:
/// every record they end with comes from play.</summary>
public class FieldChapterTwoPlayTests
{
    [Fact]
    public void Chapter_2_from_windmill_hill_through_the_harbour_and_the_old_town_to_the_terraces()
    {
        using var game = ChapterBoundaries.FromPreset(ChapterBoundaries.OneToTwo);
        ChapterScripts.PlayChapterTwo(game);
        ChapterBoundaries.Check(ChapterBoundaries.TwoToThree);
    }

    [Fact]
    public void Chapter_3_from_the_bottom_gate_up_the_terraces_by_their_wonders_to_the_gust()
    {
        using var game = ChapterBoundaries.FromPreset(ChapterBoundaries.TwoToThree);
        ChapterScripts.PlayChapterThree(game);
        ChapterBoundaries.Check(ChapterBoundaries.ThreeToFour);
    }

    [Fact]
    public void The_end_of_chapter_1_played_on_reaches_the_chapter_2_preset()
    {
        // Back at the belfry after the bell, as chapter 1 leaves Teo there; the boathouse door is still shut.
        using var game = TestGame.StartAt(SceneName.FieldScene_Boy_2, s =>
        {
            foreach (var f in new[] { 1001, 2001 }) s.gameFlagData.SetEventFlag(f);
            foreach (var d in new[] { 1001, 2001, 2004 }) s.gameFlagData.OpenDoorByDirectId(d);
            s.playerResourceData.AddKey(1);
            s.playerResourceData.AddKey(2);
            s.playerResourceData.coin = 30;
        }, startPos: 1);
        game.WalkTo("BoathouseFront");
        ChapterScripts.IntoTheBoathouse(game);
        ChapterBoundaries.Check(ChapterBoundaries.OneToTwo);

        // The chapter 2 preset's keys, story flags and doors are the ones the finale left.
        int loads = game.loadedScenes.Count;
        Mirelo.Game.service.chapter.GoToChapter(2);
        game.WaitUntil(() => game.loadedScenes.Count > loads, "the chapter's scene loading");
        game.WaitForField(SceneName.FieldScene_Girl_1);
        ChapterBoundaries.Check(ChapterBoundaries.OneToTwo);
    }
}
