namespace Mirelo;

/// <summary>The game-wide stores and services of one run. Everything here is rebuilt each time the
/// boot scene is entered (start-up and every restart), by <see cref="Init"/>.</summary>
public static class Game
{
    /// <summary>All master tables.</summary>
    public static MasterDataStore master = null!;
    /// <summary>The player's saved records.</summary>
    public static UserDataStore store = null!;
    /// <summary>The device-wide saved record.</summary>
    public static GlobalUserDataStore globalStore = null!;
    /// <summary>The game services.</summary>
    public static ServiceLocator service = null!;
    /// <summary>The game's input actions.</summary>
    public static GameInput input = null!;
    /// <summary>True once <see cref="Init"/> has completed.</summary>
    public static bool isReady;
    /// <summary>Cleared by every field scene on entry; set by the one scene whose gems count double.</summary>
    public static bool boostGem;

    /// <summary>Master data (a <see cref="Engine.ContentException"/> when a table cannot be read), empty
    /// stores, the services, the input actions; then <see cref="isReady"/>.</summary>
    public static async Task Init()
    {
        isReady = false;
        master = new MasterDataStore();
        master.Init(requireRecords: true);
        store = new UserDataStore();
        globalStore = new GlobalUserDataStore();
        service = new ServiceLocator();
        service.saveStatus.Watch(store);
        service.saveStatus.Watch(globalStore);
        await service.Init();
        input = new GameInput();
        input.Init();
        isReady = true;
    }
}
