using Engine;
using OskaFramework;

namespace Mirelo;

/// <summary>The saved progress a chapter starts from: the scene, then what is applied after the
/// user store is reset, in this order — keys, the four counters (added), event flags, opened doors
/// (direct door ids, scene id × 1000 + door id).</summary>
public sealed record ChapterPreset(
    int index, string scene, int[] keys, int coin, int dia, int star, int heart, int[] eventFlags, int[] doors);

/// <summary>Starts a chapter from the hub (its preset replaces the player's progress and play moves to
/// the chapter's first scene) or goes back to the game at the checkpoint. Keeps nothing between calls.</summary>
public sealed class ChapterService
{
    public const int FirstChapter = 1, LastChapter = 6;

    /// <summary>One row per chapter, index 1 to 6.</summary>
    public static readonly IReadOnlyList<ChapterPreset> Presets =
    [
        new(1, SceneName.FieldScene_Boy_1, [], 0, 0, 0, 0, [], []),
        new(2, SceneName.FieldScene_Girl_1, [1, 2], 30, 5, 3, 9,
            [1001, 1002, 2001],
            [1001, 2001, 2004, 2005]),
        new(3, SceneName.FieldScene_Boy_4, [1, 2], 60, 50, 35, 45,
            [1001, 1002, 2001, 1003, 1004],
            [1001, 2001, 2004, 2005, 2003, 3001]),
        new(4, SceneName.FieldScene_Girl_2, [1, 2, 3, 4], 100, 290, 260, 300,
            [1001, 1002, 2001, 1003, 1004, 1005],
            [1001, 2001, 2004, 2005, 2003, 3001]),
        new(5, SceneName.FieldScene_Boy_5, [1, 2, 3, 4], 100, 310, 280, 320,
            [1001, 1002, 2001, 1003, 1004, 1005, 1006, 1007, 2002],
            [1001, 2001, 2004, 2005, 2003, 3001, 3002]),
        new(6, SceneName.FieldScene_Girl_3, [1, 2, 3, 4, 5, 6], 800, 800, 800, 800,
            [1001, 1002, 2001, 1003, 1004, 1005, 1006, 1007, 2002, 1008],
            [1001, 2001, 2004, 2005, 2003, 3001, 3002]),
    ];

    /// <summary>The preset of chapter <paramref name="chapterIndex"/>, or null outside 1 to 6.</summary>
    public static ChapterPreset? GetPreset(int chapterIndex) =>
        chapterIndex is >= FirstChapter and <= LastChapter ? Presets[chapterIndex - 1] : null;

    FieldSceneController? _controller;

    public void Init() { }

    /// <summary>Index 1 to 6 starts that chapter; any other index goes back to the game. Needs a field scene.</summary>
    public void GoToChapter(int chapterIndex)
    {
        _controller = (Oska.sceneContext as FieldSceneContext)?.fieldSceneController;
        if (_controller == null)
        {
            OskaLog.Error($"[ChapterService] GoToChapter({chapterIndex}) outside a field scene: ignored");
            return;
        }
        switch (chapterIndex)
        {
            case 1: Chapter_1(); break;
            case 2: Chapter_2(); break;
            case 3: Chapter_3(); break;
            case 4: Chapter_4(); break;
            case 5: Chapter_5(); break;
            case 6: Chapter_6(); break;
            default: BackToGame(); break;
        }
    }

    public void Chapter_1() => StartChapter(Presets[0]);
    public void Chapter_2() => StartChapter(Presets[1]);
    public void Chapter_3() => StartChapter(Presets[2]);

    public void Chapter_4()
    {
        StartChapter(Presets[3]);
        // Chapter 4 opens without the hub's music: it fades out while the screen goes white.
        Oska.bgm.FadeOut(1.0f, (AudioClip?)null, 1.0f, 0.0f).Forget();
    }

    public void Chapter_5() => StartChapter(Presets[4]);
    public void Chapter_6() => StartChapter(Presets[5]);

    void StartChapter(ChapterPreset preset)
    {
        ApplyPreset(preset);
        GoToScene(preset.scene);
    }

    /// <summary>Replaces the player's progress by <paramref name="preset"/>, in memory only: the user store
    /// is reset (settings and the device-wide record are kept), then keys, counters, flags and doors.</summary>
    public void ApplyPreset(ChapterPreset preset)
    {
        Game.store.ResetAll();
        SetKeys(preset.keys);
        SetItems(preset.coin, preset.dia, preset.star, preset.heart);
        SetEventFlags(preset.eventFlags);
        OpenDoors(preset.doors);
    }

    /// <summary>The checkpoint ("FieldScene-Boy-1", 0 when there is none), through white; nothing is reset or saved.</summary>
    public void BackToGame()
    {
        var (scene, posId) = Game.store.playerStatusData.CheckPoint();
        _controller?.GoToFieldScene(scene, posId, false, Color.white, 1.0f, 0.3f);
    }

    public void GoToScene(string sceneName) => _controller?.GoToFieldScene(sceneName, 0, true, Color.white, 1.0f, 0.3f);

    public void SetKeys(int[] keyIds)
    {
        var resource = Game.store.playerResourceData;
        foreach (var id in keyIds) resource.AddKey(id);
    }

    public void SetItems(int coin, int dia, int star, int heart)
    {
        var resource = Game.store.playerResourceData;
        resource.Coin.Add(coin);
        resource.Dia.Add(dia);
        resource.Star.Add(star);
        resource.Heart.Add(heart);
    }

    public void SetEventFlags(int[] flags)
    {
        var data = Game.store.gameFlagData;
        foreach (var id in flags) data.SetEventFlag(id);
    }

    public void OpenDoors(int[] ids)
    {
        var data = Game.store.gameFlagData;
        foreach (var id in ids) data.OpenDoorByDirectId(id);
    }
}
