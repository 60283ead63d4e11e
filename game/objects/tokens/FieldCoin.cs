using OskaFramework;

namespace Mirelo;

/// <summary>A copper, silver or gold coin (1, 5, 25 coins, plus the player's coin bonus).</summary>
public sealed class FieldCoin : FieldTokenBase
{
    public CoinType coinType;
    [NonSerialized] int _id;

    public int id => _id;

    public static int ValueOf(CoinType type) => type switch
    {
        CoinType.Copper => 1,
        CoinType.Silver => 5,
        CoinType.Gold => 25,
        _ => 0,
    };

    public void Init(FieldCoinData data)
    {
        coinType = data.type;
        _id = data.id;
        InitCommon();
    }

    /// <summary>Out of a chest, flower or vein; with the attract-token bonus option the pick-up reach is
    /// four times as wide (popped coins only).</summary>
    public void Pop(CoinType type, float delayTime)
    {
        coinType = type;
        InitCommon();
        if (Game.store.gameSettingsData.attractToken >= 1) ScaleRadius(4f);
        StartPopping(delayTime, 2.5f, -30f, 0.3f, 0.3f, null, null, 0f, 360f);
    }

    protected override void OnGrab()
    {
        var store = Game.store;
        store.playerResourceData.Coin.Add(ValueOf(coinType) + store.playerStatusData.coinBonus);
        // Popped coins have no id: only placed ones are remembered.
        if (_id != 0) store.gameFlagData.SetCoinFlag(_id);
        Oska.Signal<FieldSignal.GetCoin>().Emit(this);
    }
}
