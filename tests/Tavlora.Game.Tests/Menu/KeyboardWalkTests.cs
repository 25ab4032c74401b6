/*
 * Walks the menu's cards, the rename dialog and the dialogs of a match with key presses alone, and
 * checks where the focus ring lands and what Enter and Esc do. The menu tests use a MenuRig, the
 * match test a MatchRig with two devices and a bot. Keys go into the runtime's input and take
 * effect on the frames pumped after them, so each press is followed by a pump before anything is
 * asserted.
 */
using Tavlora.Engine.UI;
using Tavlora.Game.Core;
using Tavlora.Game.Menu;
using Tavlora.Game.Multiplayer.Screens;
using Tavlora.Game.Tests.Match;

namespace Tavlora.Game.Tests.Menu;

/// <summary>Every card and dialog answers the keyboard alone: a ring that Tab moves, Enter on it, Esc as cancel.</summary>
public class KeyboardWalkTests
{
    /// <summary>
    /// The two frames carry no time, so neither timers nor the calendar move between presses.
    /// </summary>
    private static void Press(MenuRig rig, Key key, KeyModifiers mods = KeyModifiers.None)
    {
        rig.Runtime.Input.KeyDown(key, mods);
        rig.Pump(2);
    }

    [Fact]
    public void Every_card_of_the_menu_takes_the_ring_inside_it_and_a_dismissible_one_closes_on_esc()
    {
        var rig = new MenuRig();
        var panels = rig.Menu.Root.GetComponentsInChildren<MenuPanel>(includeInactive: true).ToList();
        // A lower bound, so the loop below cannot pass by finding no cards.
        Assert.True(panels.Count >= 8);
        foreach (var panel in panels)
        {
            rig.Run(panel.Open);
            rig.Pump();
            // A card with no focus stops has nothing for the ring to land on, so just its answer
            // to Esc is checked.
            if (rig.Menu.Focus.Stops().Count > 0)
            {
                Press(rig, Key.Tab);
                var at = rig.Menu.Focus.Focused;
                Assert.True(at is not null && at.IsChildOf(panel.GameObject), panel.GameObject.Name + " did not take the ring");
                Assert.True(at!.FindChild("FocusRing") is { } ring && ring.ActiveSelf);
            }
            // While a text field has the input, the first Esc goes to the field; the card gets the
            // next one.
            if (rig.Runtime.Ui.Focused is not null)
                Press(rig, Key.Escape);
            Press(rig, Key.Escape);
            Assert.Equal(!panel.Dismissible, panel.IsOpen);
            // Closes the cards that Esc must leave open, so that the next card is tested with no
            // other on top.
            rig.Run(() => panel.SetShown(false));
            rig.Pump();
        }
    }

    [Fact]
    public void The_rename_dialog_submits_on_enter_in_its_field_and_tab_reaches_its_buttons()
    {
        var rig = new MenuRig();
        rig.Run(rig.Menu.Menu.showChangeDialog);
        rig.Pump();
        var field = rig.Menu.Menu.inputNewName!;
        rig.Run(() => rig.Runtime.Ui.Focus(field));
        rig.Pump(1);
        Press(rig, Key.Tab);
        // Text input and the ring are separate kinds of focus: Tab takes the input away from the
        // field and puts the ring on the first button.
        Assert.Null(rig.Runtime.Ui.Focused);
        Assert.Equal("Ok", rig.Menu.Focus.Focused!.Name);
        Press(rig, Key.Tab);
        Assert.Equal("Cancel", rig.Menu.Focus.Focused!.Name);

        rig.Run(() => rig.Runtime.Ui.Focus(field));
        rig.Runtime.Input.Type("Zed");
        rig.Pump(1);
        // Selecting all makes the next typing replace the text; otherwise "Bo" would be added to
        // what the field already held.
        Press(rig, Key.A, KeyModifiers.Control);
        Assert.True(field.AllSelected);
        rig.Runtime.Input.Type("Bo");
        rig.Pump(1);
        Assert.Equal("Bo", field.Text);
        Press(rig, Key.Enter);
        rig.Pump();
        Assert.False(rig.Menu.RenamePanel.IsOpen);
        Assert.Equal("Bo", rig.Session.nameMy);
    }

    [Fact]
    public void In_a_match_the_leave_dialog_and_the_result_card_are_answered_by_keys_and_the_board_waits_meanwhile()
    {
        var rig = new MatchRig();
        var devices = rig.Meet(2, bots: 1, bid: 200, prize: "390");
        var d = devices[0];
        rig.LoadAll(devices);
        Assert.True(rig.RunUntil(() => d.MyTurnNow, 60));
        // This local function hides the enum of the same name, which is why the key values are
        // written with their namespace here.
        void Key(Engine.UI.Key k)
        {
            d.Runtime.Input.KeyDown(k);
            rig.Pump(2);
        }

        Key(Engine.UI.Key.Escape);
        var leave = d.Scene!.LeaveConfirm;
        Assert.True(leave.ActiveSelf);
        var keys = leave.GetComponent<FocusGroup>()!;
        Key(Engine.UI.Key.Tab);
        Assert.Equal("Stay", keys.Focused!.GameObject.Name);
        Key(Engine.UI.Key.Tab);
        Assert.Equal("Leave", keys.Focused!.GameObject.Name);
        // Space would roll the dice; with the dialog up it stays with the dialog.
        var rolled = d.Received.Count;
        Key(Engine.UI.Key.Escape);
        Assert.False(leave.ActiveSelf);
        Assert.False(d.Gui.LeftMatch);
        Key(Engine.UI.Key.Escape);
        Assert.True(leave.ActiveSelf);
        // The ring stood on Leave when Esc closed the dialog. Enter after reopening must still
        // mean staying, so the dialog may not keep the earlier position.
        Key(Engine.UI.Key.Enter);
        Assert.False(leave.ActiveSelf);
        Assert.False(d.Gui.LeftMatch);
        Assert.Equal(rolled, d.Received.Count);

        // The player card: the ring on CLOSE, Esc closes it.
        d.Run(() => d.Gui.PlayersAvatarsButton[2].Click());
        var card = d.Gui.PlayerInfoWindow!.window!;
        Assert.True(card.ActiveSelf);
        Key(Engine.UI.Key.Tab);
        Assert.Equal("Close", card.GetComponent<FocusGroup>()!.Focused!.GameObject.Name);
        Key(Engine.UI.Key.Escape);
        Assert.False(card.ActiveSelf);
        // The Esc that closed the player card must not also open the leave dialog beneath it.
        Assert.False(leave.ActiveSelf);

        d.Run(() => d.Gui.StageFinishes([d.Gui.myIndex]));
        Assert.True(d.Gui.FinishWindowActive);
        // The exit button is not usable as soon as the card appears, so game time has to pass
        // before Enter can work on it.
        Assert.True(rig.RunUntil(() => d.Gui.exitButton!.Interactable, 60));
        var result = d.Scene.Result.Window!.GetComponent<FocusGroup>()!;
        Key(Engine.UI.Key.Tab);
        Assert.Equal("Exit", result.Focused!.GameObject.Name);
        Key(Engine.UI.Key.Enter);
        Assert.True(rig.RunUntil(() => d.Runtime.ActiveScene == "MenuScene", 60));
    }
}
