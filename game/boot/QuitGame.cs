using Engine;

namespace Mirelo;

/// <summary>Quitting to the desktop from the title and the field menu: on computers only, and never while a
/// record is being written (a save in flight finishes first, for at most <see cref="SaveWaitBound"/> s).</summary>
public static class QuitGame
{
    /// <summary>Real seconds a quit waits for saves in flight.</summary>
    public const float SaveWaitBound = 10f;

    /// <summary>True where the game runs as a desktop program (headless runs stand for it).</summary>
    public static bool isAvailable => Application.isDesktop || Application.platform == RuntimePlatform.Headless;

    /// <summary>True while any saved record is being written.</summary>
    public static bool isSaving
    {
        get
        {
            foreach (var storage in new OskaLib.OskaStorage?[] { Game.store, Game.globalStore })
                if (storage != null)
                    foreach (var data in storage.dataList)
                        if (data.isWriting) return true;
            return false;
        }
    }

    public static async Task Quit()
    {
        float since = Time.realtimeSinceStartup;
        await EngineTask.WaitWhile(() => isSaving && Time.realtimeSinceStartup - since < SaveWaitBound);
        if (isSaving) Log.Warning("[QuitGame] a save is still being written; quitting anyway");
        Application.Quit(0);
    }
}
