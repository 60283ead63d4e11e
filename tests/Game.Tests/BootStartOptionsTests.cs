/*
 * Boots the game with development start options and checks the store and the field scene that
 * result. Options builds and validates them, the boot applies them to the loaded records in
 * memory, and AssertNothingSaved confirms after some more frames that no progress file appeared.
 * One test gives single items, the other starts from a chapter preset.
 */
using Mirelo;
using OskaFramework;

namespace Game.Tests;

/// <summary>Development start options: the scene, position and records play begins with, applied by the
/// boot to what it loaded and never written by themselves.</summary>
public class BootStartOptionsTests
{
    /// <summary>
    /// Create reports bad input by returning null with an error text, which becomes the test
    /// failure. Each string in give may hold several items separated by commas.
    /// </summary>
    static StartOptions Options(string? scene = null, int? pos = null, int? chapter = null, params string[] give) =>
        StartOptions.Create(scene, pos, chapter, [.. give], out var error) ?? throw new Xunit.Sdk.XunitException(error);

    [Fact]
    public void Start_position_and_gifts_reach_the_field_in_memory_and_nothing_is_saved()
    {
        // door=1001 is read back as IsDoorOpened(1, 1). key=2 is given twice but must appear once
        // in the key list.
        var o = Options(SceneName.FieldScene_Boy_1, 1, null, "flag=2001,key=2,door=1001,coin=50", "star=3,key=2");
        using var b = TestGame.Boot(options: o);
        var field = b.WaitUntilSettledIn<FieldSceneContext_Boy_1>();
        Assert.Equal(1, field.startPosId);
        var player = field.sceneController!._playerControl.transform.position;
        // The distance allows the player to be up to 1.5 units off the start point.
        Assert.True(System.Numerics.Vector3.Distance(player, new(0, 3, 16)) < 1.5f, $"player at start position 1, not {player}");

        var store = Mirelo.Game.store;
        Assert.True(store.gameFlagData.IsEventFlagOn(FieldSceneConst.GimmickUnlockFlag));
        Assert.True(store.gameFlagData.IsDoorOpened(1, 1));
        Assert.Equal([2], store.playerResourceData.keys);
        Assert.Equal((50, 3), (store.playerResourceData.coin, store.playerResourceData.star));

        // Saves run in the background, so 120 frames give an unwanted one time to show up.
        b.host.Step(120);
        AssertNothingSaved(b);
    }

    [Fact]
    public void A_chapter_start_replaces_the_progress_by_its_preset_and_opens_its_scene_with_its_opening()
    {
        // No scene is named, so chapter 4 decides it. The gift comes on top of the preset: keys 1
        // to 4, then 9.
        var o = Options(null, 0, 4, "key=9");
        using var b = TestGame.Boot(options: o);
        var field = b.WaitUntilSettledIn<FieldSceneContext_Girl_2>();
        Assert.Equal(SceneName.FieldScene_Girl_2, Engine.SceneManager.activeScene.name);
        // The preset leaves the chapter's opening unseen, so the meadows begin with it.
        Assert.True(field.sceneController!.IsState<Mirelo.FieldSceneState.Event>());

        var store = Mirelo.Game.store;
        // Sorted before comparing, so the order in which flags are stored does not matter.
        Assert.Equal([1001, 1002, 1003, 1004, 1005, 2001], store.gameFlagData.eventHash.OrderBy(x => x));
        Assert.Equal([1001, 2001, 2003, 2004, 2005, 3001], store.gameFlagData.doorHash.OrderBy(x => x));
        Assert.Equal([1, 2, 3, 4, 9], store.playerResourceData.keys);
        var r = store.playerResourceData;
        Assert.Equal((100, 290, 260, 300), (r.coin, r.dia, r.star, r.heart));

        b.host.Step(120);
        AssertNothingSaved(b);
    }

    /// <summary>
    /// Covers the three progress records only; the settings file is not checked.
    /// </summary>
    static void AssertNothingSaved(TestGame b)
    {
        var store = Mirelo.Game.store;
        foreach (OskaLib.IOskaStorageData data in new OskaLib.IOskaStorageData[] { store.playerResourceData, store.playerStatusData, store.gameFlagData })
            Assert.False(File.Exists(store.FilePath(data)), $"{data.GetType().Name} was saved");
    }
}
