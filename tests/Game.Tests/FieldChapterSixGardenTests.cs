using Mirelo;
using OskaFramework;
using static Game.Tests.FieldChapterSixPlayTests;

namespace Game.Tests;

/// <summary>The Cloud Garden played by walking, talking, checking and answering only: from the silent antechamber
/// through the platinum door, where the garden's music begins and every gem counts double, to the Nest Wood.</summary>
public class FieldChapterSixGardenTests
{
    static bool Flag(int id) => Mirelo.Game.store.gameFlagData.IsEventFlagOn(id);
    static bool Walking => TestGame.controller.IsState<Mirelo.FieldSceneState.Walk>();
    static PlayerResourceData Purse => Mirelo.Game.store.playerResourceData;

    /// <summary>What the pair carries out of the Wind Archive: chapter 6's keys and story flags, the archive's and the
    /// plaza's local flags, the Mirror Door and the Door of Winds opened, and a purse as a player has it there.</summary>
    static void ArrivedFromTheArchive(UserDataStore s)
    {
        var r = s.playerResourceData;
        (r.coin, r.dia, r.star, r.heart) = (590, 860, 830, 935);
        for (int key = 1; key <= 6; key++) r.AddKey(key);
        foreach (int flag in new[] { 1001, 1002, 1003, 1004, 1005, 1006, 1007, 1008, 2001, 2002, 11101, 11102, 11103, 11104, 11201, 11210, 11251 })
            s.gameFlagData.SetEventFlag(flag);
        s.gameFlagData.OpenDoorByDirectId(9001);
        s.gameFlagData.OpenDoorByDirectId(12001);
    }

    [Fact]
    public void The_cloud_garden_from_the_silent_antechamber_through_the_platinum_door_to_the_nest_wood()
    {
        using var game = TestGame.StartAt(SceneName.FieldScene_Last_4, ArrivedFromTheArchive, playOpening: true);
        PlayCloudGarden(game);
    }

    /// <summary>The Cloud Garden from its start 0, as the Wind Archive's gate leaves the pair there (the arrival
    /// about to play), to the Nest Wood's start 0.</summary>
    internal static void PlayCloudGarden(TestGame game)
    {
        Assert.Equal((SceneName.FieldScene_Last_4, 0), (TestGame.context!.SceneName(), TestGame.context.startPosId));
        Assert.True(Mirelo.Game.boostGem, "gems count double in the garden");
        game.ReadOn();
        Assert.True(Flag(11301), "the garden's arrival seen");
        Assert.True(Silent, "the antechamber is silent");

        // The platinum door: the platinum key and 250 coins; it opens heavily, and past it the garden's music begins.
        int coins = Purse.coin;
        game.WalkTo("DoorFront");
        game.Check();
        game.Answer(true);
        game.WaitUntil(() => Mirelo.Game.store.gameFlagData.IsDoorOpened(13001) && Plays(AssetAddress.BGM_Stage_2), "the door open and the garden's music");
        game.ReadOn();
        Assert.Equal(coins - 250, Purse.coin);
        Assert.True(Plays(AssetAddress.BGM_Stage_2), "BGM-Stage-2 in the garden");

        game.WalkTo("InsideDoor");

        // Nimbus's four large stars count forty here, and a small diamond on the path two.
        game.WalkTo("Nimbus");
        int stars = Purse.star;
        game.Talk();
        Assert.True(Flag(11351), "Nimbus's gift");
        game.Collect();
        Assert.Equal(stars + 4 * 5 * 2, Purse.star);
        int dia = Purse.dia;
        game.WalkTo("GardenSouth");
        Assert.Equal(dia + 2, Purse.dia);

        // Through the garden, under the high island, to the far gate and on to the Nest Wood, where gems count once.
        LeaveBy(game, "FarGate", SceneName.FieldScene_Last_5, 0);
        Assert.False(Mirelo.Game.boostGem, "the boost stays in the garden");
        Assert.Equal([1, 2, 3, 4, 5, 6], Purse.keys.Order());
        Assert.Contains(13001, Mirelo.Game.store.gameFlagData.doorHash);
    }

    /// <summary>A pair back in the garden with the gems a few rounds of its flowers bring: inside the open door.</summary>
    static void FarmedTheGarden(UserDataStore s)
    {
        ArrivedFromTheArchive(s);
        (s.playerResourceData.dia, s.playerResourceData.star, s.playerResourceData.heart) = (1000, 1000, 1000);
        s.gameFlagData.SetEventFlag(11301);
        s.gameFlagData.OpenDoorByDirectId(13001);
    }

    static void OpenChest(TestGame game, string waypoint, int chest)
    {
        game.WalkTo(waypoint, 0.6f, () => Mirelo.Game.store.gameFlagData.IsChestFlagOn(chest));
        Assert.True(Mirelo.Game.store.gameFlagData.IsChestFlagOn(chest), $"chest {chest} open");
        game.Collect(7f);
    }

    [Fact]
    public void The_garden_islands_by_both_spring_boards_and_the_box_each_hold_a_chest_of_doubled_gems()
    {
        using var game = TestGame.StartAt(SceneName.FieldScene_Last_4, FarmedTheGarden, startPos: 1);
        game.WaitUntil(() => Plays(AssetAddress.BGM_Stage_2), "BGM-Stage-2 at the door's save position", 120);

        // Spring board 1 to the west island: ten large diamonds count a hundred (beside the island's few small ones).
        game.WalkTo("PadOne", 0.3f);
        Ride(game, 6f);
        LandOn(game, "WestIsland", 6f);
        int dia = Purse.dia;
        OpenChest(game, "ChestWest", 13901);
        Assert.InRange(Purse.dia - dia, 10 * 5 * 2, 10 * 5 * 2 + 3 * 2);

        // Down again, and the box pushed to the east ledge: up onto it, the ledge and the ramp to the east island.
        game.WalkTo("PadOneFoot", 0.6f, () => TestGame.player.transform.position.Y < 1.5f && Walking);
        game.WaitUntil(() => Walking && TestGame.player.transform.position.Y < 1.5f, "down on the lawn");
        game.Wake("BoxSouth");
        game.WalkTo("BoxSouth", 0.3f);
        game.WalkTo("BoxPushed", 0.3f);
        game.WalkTo("BoxTop", 0.3f);
        game.WalkTo("LedgeTop", 0.3f);
        game.WalkTo("RampTop");
        Assert.True(TestGame.player.transform.position.Y > 5.5f, $"up the ramp: {TestGame.player.transform.position}");
        int stars = Purse.star;
        OpenChest(game, "ChestEast", 13902);
        Assert.InRange(Purse.star - stars, 10 * 5 * 2, 10 * 5 * 2 + 3 * 2);

        // Spring board 2 to the high island over the far path: its chest and Clover.
        game.WalkTo("PadTwoFoot", 0.6f, () => TestGame.player.transform.position.Y < 1.5f && Walking);
        game.WaitUntil(() => Walking && TestGame.player.transform.position.Y < 1.5f, "down on the lawn");
        game.WalkTo("PadTwo", 0.3f);
        Ride(game, 12f);
        LandOn(game, "HighIsland", 12f);
        int hearts = Purse.heart;
        OpenChest(game, "ChestHigh", 13903);
        Assert.InRange(Purse.heart - hearts, 10 * 5 * 2, 10 * 5 * 2 + 3 * 2);
    }
}
