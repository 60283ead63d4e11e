using Engine;

namespace Mirelo;

/// <summary>Counts whole seconds of play in field scenes into the player's status record.</summary>
public sealed class StatisticsService
{
    float _accDeltaTime;

    public void Init() { }

    /// <summary>Adds the engine's frame time (not the time keeper's capped one); at most one second
    /// is counted per frame, so a long stall does not add a burst of seconds.</summary>
    public void UpdateInFieldScene()
    {
        _accDeltaTime += Time.deltaTime;
        if (_accDeltaTime < 1f) return;
        _accDeltaTime -= 1f;
        Game.store.playerStatusData.PlaySeconds.Add(1);
    }
}
