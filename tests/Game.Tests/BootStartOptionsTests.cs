using Mirelo;
using Mirelo.App;
using OskaFramework;

namespace Game.Tests;

/// <summary>Development start options: the scene, position and records play begins with, applied by the
/// boot to what it loaded and never written by themselves.</summary>
public class BootStartOptionsTests
{
    [Theory]
    [InlineData("--give", "gem=3", "--give: unknown name 'gem'")]
    [InlineData("--give", "coin=lots", "--give: coin takes coins added")]
    [InlineData("--give", "coin=1000000", "to 999999; '1000000' is not one")]
    [InlineData("--give", "flag=-4", "--give: flag takes an event flag id")]
    [InlineData("--give", "key", "--give: key takes a key id")]
    [InlineData("--give", "door=7", "--give: door takes a door id, scene id × 1000 + door id, a whole number from 1000")]
    [InlineData("--give", "flag=2001,,coin=5", "--give: unknown name ''")]
    [InlineData("--chapter", "7", "--chapter takes 1 to 6, not 7")]
    [InlineData("--chapter", "0", "--chapter takes 1 to 6, not 0")]
    [InlineData("--start-pos", "2", "--start-pos needs a field scene")]
    public void A_bad_start_option_is_refused_with_one_line_and_the_usage_exit_code(string option, string value, string message)
    {
        Assert.Null(AppOptions.Parse([option, value], out var error));
        Assert.Contains(message, error);
        Assert.DoesNotContain("\n", error!);
        Assert.Equal(DesktopProgram.ExitUsage, DesktopProgram.Run(["--headless", option, value]));
    }

    [Fact]
    public void Start_options_that_fit_together_are_accepted()
    {
        Assert.NotNull(AppOptions.Parse(["--start-scene", SceneName.FieldScene_Boy_2, "--start-pos", "3"], out _));
        Assert.NotNull(AppOptions.Parse(["--chapter", "6", "--start-pos", "1", "--give", "coin=0,heart=99999", "--give", "door=1000"], out _));
        Assert.Null(AppOptions.Parse(["--start-scene", SceneName.TitleScene, "--start-pos", "1"], out var error));
        Assert.Contains("'TitleScene' is not one", error);
    }

    [Fact]
    public void Start_position_and_gifts_reach_the_field_in_memory_and_nothing_is_saved()
    {
        var o = AppOptions.Parse(["--start-scene", SceneName.FieldScene_Boy_1, "--start-pos", "1",
            "--give", "flag=2001,key=2,door=1001,coin=50", "--give", "star=3,key=2"], out var error) ?? throw new Xunit.Sdk.XunitException(error);
        using var b = new BootHost(options: o);
        var field = b.RunUntilSettledIn<FieldSceneContext_Boy_1>();
        Assert.Equal(1, field.startPosId);
        var player = field.sceneController!._playerControl.transform.position;
        Assert.True(System.Numerics.Vector3.Distance(player, new(0, 3, 16)) < 1.5f, $"player at start position 1, not {player}");

        var store = Mirelo.Game.store;
        Assert.True(store.gameFlagData.IsEventFlagOn(FieldSceneConst.GimmickUnlockFlag));
        Assert.True(store.gameFlagData.IsDoorOpened(1, 1));
        Assert.Equal([2], store.playerResourceData.keys);
        Assert.Equal((50, 3), (store.playerResourceData.coin, store.playerResourceData.star));

        b.host.Step(120);
        AssertNothingSaved(b);
    }

    [Fact]
    public void A_chapter_start_replaces_the_progress_by_its_preset_and_opens_its_scene_stand_in_included()
    {
        var o = AppOptions.Parse(["--chapter", "3", "--start-pos", "0", "--give", "key=9"], out var error) ?? throw new Xunit.Sdk.XunitException(error);
        using var b = new BootHost(options: o);
        var field = b.RunUntilSettledIn<FieldSceneContext_Boy_4>();
        Assert.Equal(SceneName.FieldScene_Boy_4, Engine.SceneManager.activeScene.name);
        Assert.True(field.sceneController!.IsState<Mirelo.FieldSceneState.Walk>());

        var store = Mirelo.Game.store;
        Assert.Equal([1001, 1002, 1003, 1004, 2001], store.gameFlagData.eventHash.OrderBy(x => x));
        Assert.Equal([1001, 2001, 2003, 2004, 2005, 3001], store.gameFlagData.doorHash.OrderBy(x => x));
        Assert.Equal([1, 2, 9], store.playerResourceData.keys);
        var r = store.playerResourceData;
        Assert.Equal((60, 50, 35, 45), (r.coin, r.dia, r.star, r.heart));

        b.host.Step(120);
        AssertNothingSaved(b);
    }

    static void AssertNothingSaved(BootHost b)
    {
        var store = Mirelo.Game.store;
        foreach (OskaLib.IOskaStorageData data in new OskaLib.IOskaStorageData[] { store.playerResourceData, store.playerStatusData, store.gameFlagData })
            Assert.False(File.Exists(store.FilePath(data)), $"{data.GetType().Name} was saved");
    }
}
