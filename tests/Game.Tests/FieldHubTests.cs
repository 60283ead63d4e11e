/*
 * Plays the hub scene from a prepared save and compares the store in memory with the records
 * written to disk. Each test boots through TestGame.StartAt, which applies the save before the
 * scene runs. The door tests set the welcome flag in advance, then place the player at a door,
 * trigger a check and answer the question. Yes leads to a transition whose target depends on the
 * chapter, and No must return the controller to Walk.
 */
using Engine;
using Mirelo;
using OskaFramework;
using OskaFramework.Production;

namespace Game.Tests;

/// <summary>The Harbour of Memories: entering it hands key 1 and shows the welcome once, saving nothing; each
/// of its seven doors asks first, then the wooden one goes back to the checkpoint through white and the
/// chapter doors start their chapters from the preset.</summary>
public class FieldHubTests
{
    const int WelcomeFlag = 11501;

    /// <summary>
    /// The values are chosen to be recognisable later: 7 coins, flag 1009 and a checkpoint at
    /// position 3 of Boy_2 show whether progress was kept, replaced or overwritten.
    /// </summary>
    static void PlayedSave(UserDataStore s)
    {
        s.playerResourceData.coin = 7;
        s.gameFlagData.SetEventFlag(1009);
        s.playerStatusData.currentScene = SceneName.FieldScene_Boy_2;
        s.playerStatusData.posId = 3;
    }

    /// <summary>
    /// Single makes the lookup fail if a chapter index is missing or shared by two doors.
    /// </summary>
    static FieldDoor Door(int chapter) => EngineObject.FindObjectsOfType<FieldDoor>().Single(d => d.chapterIndex == chapter);

    static Color FadeColor() => ((SceneDirector)Oska.scene).screenFader.panel.color;

    [Fact]
    public void Entering_the_hub_hands_key_1_and_shows_the_welcome_once_without_saving()
    {
        using var game = TestGame.StartAt(SceneName.FieldScene_Last_6, PlayedSave);
        Assert.True(Mirelo.Game.store.playerResourceData.HasKey(1));
        // The welcome has to be read to its end before its flag is checked.
        game.ReadOn();
        Assert.True(Mirelo.Game.store.gameFlagData.IsEventFlagOn(WelcomeFlag));
        Assert.Equal(7, game.ReadRecord<PlayerResourceData>().coin);
        Assert.Equal((SceneName.FieldScene_Boy_2, 3), (game.ReadRecord<PlayerStatusData>().currentScene, game.ReadRecord<PlayerStatusData>().posId));
        // The store holds key 1 while the written record has no keys, which proves that entering
        // the hub changed memory only.
        Assert.Empty(game.ReadRecord<PlayerResourceData>().keys);

        // The doors: seven, all shut for good, none a save point or with a follow-up.
        var doors = EngineObject.FindObjectsOfType<FieldDoor>();
        Assert.Equal(Enumerable.Range(0, 7), doors.Select(d => d.chapterIndex).Order());
        Assert.All(doors, d => Assert.True(d.alwaysClosed && d.chapterDoor && !d.savePoint && string.IsNullOrEmpty(d.postEventKey) && d.keyId == 1 && d.fee == 0));
    }

    /// <summary>
    /// A null scene marks the door that returns to the saved checkpoint; the other entries name the
    /// first scene of the chapter.
    /// </summary>
    public static TheoryData<int, string?> Doors => new()
    {
        { 0, null }, { 1, SceneName.FieldScene_Boy_1 }, { 2, SceneName.FieldScene_Girl_1 }, { 3, SceneName.FieldScene_Boy_4 },
        { 4, SceneName.FieldScene_Girl_2 }, { 5, SceneName.FieldScene_Boy_5 }, { 6, SceneName.FieldScene_Girl_3 },
    };

    [Theory]
    [MemberData(nameof(Doors))]
    public void Each_door_asks_then_goes_back_to_the_checkpoint_or_starts_its_chapter(int chapter, string? scene)
    {
        using var game = TestGame.StartAt(SceneName.FieldScene_Last_6, s => { PlayedSave(s); s.gameFlagData.SetEventFlag(WelcomeFlag); });
        var door = Door(chapter);
        // The player is put at the door's own offset and turned to its look position, so that the
        // following check reaches this door and not a neighbour.
        TestGame.player.Warp(door.transform.position + door.playerPosOffset, door.GetLookPos());
        game.Check();
        var dialog = game.WaitForQuestion();
        Assert.Equal(GameString.Get("HUB_ASK_" + chapter), dialog.bodyText!.text);
        Assert.Equal(GameString.Get("HUB_YES"), dialog.yesText!.text);
        game.Answer(true);
        // The fade colour has to be read while the hub is still being left, so the test stops as
        // soon as the transition begins.
        game.WaitUntil(() => Oska.scene.isInTransition, "leaving the hub");

        if (scene == null)
        {
            Assert.Equal((1f, 1f, 1f), (FadeColor().r, FadeColor().g, FadeColor().b));
            game.WaitForField(SceneName.FieldScene_Boy_2);
            Assert.Equal(3, TestGame.context!.startPosId);
            Assert.Equal(7, Mirelo.Game.store.playerResourceData.coin);
            Assert.True(Mirelo.Game.store.gameFlagData.IsEventFlagOn(1009), "the progress is kept");
            Assert.Equal(7, game.ReadRecord<PlayerResourceData>().coin);
        }
        else
        {
            var preset = ChapterService.GetPreset(chapter)!;
            game.WaitForField(scene);
            Assert.Equal(0, TestGame.context!.startPosId);
            var r = Mirelo.Game.store.playerResourceData;
            // A chapter start replaces the played progress: keys, coins and flags must equal the
            // preset, so the 7 coins and flag 1009 survive only if the preset has them. The flags
            // are sorted on both sides because their order carries no meaning.
            Assert.Equal(preset.keys, r.keys);
            Assert.Equal(preset.coin, r.coin);
            Assert.Equal(preset.eventFlags.Order(), Mirelo.Game.store.gameFlagData.eventHash.Order());
            // The record is polled because the write may finish only after the field is ready.
            game.WaitUntil(() => game.ReadRecord<PlayerStatusData>().currentScene == scene, "the chapter's start saved");
        }
    }

    [Fact]
    public void Not_yet_keeps_the_door_shut_and_the_pair_in_the_hub()
    {
        using var game = TestGame.StartAt(SceneName.FieldScene_Last_6, s => { PlayedSave(s); s.gameFlagData.SetEventFlag(WelcomeFlag); });
        var door = Door(3);
        TestGame.player.Warp(door.transform.position + door.playerPosOffset, door.GetLookPos());
        game.Check();
        Assert.Equal(GameString.Get("HUB_NO"), game.WaitForQuestion().noText!.text);
        game.Answer(false);
        game.WaitUntil(() => TestGame.controller.IsState<Mirelo.FieldSceneState.Walk>(), "back to walking");
        // The extra frames give a wrongly started scene change time to show before the checks
        // below.
        game.Step(60);
        Assert.False(Oska.scene.isInTransition);
        Assert.False(door.isOpened);
        Assert.Equal(7, Mirelo.Game.store.playerResourceData.coin);
    }
}
