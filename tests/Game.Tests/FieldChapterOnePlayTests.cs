using Mirelo;

namespace Game.Tests;

/// <summary>Chapter 1 played from a new game by walking, talking, checking and answering only: the
/// records it ends with come from play, none are set by the test.</summary>
public class FieldChapterOnePlayTests
{
    [Fact]
    public void Chapter_1_from_the_title_to_windmill_hill()
    {
        using var game = TestGame.Boot();
        ChapterScripts.NewGame(game);
        ChapterScripts.PlayChapterOne(game);
        ChapterBoundaries.Check(ChapterBoundaries.OneToTwo);
    }
}
