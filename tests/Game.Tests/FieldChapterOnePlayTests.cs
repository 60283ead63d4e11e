using Mirelo;
using Mirelo.FieldSceneState;

namespace Game.Tests;

/// <summary>Chapter 1 played from a new game by walking, talking, checking and answering only: the
/// records it ends with come from play, none are set by the test.</summary>
public class FieldChapterOnePlayTests
{
    [Fact(Skip = "Needs the coins, chest spill and key pick-up of the token work (not on the main branch yet) " +
        "and a walkable route up the bell tower's stairs and over the market crates to the fish-market roof.")]
    public void Chapter_1_from_the_title_to_windmill_hill()
    {
        using var game = TestGame.Boot(Engine.SystemLanguage.English);
        game.WaitUntilSettledIn<TitleSceneContext>();
        game.Tap();
        game.WaitForField(SceneName.FieldScene_Boy_1);

        // The opening: waking up, the walking and looking lessons.
        game.ReadOn();
        Assert.True(Mirelo.Game.store.gameFlagData.IsEventFlagOn(1001));

        // Grandma's errand, the toy box's coins, the spring board to the gallery and the plastic key.
        game.WalkTo("Grandma", 1.2f);
        game.Talk();
        game.WalkTo("ToyBox", 1.0f);
        game.WalkTo("SpringBoard");
        game.Check();
        game.WalkTo("Gallery", 0.8f, () => TestGame.controller.IsState<GetKey>());
        game.ReadOn();
        Assert.True(Mirelo.Game.store.playerResourceData.HasKey(1));

        // The garden gate, paid; the cliff path to the harbour (saved on entry).
        game.WalkTo("GardenDoorFront");
        game.Check();
        game.Answer(true);
        game.WaitUntil(() => TestGame.controller.IsState<Walk>(), "through the garden gate");
        game.WalkTo("HarbourGate", 0.6f, () => TestGame.controller.IsState<Transition>());
        game.WaitForField(SceneName.FieldScene_Boy_2);
        Assert.Equal(SceneName.FieldScene_Boy_2, game.ReadRecord<PlayerStatusData>().currentScene);

        // The market gate, the crates to the roof and the bronze key.
        game.WalkTo("MarketGateFront");
        game.Check();
        game.Answer(true);
        game.WaitUntil(() => Mirelo.Game.store.gameFlagData.IsDoorOpened(2001) && TestGame.controller.IsState<Walk>(), "the market gate open");
        game.WalkTo("Crates");
        game.WalkTo("FishMarketRoof", 0.8f, () => TestGame.controller.IsState<GetKey>());
        game.ReadOn();
        Assert.True(Mirelo.Game.store.playerResourceData.HasKey(2));

        // The bell tower door, the bell and the reload at the belfry.
        game.WalkTo("BellDoorFront");
        game.Check();
        game.Answer(true);
        game.WaitUntil(() => Mirelo.Game.store.gameFlagData.IsDoorOpened(2004) && TestGame.controller.IsState<Walk>(), "the tower open");
        game.WalkTo("Belfry", 1.0f, () => !TestGame.controller.IsState<Walk>());
        game.ReadOn();
        game.WaitForField(SceneName.FieldScene_Boy_2);
        Assert.Equal(1, TestGame.context!.startPosId);
        Assert.True(Mirelo.Game.store.gameFlagData.IsEventFlagOn(2001));
        Assert.Equal(1, game.ReadRecord<PlayerStatusData>().posId);

        // The boathouse and the finale: white into Windmill Hill, Mina at start 0.
        game.WalkTo("BoathouseFront");
        game.Check();
        game.Answer(true);
        game.WalkTo("Boathouse", 0.8f, () => !TestGame.controller.IsState<Walk>());
        game.ReadOn();
        game.WaitForField(SceneName.FieldScene_Girl_1);
        Assert.Equal(0, TestGame.context!.startPosId);
        Assert.True(Mirelo.Game.store.gameFlagData.IsEventFlagOn(1002));
        Assert.Equal((SceneName.FieldScene_Girl_1, 0), (game.ReadRecord<PlayerStatusData>().currentScene, game.ReadRecord<PlayerStatusData>().posId));
    }
}
