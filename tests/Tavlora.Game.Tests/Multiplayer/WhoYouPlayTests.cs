/*
 * Puts a host and a guest device on one ScreensRig and checks what the host's matching screen
 * shows once the guest joins by room code. The guest's name and avatar choice are first written to
 * its public user data, which is where the host learns them. An index such as "5" picks built-in
 * art, while "fb" with an address makes the host load the picture through its ISocialSignIn,
 * replaced here by Pictures. Code that touches a device goes through its Run, and the rig has to
 * be pumped for queued work to arrive.
 */
using Tavlora.Engine.Rendering;
using Tavlora.Game.Core;
using Tavlora.Game.Menu;
using Tavlora.Game.Platform;
using Tavlora.Game.Tests.Match;

namespace Tavlora.Game.Tests.Multiplayer;

/// <summary>The matching screen shows who joined: the player's name and the picture the player chose.</summary>
public sealed class WhoYouPlayTests
{
    /// <summary>Pictures by address, handed out as a social sign-in's downloads are.</summary>
    private sealed class Pictures(Dictionary<string, byte[]> files) : ISocialSignIn
    {
        public SocialSignInResult? Current => null;

        /// <summary>
        /// Signing in is not part of these tests, so it reports an error at once; only LoadPicture
        /// does real work.
        /// </summary>
        public void SignIn(Action<SocialSignInResult> onSuccess, Action<string> onError) => onError("not here");

        public void LoadPicture(string url, Action<byte[]> onSuccess, Action<string> onError)
        {
            // Answers within the call itself. An address missing from the dictionary takes the
            // error path, so an empty dictionary makes every download fail.
            if (files.TryGetValue(url, out var bytes))
                onSuccess(bytes);
            else
                onError("404");
        }

        public void SignOut()
        {
        }
    }

    // A 4×4 orange PNG.
    private static readonly byte[] OrangePng =
    [
        137, 80, 78, 71, 13, 10, 26, 10, 0, 0, 0, 13, 73, 72, 68, 82, 0, 0, 0, 4, 0, 0, 0, 4, 8, 2, 0, 0, 0, 38, 147, 9, 41, 0, 0, 0, 16, 73, 68,
        65, 84, 120, 156, 99, 56, 17, 160, 1, 71, 12, 196, 113, 0, 18, 82, 20, 1, 20, 97, 184, 5, 0, 0, 0, 0, 73, 69, 78, 68, 174, 66, 96, 130,
    ];

    private static void Record(ScreensDevice d, Dictionary<string, string> entries)
    {
        // The data is public because another device has to read it. A failed write throws, so it
        // cannot pass for a missing avatar later.
        d.Run(() => GameServices.Current.Backend!.UpdateUserData(entries, UserDataPermission.Public, () => { }, e => throw new InvalidOperationException(e.ToString())));
    }

    private static Sprite? JoinAndSee(ScreensRig rig, ScreensDevice host, ScreensDevice guest, out string name)
    {
        var code = rig.CreatePrivateRoom(host);
        guest.TypeCode(code);
        guest.Run(() => guest.Code.joinButton!.Click());
        // The active avatar object marks the seat as filled; the name and sprite are read only
        // after that.
        Assert.True(rig.RunUntil(() => host.Run(() => host.Matching.OppoAvatar[0].ActiveSelf)));
        rig.Pump(1);
        name = host.Run(() => host.Matching.OppoNames[0].Value);
        return host.Run(() => host.Matching.OppoAvatarImage[0].Sprite);
    }

    [Fact]
    public void A_joined_player_shows_with_their_name_and_the_avatar_they_chose()
    {
        var rig = new ScreensRig();
        var host = rig.Add();
        var guest = rig.Add();
        // Written and pumped through before the join, so the host finds the finished profile when
        // the guest arrives.
        Record(guest, new() { [MyPlayerData.AvatarIndexKey] = "5", [MyPlayerData.PlayerName] = "Zoe" });
        rig.Pump();
        var picture = JoinAndSee(rig, host, guest, out var name);
        Assert.Equal("Zoe", name);
        // Compares references: the sprite must be the shared entry at index 5, not an equal
        // picture made anew.
        Assert.Same(MenuArt.Avatars[5], picture);
        Assert.Same(MenuArt.Avatars[5], host.Session.opponentsAvatars[0]);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_downloaded_picture_is_decoded_and_shown_and_one_that_fails_leaves_the_generated_face(bool available)
    {
        var rig = new ScreensRig();
        var host = rig.Add();
        var guest = rig.Add();
        var url = "http://pictures.test/zoe.png";
        var png = OrangePng;
        // Set on the host, because it is the host that downloads its opponent's picture.
        host.Run(() => GameServices.Current.SocialSignIn = new Pictures(available ? new() { [url] = png } : []));
        Record(guest, new() { [MyPlayerData.AvatarIndexKey] = "fb", [MyPlayerData.PlayerAvatarUrlKey] = url, [MyPlayerData.PlayerName] = "Zoe" });
        rig.Pump();
        var code = rig.CreatePrivateRoom(host);
        guest.TypeCode(code);
        guest.Run(() => guest.Code.joinButton!.Click());
        // The picture is decoded on a worker thread; the seat fills once it is back.
        Assert.True(rig.RunUntil(() => host.Run(() => host.Matching.OppoAvatar[0].ActiveSelf)));
        var shown = host.Run(() => host.Matching.OppoAvatarImage[0].Sprite)!;
        // The sprite's name tells the two sources apart: a decoded download carries its address,
        // and the fallback carries the name that AvatarFor gives for the guest's player id.
        if (available)
            Assert.Equal("picture:" + url, shown.Name);
        else
            Assert.Equal(Tavlora.Game.Match.MatchArt.AvatarFor(guest.Device.PlayerId).Name, shown.Name);
        // The name does not depend on the picture, so it is expected in both cases.
        Assert.Equal("Zoe", host.Run(() => host.Matching.OppoNames[0].Value));
    }
}
