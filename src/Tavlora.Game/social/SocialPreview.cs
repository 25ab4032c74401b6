/*
 * Registers one previewable scene per name and fills it with fixed sample data. The menu scenes
 * build the main menu and put it in its state at once through SocialMenu.Current. The match scenes
 * build an offline match and leave the staging to a small behaviour that waits for its third
 * update, because the seats are not ready right after the build.
 */
using Tavlora.Engine.Hosting;
using Tavlora.Engine.Scene;
using Tavlora.Game.Core;
using Tavlora.Game.Match;
using Tavlora.Game.Menu;

namespace Tavlora.Game.Social;

/// <summary>
/// Scenes that open the social screens in a typical state without a server, so each can be rendered
/// and looked at: the friends panel, a challenge, the add-back dialog and chat bubbles in a match.
/// </summary>
public static class SocialPreview
{
    /// <summary>The scene names, each with the state it shows.</summary>
    public static readonly IReadOnlyList<string> Names = ["Friends", "Invitation", "AddFriendBack", "MatchChat", "MatchChatPanel"];

    /// <summary>
    /// Registration only stores a builder for each name; no scene is built until the runtime asks
    /// for it.
    /// </summary>
    public static void Register(GameRuntime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        foreach (var name in Names)
        {
            var scene = name;
            runtime.RegisterScene(scene, rt => Build(rt, scene));
        }
    }

    /// <summary>
    /// Avatar is an index into MenuArt.Avatars, so that list must reach at least index 11.
    /// </summary>
    private static readonly (string Id, string Name, int Status, int Avatar)[] SampleFriends =
    [
        ("A1F0", "Mira", 2, 5), ("B2E1", "Jonas", 2, 11), ("C3D2", "Alexandrina Petrova", 0, 2), ("D4C3", "kai", 0, 8), ("E5B4", "Sofia", 2, 9),
    ];

    private static void Build(GameRuntime runtime, string scene)
    {
        switch (scene)
        {
            case "Friends":
                {
                    MenuScene.Build(runtime, demo: true);
                    var social = SocialMenu.Current!;
                    var friends = social.Friends;
                    // Ids and names are matched by position, so both come from the same array in
                    // the same order. The entries must exist before the loop below, which looks
                    // them up by id.
                    friends.addBackendFriends([.. SampleFriends.Select(f => f.Id)], [.. SampleFriends.Select(f => f.Name)], []);
                    foreach (var (id, _, status, avatar) in SampleFriends)
                    {
                        friends.updateFriendStatus(status, id);
                        if (friends.friendsObjects.FirstOrDefault(e => e.friendId == id)?.avatar is { } image)
                            image.Sprite = MenuArt.Avatars[avatar];
                    }
                    friends.showFriends();
                    break;
                }
            case "Invitation":
                MenuScene.Build(runtime, demo: true);
                // Relies on MenuScene.Build having built the social menu; otherwise Current is
                // null and this throws.
                SocialMenu.Current!.Invitation.showInvitationDialog("invited", "Player7", 500, "48213377", 0);
                break;
            // Takes AddFriendBack, MatchChatPanel and MatchChat. A name added to Names without a
            // case of its own also ends up here, and then in the chat branch of BuildMatch.
            default:
                BuildMatch(runtime, scene);
                break;
        }
    }

    private static void BuildMatch(GameRuntime runtime, string scene)
    {
        GameManager.Instance.nameMy = "Ann";
        // The match has to be prepared before the scene is built from it. The three names are the
        // opponents; with the player they make up the four seats.
        OfflineMatch.Prepare(runtime, 4, MyGameMode.Classic, "blue", ["Mira", "Jonas", "Sofia"]);
        var built = GameSceneBuilder.Build(runtime);
        var gui = built.Gui;
        var social = SocialMatch.Current!;
        var holder = new GameObject("SocialPreview", built.Canvas);
        var stager = holder.AddComponent<PreviewStager>();
        stager.Act = () =>
        {
            // Read when the action runs, not when it is created, so that it sees the seats the
            // match has set up by then.
            var seats = gui.playerObjects;
            switch (scene)
            {
                case "AddFriendBack":
                    social.AddBack!.showInvitationDialog(seats.Count > 1 ? seats[1].id : "B2E1", "Mira", null);
                    break;
                case "MatchChatPanel":
                    social.Chat.ShowHide();
                    break;
                default:
                    social.Chat.SendMessageEvent("Good luck!");
                    // The bubbles use seats 1 to 3, so four seats are needed; with fewer only the
                    // chat message is sent.
                    if (seats.Count > 3)
                    {
                        GameGUIController.ShowBubble(seats[1], ";D", null);
                        GameGUIController.ShowBubble(seats[2], null, EmojiCatalog.Sprites[3]);
                        GameGUIController.ShowBubble(seats[3], null, EmojiCatalog.Sprites[EmojiCatalog.EmojiPerPack + 2]);
                    }
                    break;
            }
        };
    }

    /// <summary>Acts once the match has set its seats up.</summary>
    private sealed class PreviewStager : Behaviour
    {
        public Action? Act;
        private int frames;

        protected override void Update()
        {
            // True only on the third update, so Act runs once; the counter then moves on past 3.
            if (++frames != 3)
                return;
            Act?.Invoke();
        }
    }
}
