using StreetChain.Engine;

namespace StreetChain.Game;

/// <summary>
/// A dialog drawn over everything else: a question or message text and up to three buttons (yes, no, cancel).
/// Shown when its object is active, hidden when inactive; never created or destroyed while the game runs.
/// </summary>
public class ModalPanel : MonoBehaviour
{
    public Text? question;
    public Button? yesButton;
    public Button? noButton;
    public Button? cancelButton;

    private bool shownBeforeStart;

    /// <summary>
    /// Set on a message shown just before the map opens (a start-up notice, the adopted server copy's level): the
    /// map, which closes an error left over from before when it starts, leaves this one up for the player to
    /// read. The next showing clears it.
    /// </summary>
    public bool KeepOnMapStart;

    /// <summary>Every panel begins hidden; one shown before its first frame stays shown.</summary>
    protected override void Start()
    {
        if (!shownBeforeStart) ClosePanel();
    }

    /// <summary>
    /// Shows the panel. Yes and no run the caller's action first and then, with <paramref name="alwayeClose"/>,
    /// hide the panel; the cancel button is shown only with a cancel action, which must hide the panel itself.
    /// A null text keeps the text of the previous showing. Its buttons take clicks once it has been shown a moment
    /// (<see cref="PointerSettle"/>).
    /// </summary>
    public virtual void Show(string? text, Action? yesEvent, Action? noEvent, Action? closeEvent, bool alwayeClose)
    {
        shownBeforeStart = true;
        KeepOnMapStart = false;
        gameObject.SetActive(true);
        // A dialog comes up unasked (an invitation, an error) or over the button that asked for it: it takes no
        // click until the player has seen it, nor when it is shown again with another question.
        (GetComponent<PointerSettle>() ?? gameObject.AddComponent<PointerSettle>()).Restart();
        Bind(yesButton, yesEvent, alwayeClose);
        Bind(noButton, noEvent, alwayeClose);
        if (cancelButton.IsAlive())
        {
            cancelButton!.onClick.RemoveAllListeners();
            if (closeEvent != null)
            {
                cancelButton.gameObject.SetActive(true);
                cancelButton.onClick.AddListener(closeEvent);
            }
            else cancelButton.gameObject.SetActive(false);
        }
        if (text != null && question.IsAlive()) question!.text = text;
    }

    private void Bind(Button? button, Action? action, bool alwayeClose)
    {
        if (!button.IsAlive()) return;
        button!.onClick.RemoveAllListeners();
        if (action != null) button.onClick.AddListener(action);
        if (alwayeClose) button.onClick.AddListener(ClosePanel);
    }

    public void ClosePanel() => gameObject.SetActive(false);

    public bool IsShow() => gameObject.activeSelf;
}
