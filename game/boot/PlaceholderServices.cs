namespace Mirelo;

// Stand-in so the boot flow runs before the field work lands. The token re-spawn work replaces
// RepopTokenService (and deletes it from here).

/// <summary>Placeholder: the timed re-appearance of collected tokens. Does nothing yet.</summary>
public sealed class RepopTokenService
{
    public void Init() { }

    public void UpdateInFieldScene() { }

    /// <summary>Moves the re-spawn clock on by <paramref name="count"/> chances (an event's time skip).</summary>
    public void ProceedRepopTime(int count) { }
}
