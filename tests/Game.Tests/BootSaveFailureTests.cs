using Engine;
using Engine.Testing;
using Mirelo;
using OskaFramework;

namespace Game.Tests;

/// <summary>Saving that cannot work is told to the player once, on screen in both languages, with where saves go.</summary>
public class BootSaveFailureTests
{
    [Fact]
    public void An_unwritable_data_directory_starts_and_tells_the_player_once_where_saves_go()
    {
        var dir = TestDirectories.Unwritable();
        using var b = TestGame.Boot(SystemLanguage.Japanese, dir);
        b.WaitUntilSettledIn<TitleSceneContext>();

        var status = Mirelo.Game.service.saveStatus;
        Assert.True(status.isFailing);
        var notice = Assert.Single(EngineObject.FindObjectsOfType<SaveFailureNotice>());
        Assert.Equal($"進みぐあいをセーブできません。\nセーブ先：{dir}\n<color=#857A99>Progress cannot be saved.\nSave location: {dir}</color>", notice.message);

        // Failing saves later in the run add no second notice, and the notice leaves by itself.
        Mirelo.Game.store.gameSettingsData.bgmVolume++;
        bool? saved = null;
        Mirelo.Game.store.SaveDirty().ContinueWith(t => saved = t.Result, TaskScheduler.Default);
        b.WaitUntil(() => saved != null, "the save attempt ends");
        Assert.False(saved);
        b.WaitUntil(() => EngineObject.FindObjectsOfType<SaveFailureNotice>().Count == 0, "the notice leaves");
        Assert.True(status.isFailing);
    }

    [Fact]
    public void A_save_point_that_fails_tells_the_player_once_and_the_saving_notice_stops()
    {
        using var game = TestGame.StartAt(SceneName.FieldScene_Boy_1);
        int savingNotices = 0;
        Oska.Signal<FieldSignal.ShowSaveNotice>().Connect(() => savingNotices++);
        var controller = TestGame.controller;
        var dataDir = Application.persistentDataPath;
        try
        {
            // The disk goes away under a running game: the first save point still looks like one.
            var unwritable = Application.persistentDataPath = TestDirectories.Unwritable();
            Mirelo.Game.store.gameSettingsData.language = (int)GameLanguage.English;
            Mirelo.Game.store.playerResourceData.coin++;
            controller.SavePlayerPos(0);
            Assert.Equal(1, savingNotices);
            game.WaitUntil(() => Mirelo.Game.service.saveStatus.isFailing, "the save fails");
            var notice = Assert.Single(EngineObject.FindObjectsOfType<SaveFailureNotice>());
            Assert.StartsWith("Progress cannot be saved.\nSave location: " + unwritable + "\n", notice.message);

            Mirelo.Game.store.playerResourceData.coin++;
            controller.SavePlayerPos(0);
            game.host.Step(10);
            Assert.Equal(1, savingNotices);
            Assert.Single(EngineObject.FindObjectsOfType<SaveFailureNotice>());

            // Once saves work again, the saving notice is back.
            Application.persistentDataPath = dataDir;
            Mirelo.Game.store.playerResourceData.coin++;
            controller.SavePlayerPos(0);
            game.WaitUntil(() => !Mirelo.Game.service.saveStatus.isFailing, "the save works again");
            controller.SavePlayerPos(0);
            Assert.Equal(2, savingNotices);
        }
        finally { Application.persistentDataPath = dataDir; }
    }
}
