using System.Numerics;
using Engine;
using Mirelo;
using Mirelo.FieldSceneState;
using OskaFramework;

namespace Game.Tests;

/// <summary>The gimmicks of the gimmick meadow played by walking up to them: too few gems (the talk with the
/// count) and enough (a threshold: the question, the effect, the saved flag, the trigger off), harvests and
/// their regrowth, the see-through tiles, a box pushed off the world and a tapped warp marker.</summary>
public class ObjectsGimmickTests
{
    const int Scene = 90;

    /// <summary>(kind, the waypoint at it, gems needed, the gem kind) of each gimmick of the meadow.</summary>
    public static TheoryData<string, string, int, GemKind> Kinds => new()
    {
        { "Flower", "Flower", 3, GemKind.Heart },
        { "Vein", "Vein", 2, GemKind.Star },
        { "JumpPad", "JumpPad", 3, GemKind.Diamond },
        { "Box", "Box", 2, GemKind.Star },
        { "Lamp", "Lamp", 4, GemKind.Heart },
        { "Statue", "Statue", 5, GemKind.Star },
        { "WarpFlag", "WarpFlag", 2, GemKind.Diamond },
    };

    static FieldGimmickBase Gimmick(string kind) => kind switch
    {
        "Flower" => One<FieldFlower>(),
        "Vein" => One<FieldVein>(),
        "JumpPad" => One<JumpPad>(),
        "Box" => One<MovableBox>(),
        "Lamp" => One<FieldLamp>(),
        "Statue" => One<CatStatue>(),
        _ => One<WarpFlag>(),
    };

    static T One<T>() where T : Component => EngineObject.FindObjectsOfType<T>().Single();

    static void Give(Mirelo.UserDataStore s, GemKind kind, int count)
    {
        var r = s.playerResourceData;
        if (kind == GemKind.Heart) r.heart = count; else if (kind == GemKind.Star) r.star = count; else r.dia = count;
    }

    static (int dia, int star, int heart) Gems()
    {
        var r = Mirelo.Game.store.playerResourceData;
        return (r.dia, r.star, r.heart);
    }

    static bool IsAwake(FieldGimmickBase g) => g switch
    {
        FieldSwitchGimmick s => s.isActive,
        FieldHarvestGimmick h => h.isActive,
        JumpPad p => p.isActive,
        WarpFlag f => f.isActive,
        _ => false,
    };

    static bool FlagSaved(string kind)
    {
        var f = Mirelo.Game.store.gameFlagData;
        return kind switch
        {
            "Flower" => f.IsFlowerFlagOn(Scene, 1),
            "Vein" => f.IsVeinFlagOn(Scene, 1),
            "JumpPad" => f.IsGimmickFlagOn(Scene, 1),
            "Box" => f.IsGimmickFlagOn(Scene, 20),
            "Lamp" => f.IsGimmickFlagOn(Scene, 40),
            "Statue" => f.IsGimmickFlagOn(Scene, 60),
            _ => f.IsWarpFlagOn(Scene, 2),
        };
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Too_few_gems_play_the_talk_with_the_count_and_wake_nothing(string kind, string waypoint, int required, GemKind gem)
    {
        using var game = TestGame.StartAt(SceneName.GimmickShowcase, s => Give(s, gem, required - 1));
        var gimmick = Gimmick(kind);
        int showGemInfo = 0;
        Oska.Signal<FieldSignal.ShowGemInfo>().Connect(() => showGemInfo++);
        Assert.False(gimmick.iconNode!.gameObject.activeSelf);
        var before = Gems();
        game.WalkTo(waypoint);
        var pages = game.Check();

        // The save's language is Japanese: "ハート3こ" (3 hearts).
        string count = gem switch { GemKind.Heart => $"ハート{required}こ", GemKind.Star => $"星{required}こ", _ => $"ダイヤ{required}こ" };
        Assert.Contains(pages, p => p.Contains(count));
        Assert.True(TestGame.controller.IsState<Walk>());
        Assert.Null(EngineObject.FindObjectOfType<YesNoDialog>());
        Assert.Equal(1, showGemInfo);
        Assert.False(IsAwake(gimmick));
        Assert.False(FlagSaved(kind));
        Assert.Equal(before, Gems());
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Exactly_the_gems_needed_wake_the_gimmick_and_none_are_taken(string kind, string waypoint, int required, GemKind gem)
    {
        using var game = TestGame.StartAt(SceneName.GimmickShowcase, s => Give(s, gem, required));
        var gimmick = Gimmick(kind);
        game.Step();
        Assert.True(gimmick.iconNode!.gameObject.activeSelf, "the icon shows while the player holds enough");
        var before = Gems();
        int bonus = Mirelo.Game.store.playerStatusData.coinBonus;
        game.WalkTo(waypoint);
        game.Check();
        var dialog = game.WaitForQuestion();
        Assert.Contains($"{required}", dialog.bodyText!.text);
        game.Answer(true);
        game.WaitUntil(() => EngineObject.FindObjectOfType<NoticeScreen>() is { isShown: true }, "the notice");
        game.ReadOn();

        Assert.True(IsAwake(gimmick));
        Assert.True(FlagSaved(kind));
        Assert.Equal(before, Gems());
        Assert.False(gimmick.iconNode.gameObject.activeSelf);
        var trigger = gimmick.GetComponent<Collider>()!;
        switch (gimmick)
        {
            case CatStatue:
                Assert.Equal(bonus + 1, Mirelo.Game.store.playerStatusData.coinBonus);
                Assert.False(trigger.enabled);
                break;
            case FieldLamp lamp:
                Assert.True(lamp.targetObject!.activeInHierarchy);
                Assert.False(trigger.enabled);
                break;
            case MovableBox box:
                Assert.True(box.boxRigidbody!.gameObject.activeInHierarchy);
                Assert.False(box.inactiveNode!.activeInHierarchy);
                Assert.False(trigger.enabled);
                break;
            case FieldHarvestGimmick harvest:
                // The notice is followed by the first harvest.
                Assert.False(harvest.CanHarvest());
                break;
            case JumpPad:
                // The board gives the player standing on it a fresh contact: the jump is offered.
                game.WaitUntil(() => TestGame.controller._fieldSceneKit.fieldCommandButton.isShown
                    && TestGame.controller._fieldSceneKit.fieldCommandButton.commandType == FieldCommandButton.CommandType.UseJumpPad, "the jump offered");
                break;
            case WarpFlag flag:
                Assert.NotNull(flag.warpPoint!.marker);
                break;
        }
    }
}
