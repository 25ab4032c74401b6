using Tavlora.Engine.Hosting;
using Tavlora.Engine.Scene;
using Tavlora.Game.Ludo;

namespace Tavlora.Game.Match;

/// <summary>
/// Puts a freshly started offline match into a chosen state, so a person (or a screenshot) can look
/// at a screen that otherwise takes minutes of play to reach. Each state is made through the same
/// calls the match itself makes.
/// </summary>
public static class MatchStates
{
    /// <summary>The states that can be asked for.</summary>
    public static readonly IReadOnlyList<string> Names = ["callouts", "crowd", "finished", "fast", "result", "warning", "close", "chat", "notice"];

    /// <summary>Seconds after the match scene starts at which the state is made.</summary>
    public const float Delay = 0.25f;

    /// <summary>Makes <paramref name="state"/> once the match scene has loaded and set up.</summary>
    public static void StageWhenLoaded(GameRuntime runtime, string state)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        if (!Names.Contains(state))
            throw new ArgumentException("Unknown match state '" + state + "'.", nameof(state));
        void OnLoaded(string scene)
        {
            if (scene != GameSceneBuilder.SceneName || GameSceneBuilder.Current is not { } built)
                return;
            runtime.SceneLoaded -= OnLoaded;
            built.Gui.Invoke(() => Stage(built, state), Delay);
        }
        runtime.SceneLoaded += OnLoaded;
    }

    private static void Stage(GameSceneObjects scene, string state)
    {
        var gui = scene.Gui;
        switch (state)
        {
            case "crowd":
                Crowd(gui);
                break;
            case "callouts":
                Crowd(gui);
                var controller = scene.Board.Controller;
                controller.Announce(BoardMoment.RollAgain);
                var target = gui.playerObjects[(gui.myIndex + 1) % gui.playerObjects.Count].pawns[1];
                controller.Announce(BoardMoment.Captured, target.path[14].Rect.AnchoredPosition, gui.PositionColours.Length > 1 ? gui.PositionColours[1] : null);
                gui.Callouts?.Show(MatchCallouts.NoMoveText, CalloutStyle.Quiet, new System.Numerics.Vector2(-356, -290));
                break;
            case "finished":
            case "fast":
                gui.StageFinishes([gui.myIndex]);
                if (state == "fast")
                    gui.finishBanner?.ToggleSpeed();
                break;
            case "result":
                gui.StageFinishes([gui.myIndex, .. Enumerable.Range(0, gui.playerObjects.Count).Where(s => gui.playerObjects[s].isBot)]);
                break;
            case "warning":
                gui.turnWarning?.MoveMadeForYou(UpdatePlayerTimer.AllowedMissedTurns, UpdatePlayerTimer.AllowedMissedTurns);
                break;
            case "close":
                gui.OnCloseRequested();
                break;
            case "chat":
                gui.ShowHideChatWindow();
                break;
            case "notice":
                MatchEndNotice.ShowOnNextScreen(gui.Runtime, MatchEndNotice.MissedTurnsTitle, MatchEndNotice.MissedTurnsBody(4, gui.ForCoins));
                gui.LeaveGame(false);
                break;
        }
    }

    // Four pawns of three seats on one square and three on another, as a busy board has them.
    private static void Crowd(GameGUIController gui)
    {
        var seats = gui.playerObjects;
        var me = seats[gui.myIndex];
        var next = seats[(gui.myIndex + 1) % seats.Count];
        var shared = me.pawns[0].path[20];
        Stand(me.pawns[0], 20);
        Stand(me.pawns[1], 20);
        Stand(next.pawns[0], Array.IndexOf(next.pawns[0].path, shared));
        if (seats.Count > 2)
        {
            var third = seats[(gui.myIndex + 2) % seats.Count];
            Stand(third.pawns[0], Array.IndexOf(third.pawns[0].path, shared));
            for (var j = 1; j < 4; j++)
                Stand(third.pawns[j], third.pawns[j].path.Length - 1);
        }
        var star = me.pawns[2].path[8];
        Stand(me.pawns[2], 8);
        Stand(next.pawns[2], Array.IndexOf(next.pawns[2].path, star));
        Stand(next.pawns[3], Array.IndexOf(next.pawns[3].path, star));
        Stand(me.pawns[3], 3);
    }

    private static void Stand(LudoPawnController pawn, int index)
    {
        if (index < 0)
            return;
        pawn.currentPosition = index;
        pawn.isOnBoard = true;
        pawn.path[index].AddPawn(pawn);
        pawn.RepositionPawns(pawn.path[index].pawns.Count, index);
    }
}
