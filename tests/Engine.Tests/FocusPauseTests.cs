/*
 * Steps a GameHost over a fake platform whose focus flag the test flips, then reads the pause
 * state from host.focusPause, Time and AudioListener. A pause needs two things: a window that had
 * focus during earlier frames and then lost it, and the pauseInBackground setting. The first test
 * follows a full loss and return of focus, and the second takes away one of the two conditions at
 * a time.
 */
using Engine;

namespace Engine.Tests;

/// <summary>A window in the background stands the game still and silences it; coming back restores both.</summary>
public class FocusPauseTests
{
    sealed class WindowPlatform : IPlatform
    {
        public bool focused;
        public bool shouldClose => false;
        public bool isFocused => focused;
        public float frameTime => 1f / 60f;
        public void PollInput(InputState input) { }
        public void Render(World world) { }
        public bool SaveScreenshot(string path) => false;
        public void Dispose() { }
    }

    static GameHost Host(WindowPlatform platform, bool pauseInBackground = true) =>
        new(platform, new HostSettings { fixedDeltaTime = 1f / 60f, pauseInBackground = pauseInBackground });

    static void Step(GameHost host, int frames)
    {
        for (int i = 0; i < frames; i++) host.Step();
    }

    [Fact]
    public void Losing_focus_freezes_time_and_sound_and_returning_restores_what_the_game_had()
    {
        var platform = new WindowPlatform { focused = true };
        using var host = Host(platform);
        // Half speed, not 1, so the check after refocusing tells a restored value from a plain
        // reset to 1.
        Time.timeScale = 0.5f;
        Step(host, 10);
        float before = Time.time;

        platform.focused = false;
        Step(host, 30);
        Assert.True(host.focusPause.isPaused);
        Assert.Equal(0f, Time.timeScale);
        Assert.True(AudioListener.pause);
        // Had time run on, 30 frames of 1/60 s at half speed would have added 0.25 s.
        Assert.Equal(before, Time.time, 4);

        platform.focused = true;
        Step(host, 1);
        Assert.False(host.focusPause.isPaused);
        Assert.Equal(0.5f, Time.timeScale);
        Assert.False(AudioListener.pause);
        Assert.True(Time.time > before);
        // Time.timeScale is static, so the changed value is put back before the test ends.
        Time.timeScale = 1f;
    }

    [Theory]
    [InlineData(false, true)]  // never had focus (a bare X server): runs on
    [InlineData(true, false)]  // the pause switched off
    public void A_window_that_never_had_focus_or_a_host_without_the_pause_runs_on(bool firstFocused, bool pauseInBackground)
    {
        var platform = new WindowPlatform { focused = firstFocused };
        using var host = Host(platform, pauseInBackground);
        Step(host, 5);
        platform.focused = false;
        Step(host, 5);
        Assert.False(host.focusPause.isPaused);
        Assert.Equal(1f, Time.timeScale);
        Assert.False(AudioListener.pause);
    }
}
