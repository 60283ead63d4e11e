using Engine;
using Engine.UI;

namespace Mirelo;

/// <summary>"Quit game" on the title, on computers only. The title asks nothing first: no progress is at
/// stake there. A press on it is not the tap that starts the game.</summary>
public sealed class TitleQuitButton : Behaviour
{
    public Button? button;

    [NonSerialized] bool _quitting;

    public bool isQuitting => _quitting;

    protected override void Awake()
    {
        if (!QuitGame.isAvailable) { gameObject.SetActive(false); return; }
        button?.onClick.AddListener(Quit);
    }

    public void Quit()
    {
        if (_quitting) return;
        _quitting = true;
        QuitGame.Quit().Forget();
    }

    /// <summary>True while the pointer is over the button (its press belongs to it).</summary>
    public bool isUnderPointer => isActiveAndEnabled && button != null && button.rectTransform.ContainsScreenPoint(Input.mousePosition);
}
