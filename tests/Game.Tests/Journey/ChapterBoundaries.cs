using Engine;
using Mirelo;

namespace Game.Tests;

/// <summary>The state at the moment the next chapter's start scene is entered: the keys, the story and
/// unlock flags (1001–1008, 2001–2002) and the opened doors every complete play arrives with, and the
/// chapter whose preset starts from the same. Continuous play carries more (coins, gems, local flags),
/// which no row looks at.</summary>
static class ChapterBoundaries
{
    /// <param name="name">The boundary, as failures name it.</param>
    /// <param name="scene">The scene entered across it, at <paramref name="startPos"/>.</param>
    /// <param name="preset">The chapter whose preset gives these keys, flags and doors; null when none follows.</param>
    public sealed record Row(string name, string scene, int startPos, int[] keys, int[] storyFlags, int[] doors, int? preset)
    {
        public override string ToString() => name;
    }

    public static readonly Row OneToTwo = new("ch1 → ch2", SceneName.FieldScene_Girl_1, 0,
        [1, 2], [1001, 1002, 2001], [1001, 2001, 2004, 2005], 2);
    public static readonly Row TwoToThree = new("ch2 → ch3", SceneName.FieldScene_Boy_4, 0,
        [1, 2], [1001, 1002, 1003, 1004, 2001], [1001, 2001, 2003, 2004, 2005, 3001], 3);
    public static readonly Row ThreeToFour = new("ch3 → ch4", SceneName.FieldScene_Girl_2, 0,
        [1, 2, 3, 4], [1001, 1002, 1003, 1004, 1005, 2001], [1001, 2001, 2003, 2004, 2005, 3001], 4);
    public static readonly Row FourToFive = new("ch4 → ch5", SceneName.FieldScene_Boy_5, 0,
        [1, 2, 3, 4], [1001, 1002, 1003, 1004, 1005, 1006, 1007, 2001, 2002], [1001, 2001, 2003, 2004, 2005, 3001, 3002], 5);
    public static readonly Row FiveToSix = new("ch5 → ch6", SceneName.FieldScene_Girl_3, 0,
        [1, 2, 3, 4, 5, 6], [1001, 1002, 1003, 1004, 1005, 1006, 1007, 1008, 2001, 2002], [1001, 2001, 2003, 2004, 2005, 3001, 3002], 6);
    public static readonly Row SixToEndRoll = new("ch6 → end roll", SceneName.EndRollScene, 0,
        [1, 2, 3, 4, 5, 6], [1001, 1002, 1003, 1004, 1005, 1006, 1007, 1008, 2001, 2002],
        [1001, 2001, 2003, 2004, 2005, 3001, 3002, 9001, 12001, 13001], null);

    public static readonly IReadOnlyList<Row> All = [OneToTwo, TwoToThree, ThreeToFour, FourToFive, FiveToSix, SixToEndRoll];

    /// <summary>A game in Lighthouse Point moved to <paramref name="row"/>'s chapter by its preset, checked against the row.</summary>
    public static TestGame FromPreset(Row row)
    {
        var game = TestGame.StartAt(SceneName.FieldScene_Boy_1);
        Mirelo.Game.service.chapter.GoToChapter(row.preset!.Value);
        game.WaitForField(row.scene);
        Check(row);
        return game;
    }

    static bool IsStoryFlag(int id) => id is >= 1001 and <= 1008 or 2001 or 2002;

    /// <summary>Asserts that <paramref name="row"/>'s scene is the one entered (a field scene at its start
    /// position) and that the player holds exactly its keys, story flags and opened doors.</summary>
    public static void Check(Row row)
    {
        Assert.True(SceneManager.activeScene.name == row.scene, $"{row}: in {SceneManager.activeScene.name}, not {row.scene}");
        if (TestGame.context is { } field) Assert.True(field.startPosId == row.startPos, $"{row}: at start {field.startPosId}, not {row.startPos}");
        var store = Mirelo.Game.store;
        Equal(row, "keys", row.keys, store.playerResourceData.keys);
        Equal(row, "story flags", row.storyFlags, store.gameFlagData.eventHash.Where(IsStoryFlag));
        Equal(row, "opened doors", row.doors, store.gameFlagData.doorHash);
    }

    static void Equal(Row row, string what, int[] expected, IEnumerable<int> actual)
    {
        var held = actual.Order().ToArray();
        Assert.True(expected.Order().SequenceEqual(held), $"{row}: {what} [{string.Join(", ", held)}], not [{string.Join(", ", expected.Order())}]");
    }
}
