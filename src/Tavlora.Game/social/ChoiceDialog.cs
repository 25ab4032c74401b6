using Tavlora.Engine.Animation;
using Tavlora.Engine.Core;
using Tavlora.Engine.Scene;
using Tavlora.Engine.UI;

namespace Tavlora.Game.Social;

/// <summary>
/// What the two social dialogs share: a line of text with reject and accept (or a single ok),
/// shown and hidden through the animator's states, or by switching the object on and off where the
/// animator lacks them.
/// </summary>
public abstract class ChoiceDialog : Behaviour
{
    public const string HideState = "InvitationDialogHide";

    public Animator? animator;
    public Text? text;
    public Button? okButton;
    public Button? rejectButton;
    public Button? acceptButton;

    /// <summary>"invited" while the dialog asks its question.</summary>
    public string type = "";

    /// <summary>Whether the dialog is on the screen.</summary>
    public bool IsShown { get; private set; }

    /// <summary>Brings the dialog to the front with <paramref name="line"/> and the reject and accept buttons.</summary>
    protected void Present(string line, string showState)
    {
        rejectButton?.GameObject.SetActive(true);
        acceptButton?.GameObject.SetActive(true);
        okButton?.GameObject.SetActive(false);
        type = "invited";
        if (text is not null)
            text.Value = line;
        IsShown = true;
        GameObject.SetActive(true);
        Rect.SetAsLastSibling();
        if (animator is not null && animator.HasState(showState))
            animator.Play(showState);
    }

    /// <summary>Takes the dialog off the screen.</summary>
    protected void Dismiss()
    {
        IsShown = false;
        type = "";
        if (animator is not null && animator.HasState(HideState))
            animator.Play(HideState);
        else
            GameObject.SetActive(false);
    }
}
