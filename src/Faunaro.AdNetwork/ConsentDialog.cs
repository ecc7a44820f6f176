/*
 * Shows a two-answer form on the overlay's dialog layer and reports the answer once through a
 * callback. The constructor builds the whole view at once: a stretched backdrop, a centred card
 * and two buttons. Clicks and the keys read by ReadKeys take the same path, through a button into
 * Answer, which closes the form and then calls back. The answered flag drives both IsOpen and the
 * guard against a second answer.
 */
using Faunaro.Engine.Input;
using Faunaro.Engine.Scenes;
using Faunaro.Engine.UI;
using static Faunaro.AdNetwork.OverlayKit;

namespace Faunaro.AdNetwork;

/// <summary>A consent or privacy options form: a modal card over everything with two answers.</summary>
internal sealed class ConsentDialog
{
    private readonly GameObject _root;
    private readonly Action<bool> _onAnswer;
    private bool _answered;

    public ConsentDialog(AdNetworkOverlay overlay, string name, string title, string body, string acceptName, string rejectName, Action<bool> onAnswer)
    {
        _onAnswer = onAnswer;
        _root = Stretched(overlay.DialogLayer, name);
        Fill(_root, DialogBackdrop);
        var card = At(_root.Transform, name + "Card", V(0.5f, 0.5f), V(0, 0), V(940, 1040));
        Fill(card, Card, 36f);
        var t = card.Transform;
        Label(t, name + "Badge", "TEST FORM", V(0.5f, 1f), V(0, -70), V(360, 64), 34f, Ink, bold: true);
        Label(t, name + "Title", title, V(0.5f, 1f), V(0, -170), V(860, 110), 58f, Ink, bold: true);
        Label(t, name + "Body", body, V(0.5f, 0.58f), V(0, 0), V(860, 420), 40f, Ink);
        _accept = Button(t, acceptName, "Consent [Enter]", V(0.5f, 0f), V(0, 300), V(760, 140), Accent, () => Answer(true));
        _reject = Button(t, rejectName, "Do not consent [Esc]", V(0.5f, 0f), V(0, 130), V(760, 140), Quiet, () => Answer(false));
    }

    private readonly Button _accept, _reject;

    public bool IsOpen => !_answered;

    /// <summary>Enter consents, Esc does not: pressed as the buttons are, so a reporter on them would hear it.</summary>
    public void ReadKeys(InputState input)
    {
        // Enter is tested first, so if both keys go down in one frame the form records consent and
        // Esc is ignored.
        if (input.GetKeyDown(KeyCode.Return)) _accept.Press();
        else if (input.GetKeyDown(KeyCode.Escape)) _reject.Press();
    }

    private void Answer(bool consented)
    {
        // A click and a key press can both arrive before the view is gone; only the first one
        // counts.
        if (_answered) return;
        _answered = true;
        _root.SetActive(false);
        _root.Runtime.Destroy(_root);
        // Called last, so the callback already sees IsOpen as false and this form hidden, and may
        // open another.
        _onAnswer(consented);
    }
}
