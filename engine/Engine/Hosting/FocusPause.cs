namespace Engine;

/// <summary>Stops the game while its window is in the background: time scale 0 (nothing moves, physics
/// does not step) and the sound paused, both restored when the window comes back. Only a window that
/// had focus and lost it pauses: one that never got focus (a bare X server in tests) runs on.</summary>
public sealed class FocusPause
{
    bool _hadFocus, _paused;
    float _timeScale;
    bool _audioPaused;

    /// <summary>True while the game stands still for a window in the background.</summary>
    public bool isPaused => _paused;

    /// <summary>Called once a frame, before the world's update, with the window's focus.</summary>
    public void Update(bool focused)
    {
        if (focused)
        {
            _hadFocus = true;
            if (_paused) Resume();
        }
        else if (_hadFocus && !_paused) Pause();
    }

    void Pause()
    {
        _paused = true;
        _timeScale = Time.timeScale;
        _audioPaused = AudioListener.pause;
        Time.timeScale = 0f;
        AudioListener.pause = true;
        Log.Info("window in the background: paused");
    }

    void Resume()
    {
        _paused = false;
        // Whatever the game set while paused gives way to what it had when the window left.
        Time.timeScale = _timeScale;
        AudioListener.pause = _audioPaused;
        Log.Info("window back in front: resumed");
    }
}
