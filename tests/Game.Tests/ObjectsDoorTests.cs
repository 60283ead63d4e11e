/*
 * Each test starts the field scene from a prepared save, walks the player to a waypoint at the
 * gate and compares the live door, the controller's state and the store or saved record with what
 * is expected. Save data must be set in the StartAt callback, before the scene runs. Changes to
 * the door object itself come after the start but before the walk, because reaching the gate or
 * checking it is what puts them to use.
 */
using Engine;
using Mirelo;
using Mirelo.FieldSceneState;

namespace Game.Tests;

/// <summary>The garden gate of Lighthouse Point played by walking up to it: refusals without its key or
/// its fee, paying and opening (normal and heavy), and the save rule of an open save-point door.</summary>
public class ObjectsDoorTests
{
    /// <summary>
    /// Scene and door number in one id, scene * 1000 + door, so scene 1, door 1 gives 1001. The
    /// door flags in the store are looked up by the same number.
    /// </summary>
    const int GardenDoor = 1001;

    static FieldDoor Door() => EngineObject.FindObjectsOfType<FieldDoor>().Single(d => d.sceneId * 1000 + d.doorId == GardenDoor);

    /// <summary>
    /// Twenty coins cover the fee of five, so in the first case only the missing key can cause the
    /// refusal; the second case holds the key, so only the coins can.
    /// </summary>
    [Theory]
    [InlineData(false, 20, "合うカギが必要だ")]
    [InlineData(true, 0, "コイン5枚")]
    public void The_garden_gate_refuses_without_its_key_or_its_fee(bool hasKey, int coins, string says)
    {
        using var game = TestGame.StartAt(SceneName.FieldScene_Boy_1, s =>
        {
            if (hasKey) s.playerResourceData.AddKey(1);
            s.playerResourceData.coin = coins;
        });
        game.WalkTo("GardenDoorFront");
        // The coins lying on the way count too: fewer than the fee all the same.
        int before = Mirelo.Game.store.playerResourceData.coin;
        var pages = game.Check();

        Assert.Contains(pages, p => p.Contains(says));
        Assert.True(TestGame.controller.IsState<Walk>());
        Assert.Null(EngineObject.FindObjectOfType<YesNoDialog>());
        Assert.Equal(before, Mirelo.Game.store.playerResourceData.coin);
        Assert.False(Door().isOpened);
        Assert.False(Mirelo.Game.store.gameFlagData.IsDoorOpened(GardenDoor));
    }

    [Theory]
    [InlineData(false, 0)]
    [InlineData(true, 5)]
    public void The_gate_asks_for_its_fee_and_opens_only_on_yes(bool yes, int paid)
    {
        using var game = TestGame.StartAt(SceneName.FieldScene_Boy_1, s =>
        {
            s.playerResourceData.AddKey(1);
            s.playerResourceData.coin = 12;
        });
        game.WalkTo("GardenDoorFront");
        int before = Mirelo.Game.store.playerResourceData.coin;
        game.Check();
        game.Answer(yes);
        game.WaitUntil(() => TestGame.controller.IsState<Walk>(), "back to walking");

        Assert.Equal(before - paid, Mirelo.Game.store.playerResourceData.coin);
        Assert.Equal(yes, Mirelo.Game.store.gameFlagData.IsDoorOpened(GardenDoor));
        // A rotation's W is the cosine of half its angle: at 120 degrees W is 0.5, its arc cosine
        // is 60 and twice that is 120. The absolute value makes q and -q count alike, and the
        // clamp keeps a W rounded just above 1 from giving NaN. The direction of the turn is not
        // checked.
        var angle = Door().hinge!.localRotation;
        float turned = 2f * MathF.Acos(Math.Clamp(MathF.Abs(angle.W), 0f, 1f)) * 180f / MathF.PI;
        Assert.InRange(turned, yes ? 119f : 0f, yes ? 121f : 1f);
    }

    [Fact]
    public void A_heavy_door_shakes_the_camera_while_it_turns_and_leaves_it_still()
    {
        using var game = TestGame.StartAt(SceneName.FieldScene_Boy_1, s =>
        {
            s.playerResourceData.AddKey(1);
            s.playerResourceData.coin = 5;
        });
        var door = Door();
        door.animType = FieldDoor.AnimationType.Heavy;
        var camera = TestGame.controller._fieldSceneKit.fieldCameraControl!.thirdPersonCamera!;
        game.WalkTo("GardenDoorFront");
        game.Check();
        game.Answer(true);
        float strongest = 0f;
        double openedAt = 0;
        // The wait condition also samples: it keeps the strongest shake and the first time the
        // door was seen open, with 0 meaning not seen yet. Reading the shake only afterwards would
        // find it back at zero.
        game.WaitUntil(() =>
        {
            strongest = MathF.Max(strongest, camera.shakePower);
            if (openedAt == 0 && door.isOpened) openedAt = Time.realtimeSinceStartupAsDouble;
            return TestGame.controller.IsState<Walk>();
        }, "the heavy door opened");

        Assert.InRange(strongest, 0.09f, 0.1001f);
        Assert.Equal(0f, camera.shakePower, 3);
        Assert.True(Time.realtimeSinceStartupAsDouble - openedAt >= FieldDoor.HeavyOpenTime - 0.1, "a heavy door takes its time");
    }

    [Fact]
    public void An_open_save_point_door_saves_on_contact_at_most_every_five_seconds_of_the_engine_clock()
    {
        using var game = TestGame.StartAt(SceneName.FieldScene_Boy_1, s => s.gameFlagData.OpenDoorByDirectId(GardenDoor));
        var door = Door();
        door.savePoint = true;
        door.savePosId = 1;
        // The spacing already counts from the door's creation, so a contact before this wait ends
        // would not save.
        game.WaitUntil(() => Time.realtimeSinceStartupAsDouble - door.lastSavedAt >= FieldDoor.SaveSpacing, "5 s since the door was made");
        game.WalkTo("GardenDoorFront");
        game.WaitUntil(() => game.ReadRecord<PlayerStatusData>().posId == 1, "the first contact saved");
        Assert.Equal(SceneName.FieldScene_Boy_1, game.ReadRecord<PlayerStatusData>().currentScene);

        // Out and straight back in: too soon for another save.
        door.savePosId = 2;
        game.WalkTo("GardenDoorStep");
        game.WalkTo("GardenDoorFront");
        game.Step(30);
        // Had the spacing run out during the walk, a second save would be allowed and the next
        // assertion would test nothing.
        Assert.True(Time.realtimeSinceStartupAsDouble - door.lastSavedAt < FieldDoor.SaveSpacing, "the walk took too long for this check");
        Assert.Equal(1, game.ReadRecord<PlayerStatusData>().posId);

        game.WaitUntil(() => Time.realtimeSinceStartupAsDouble - door.lastSavedAt >= FieldDoor.SaveSpacing, "5 s since the last save");
        game.WalkTo("GardenDoorStep");
        game.WalkTo("GardenDoorFront");
        game.WaitUntil(() => game.ReadRecord<PlayerStatusData>().posId == 2, "a contact 5 s later saved again");
    }
}
