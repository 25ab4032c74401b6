/*
 * Registers named scenes that put the match screens into fixed states using local data. Register
 * hands the runtime one callback per name, and each callback runs Build with that name. Build
 * fills in the player's data, creates a canvas with the screens, then drives them through a switch
 * on the name. The cases write to the shared session and search state as well as the screens, so
 * the order of calls within a case matters.
 */
using Tavlora.Engine.Hosting;
using Tavlora.Engine.Scene;
using Tavlora.Game.Account;
using Tavlora.Game.Core;

namespace Tavlora.Game.Multiplayer.Screens;

/// <summary>
/// Scenes that open one of the match screens in a typical state without a server, so each can be
/// rendered and looked at: the table, the code dialog, the public and private matching screen and the
/// failed-to-join window.
/// </summary>
public static class ScreensPreview
{
    /// <summary>The scene names, each with the state it shows.</summary>
    public static readonly IReadOnlyList<string> Names =
        ["TableScreen", "TableScreenLowBalance", "PracticeTable", "CodeDialog", "MatchingPublic", "MatchingPrivate", "JoinFailed"];

    /// <summary>Registers every preview scene on the runtime.</summary>
    public static void Register(GameRuntime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        foreach (var name in Names)
        {
            var scene = name;
            // The callback captures the name, so Build can pick the matching case when the runtime
            // invokes it.
            runtime.RegisterScene(scene, rt => Build(rt, scene));
        }
    }

    private static void Build(GameRuntime runtime, string scene)
    {
        var online = OnlineManager.Create(runtime);
        online.playerCoins = scene == "TableScreenLowBalance" ? 150 : 1250;
        // An id or name that is already set is kept. An empty name also counts as set, and
        // MatchPlayer then shows "You" instead of "Mira".
        online.backendPlayerId ??= "preview-player";
        var session = GameManager.Instance;
        session.nameMy ??= "Mira";
        var canvas = new GameObject("Canvas", null, runtime);
        canvas.Rect.Stretch();
        var screens = MatchScreens.Build(canvas);
        var matching = screens.Matching;
        var opener = matching.GetComponent<SetMyData>()!;
        // There is no default case: a name added to Names without a case here gets the built
        // screens with no further setup.
        switch (scene)
        {
            case "TableScreen":
                screens.OpenTableScreen(false);
                screens.Table.IncreaseBid();
                screens.Table.GetComponent<FocusGroup>()!.FocusOn(screens.Table.StartButton);
                break;
            case "TableScreenLowBalance":
                screens.OpenTableScreen(false);
                screens.Table.PlayersToggles[1].IsOn = true;
                screens.Table.IncreaseBid();
                break;
            case "PracticeTable":
                screens.OpenPractice();
                break;
            case "CodeDialog":
                screens.OpenTableScreen(true);
                screens.CodeDialog.GameObject.SetActive(true);
                if (screens.CodeDialog.codeInput is { } input)
                    input.Text = "047182";
                break;
            case "MatchingPublic":
                screens.OpenTableScreen(false);
                screens.Table.PlayersToggles[1].IsOn = true;
                screens.Table.IncreaseBid();
                screens.Table.SetPrizeAmount();
                session.type = MyGameType.FourPlayer;
                opener.MatchPlayer();
                // Must follow MatchPlayer, which hides the back button as part of its reset.
                opener.setBackButton(true);
                // The search state is written directly, so the screen appears partway through a
                // search.
                RoomSearchState.Current.searchingStarted = true;
                RoomSearchState.Current.timerRoomSearching = 11.6f;
                break;
            case "MatchingPrivate":
                screens.OpenTableScreen(true);
                screens.Table.IncreaseBid();
                screens.Table.SetPrizeAmount();
                session.type = MyGameType.Private;
                session.JoinedByID = false;
                session.roomOwner = true;
                opener.MatchPlayer();
                matching.updateRoomID("04718265");
                matching.StagedOthers = 1;
                matching.setCancelButton();
                // The opponent's id, name and picture go into index 0, the same index and id that
                // PlayerJoined is given below.
                session.opponentsIDs[0] = "friend-lena";
                session.opponentsNames[0] = "Lena";
                session.opponentsAvatars[0] = Menu.MenuArt.Avatars[7];
                matching.PlayerJoined(0, "friend-lena");
                break;
            case "JoinFailed":
                screens.OpenTableScreen(true);
                session.type = MyGameType.Private;
                session.JoinedByID = true;
                // The payout is set directly here, without the IncreaseBid call the other matching
                // scenes use.
                session.payoutCoins = 200;
                screens.Table.SetPrizeAmount();
                opener.MatchPlayer();
                // Comes after MatchPlayer, so the screen's reset has already run when the failure
                // is shown.
                matching.ShowJoinFailed("Game does not exist");
                break;
        }
    }
}
