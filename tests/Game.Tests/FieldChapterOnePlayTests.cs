using Mirelo;
using Mirelo.FieldSceneState;

namespace Game.Tests;

/// <summary>Chapter 1 played from a new game by walking, talking, checking and answering only: the
/// records it ends with come from play, none are set by the test.</summary>
public class FieldChapterOnePlayTests
{
    [Fact]
    public void Chapter_1_from_the_title_to_windmill_hill()
    {
        using var game = TestGame.Boot();
        game.WaitUntilSettledIn<TitleSceneContext>();
        game.Tap();
        game.WaitForField(SceneName.FieldScene_Boy_1);

        // The opening: waking up, the walking and looking lessons.
        game.ReadOn(until: () => Engine.EngineObject.FindObjectOfType<TutorialGuide>() is { leftCanvasGroup.alpha: > 0.99f });
        game.WalkTo("GardenGate");
        game.WalkTo("Yard");
        game.ReadOn(until: () => Engine.EngineObject.FindObjectOfType<TutorialGuide>() is { rightCanvasGroup.alpha: > 0.99f });
        game.Look(90);
        game.ReadOn();
        game.WalkTo("Grandma");
        Assert.True(Mirelo.Game.store.gameFlagData.IsEventFlagOn(1001));

        // Grandma's errand, the toy box's coins, the spring board to the gallery and the plastic key.
        game.Talk();
        game.WalkTo("ToyBox", 0.6f, () => Mirelo.Game.store.gameFlagData.chestHash.Count > 0);
        game.Collect(11f);
        game.WalkTo("EastCoin");
        game.WalkTo("SpringBoard");
        game.Check();
        // Up first, then over the gallery floor: the board throws Teo well above it.
        game.WaitUntil(() => TestGame.player.transform.position.Y > 6.4f, "up in the air over the gallery");
        game.WalkTo("Gallery", 0.25f, () => TestGame.controller.IsState<GetKey>());
        game.WaitUntil(() => TestGame.controller.IsState<GetKey>(), "the plastic key", 600);
        game.ReadOn();
        Assert.True(Mirelo.Game.store.playerResourceData.HasKey(1));

        // The garden gate, paid; the garden's coins; the cliff path to the harbour (saved on entry).
        game.WalkTo("GardenDoorFront");
        game.Collect(3f);
        game.WalkTo("GardenDoorFront");
        game.Check();
        game.Answer(true);
        game.WaitUntil(() => TestGame.controller.IsState<Walk>(), "through the garden gate");
        game.WalkTo("CliffFoot");
        game.Collect(6f);
        game.WalkTo("HarbourGate", 0.6f, () => TestGame.controller.IsState<Transition>());
        game.WaitForField(SceneName.FieldScene_Boy_2);
        Assert.Equal(SceneName.FieldScene_Boy_2, game.ReadRecord<PlayerStatusData>().currentScene);

        // The harbour's coins, the market gate, the crates to the roof and the bronze key.
        game.WalkTo("Plaza");
        game.Collect(14f);
        game.WalkTo("Plaza");
        game.WalkTo("MarketGateFront");
        game.Check();
        game.Answer(true);
        game.WaitUntil(() => Mirelo.Game.store.gameFlagData.IsDoorOpened(2001) && TestGame.controller.IsState<Walk>(), "the market gate open");
        game.WalkTo("MarketChest", 0.6f, () => Mirelo.Game.store.gameFlagData.chestHash.Count > 1);
        game.Collect();
        game.WalkTo("MarketLane");
        game.Collect(11f);
        game.WalkTo("Crates");
        game.WalkTo("CrateTop", 0.3f);
        game.WalkTo("ShedRoof", 0.3f);
        game.WalkTo("MarketEaves", 0.3f);
        game.WalkTo("FishMarketRoof", 0.4f, () => TestGame.controller.IsState<GetKey>());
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

        // The way's coins to the boathouse; the finale: white into Windmill Hill, Mina at start 0.
        game.WalkTo("QuayEast");
        game.Collect(3f);
        game.WalkTo("QuayWall");
        game.Collect(5f);
        game.WalkTo("BoathouseFront");
        game.Collect(9f);
        game.WalkTo("BoathouseFront");
        Assert.True(Mirelo.Game.store.playerResourceData.coin >= 25, $"{Mirelo.Game.store.playerResourceData.coin} coins at the boathouse door, which asks 25");
        game.Check();
        game.Answer(true);
        game.WaitUntil(() => Mirelo.Game.store.gameFlagData.IsDoorOpened(2005) && TestGame.controller.IsState<Walk>(), "the boathouse open");
        game.WalkTo("Boathouse", 0.8f, () => !TestGame.controller.IsState<Walk>());
        game.ReadOn();
        game.WaitForField(SceneName.FieldScene_Girl_1);
        Assert.Equal(0, TestGame.context!.startPosId);
        Assert.True(Mirelo.Game.store.gameFlagData.IsEventFlagOn(1002));
        Assert.Equal((SceneName.FieldScene_Girl_1, 0), (game.ReadRecord<PlayerStatusData>().currentScene, game.ReadRecord<PlayerStatusData>().posId));
        // In white: the fade that carried the story over is white.
        var fade = Assert.IsType<OskaFramework.Production.SceneDirector>(OskaFramework.Oska.scene).screenFader.panel.color;
        Assert.Equal((1f, 1f, 1f), (fade.r, fade.g, fade.b));
    }
}
