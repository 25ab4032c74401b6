/*
 * Builds the window for entering a private room's code and draws its digit boxes. Build assembles
 * the whole tree once, hands the dialog controller the input field, hint, failure panel and join
 * button it works with, and returns that controller with everything still hidden. Closing and
 * joining are the controller's methods, wired here to the buttons. DrawDigits keeps no state: the
 * input field's graphic calls it on each draw with the field's current text and the running time.
 */
using System.Numerics;
using Tavlora.Engine.Core;
using Tavlora.Engine.Rendering;
using Tavlora.Engine.Scene;
using Tavlora.Engine.UI;
using static Tavlora.Game.Multiplayer.Screens.ScreenUi;

namespace Tavlora.Game.Multiplayer.Screens;

/// <summary>Builds the code dialog: eight digit boxes, the hint, the in-place failure line, cancel and join.</summary>
public static class CodeDialog
{
    /// <summary>Makes the (hidden) dialog over <paramref name="parent"/>, joined to the table screen.</summary>
    public static EnterPrivateCodeDialogController Build(GameObject parent, GameConfigrationController table)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var root = Shade(parent, "EnterPrivateCodeDialog", ScreenArt.Dim);
        // Hidden before anything is added, so the caller gets a dialog that stays unseen until it
        // is activated.
        root.SetActive(false);
        var dialog = root.AddComponent<EnterPrivateCodeDialogController>();
        dialog.GameConfiguration = table;
        var focus = root.AddComponent<FocusGroup>();
        focus.Back = dialog.Close;
        var card = Card(root, "Card", 370, 170, 540, 380, 24);
        Label(card, "Title", "Enter a room code", 0, 30, 540, 40, 30, ScreenArt.Ink, bold: true, align: TextAlign.Center);
        Label(card, "Line", "Ask your friend for the eight digits of their private room.", 40, 74, 460, 26, 16, ScreenArt.InkSoft, align: TextAlign.Center);

        var fieldGo = Node("CodeInput", card, 40, 116, 460, 76);
        var field = fieldGo.AddComponent<InputField>();
        field.ContentType = InputContentType.IntegerNumber;
        // Above the code's eight digits on purpose or not, the field accepts up to 12, and
        // DrawDigits shows the surplus as a count.
        field.CharacterLimit = 12;
        field.Placeholder = "00000000";
        dialog.codeInput = field;
        var boxes = fieldGo.AddComponent<CustomGraphic>();
        boxes.OnDraw = (p, r) => DrawDigits(p, r, field, root.Runtime.Time);

        var hint = Label(card, "ConfirmationText", "A room code has 8 digits", 40, 200, 460, 24, 15, ScreenArt.InkSoft, align: TextAlign.Center);
        dialog.confirmationText = hint;
        // Spans 198 to 258 in the card, covering the hint at 200 to 224 and ending above the
        // buttons at 290, so showing it moves nothing.
        var failed = Node("FailedDialog", card, 40, 198, 460, 60);
        var failedBox = failed.AddComponent<CustomGraphic>();
        failedBox.RaycastTarget = false;
        failedBox.OnDraw = (p, r) =>
        {
            p.FillRoundedRect(r, 12, ScreenArt.Error.Lighter(0.88f));
            p.FillCircle(new Vector2(r.X + 28, r.Center.Y), 12, ScreenArt.Error);
            p.Text("!", new RectF(r.X + 16, r.Y, 24, r.Height), 18, Color.White, TextAlign.Center, bold: true);
        };
        Label(failed, "FailedText", "No open room has this code. Check it and try again.", 52, 0, 400, 60, 15, ScreenArt.Error.Darker(0.2f), bold: true, wrap: true);
        failed.SetActive(false);
        dialog.failedDialog = failed;

        var cancel = PillButton(card, "Cancel", "Cancel", 40, 290, 190, 56, ButtonStyle.Outline, 19);
        cancel.OnClick.AddListener(dialog.Close);
        var join = PillButton(card, "JoinButton", "Join room", 250, 290, 250, 56, ButtonStyle.Gold, 21);
        join.OnClick.AddListener(dialog.JoinByRoomID);
        dialog.joinButton = join;
        focus.Initial = join;
        // A tap outside the card closes the dialog, as Esc does.
        var outside = root.AddComponent<Button>();
        outside.FadeWhenDisabled = false;
        outside.OnClick.AddListener(dialog.Close);
        // The card needs a button of its own to catch taps that would otherwise reach the root's
        // button and close the dialog. It does nothing when tapped, and fading is off so that
        // being disabled does not dim the card.
        var swallow = card.AddComponent<Button>();
        swallow.FadeWhenDisabled = false;
        swallow.Interactable = false;
        return dialog;
    }

    /// <summary>The code as eight boxes in two groups of four, with a caret in the next box while typing.</summary>
    private static void DrawDigits(IPainter p, RectF r, InputField field, double time)
    {
        const int n = EnterPrivateCodeDialogController.CodeLength;
        var text = field.Text;
        var gap = 8f;
        var groupGap = 22f;
        // Eight boxes have seven gaps, six narrow and one wide: at a width of 460 that gives (460
        // - 48 - 22) / 8 = 48.75 each.
        var w = (r.Width - ((n - 2) * gap) - groupGap) / n;
        var x = r.X;
        for (var i = 0; i < Math.Max(n, text.Length); i++)
        {
            if (i == n)
                break;
            var box = new RectF(x, r.Y, w, r.Height);
            var filled = i < text.Length;
            // The next empty box is marked; with eight or more digits the mark stays on the last
            // box, which is filled and so shows no caret.
            var current = field.IsFocused && i == Math.Min(text.Length, n - 1);
            p.FillRoundedRect(box, 12, filled ? Color.White : ScreenArt.Well);
            p.StrokeRoundedRect(box, 12, current ? 3 : 1.5f, current ? ScreenArt.Focus : ScreenArt.CardLine.Darker(0.08f));
            // The caret blinks by time: half a second on, half a second off.
            if (filled)
                p.Text(text[i..(i + 1)], box, 38, ScreenArt.Ink, TextAlign.Center, bold: true);
            else if (current && (int)(time * 2) % 2 == 0)
                p.Line(new Vector2(box.Center.X, box.Y + 20), new Vector2(box.Center.X, box.Bottom - 20), 2.5f, ScreenArt.Focus);
            // The wide gap follows the fourth box, a fixed split that suits only an eight-digit
            // code.
            x += w + (i == 3 ? groupGap : gap);
        }
        // Ten typed digits show "+2" under the right edge.
        if (text.Length > n)
            p.Text("+" + (text.Length - n).ToString(System.Globalization.CultureInfo.InvariantCulture), new RectF(r.Right - 40, r.Bottom + 2, 40, 18), 13, ScreenArt.Error, TextAlign.Right, bold: true);
    }
}
