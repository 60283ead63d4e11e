namespace Mirelo;

// Minimal holder so that game data can reach the stores. The boot owner extends this class
// (service, input, isReady, boostGem and Init) and takes the file over.
public static class Game
{
    /// <summary>All master tables.</summary>
    public static MasterDataStore master = null!;
    /// <summary>The player's saved records.</summary>
    public static UserDataStore store = null!;
    /// <summary>The device-wide saved record.</summary>
    public static GlobalUserDataStore globalStore = null!;
}
