using OskaLib;

namespace Mirelo;

/// <summary>The play-through's saved records (<c>Game.store</c>), one encrypted file each in slot 1.</summary>
public sealed class UserDataStore : OskaStorage
{
    public readonly GameSettingsData gameSettingsData = new();
    public readonly PlayerResourceData playerResourceData = new();
    public readonly PlayerStatusData playerStatusData = new();
    public readonly GameFlagData gameFlagData = new();

    // The key is a setting (host or environment); the text here is only the fallback.
    protected override string CryptoKey() => CipherKeySetting.Resolve("Tq9Xa2LkWr5Zc8Ju");

    protected override List<IOskaStorageData> InitDataList() =>
        [gameSettingsData, playerResourceData, playerStatusData, gameFlagData];

    /// <summary>New-game values for every record, in list order, without saving. Settings survive
    /// (their new-game step does nothing).</summary>
    public void ResetAll()
    {
        foreach (var data in _dataList) data.OnCreateNewData();
    }
}

/// <summary>The device-wide record (<c>Game.globalStore</c>).</summary>
public sealed class GlobalUserDataStore : OskaStorage
{
    public readonly GlobalFlagData globalFlagData = new();

    protected override string CryptoKey() => CipherKeySetting.Resolve("Tq9Xa2LkWr5Zc8Ju");

    protected override List<IOskaStorageData> InitDataList() => [globalFlagData];

    public void ResetAll()
    {
        foreach (var data in _dataList) data.OnCreateNewData();
    }
}
