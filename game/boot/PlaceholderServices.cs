namespace Mirelo;

// Stand-ins so the boot flow runs before the field work lands. The token re-spawn work replaces
// RepopTokenService and the chapter work replaces ChapterService (and deletes them from here).

/// <summary>Placeholder: the timed re-appearance of collected tokens. Does nothing yet.</summary>
public sealed class RepopTokenService
{
    public void Init() { }

    public void UpdateInFieldScene() { }
}

/// <summary>Placeholder: chapter progress and checkpoints. Does nothing yet.</summary>
public sealed class ChapterService
{
    public void Init() { }
}
