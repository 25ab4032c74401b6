using System.Globalization;
using Tavlora.Engine.Hosting;
using Tavlora.Engine.Rendering;
using Tavlora.Game.Core;
using Tavlora.Game.Match;
using Tavlora.Game.Platform;

namespace Tavlora.Game.Menu;

/// <summary>
/// The picture another player chose, from that player's record: one of the profile's avatars, or a
/// downloaded picture (decoded off the main thread, kept for the run), with the face generated from
/// the player's id wherever there is neither.
/// </summary>
public static class PlayerPicture
{
    /// <summary>The avatar a record names by its "AvatarIndex" number, or null when it names none (or "fb").</summary>
    public static Sprite? ChosenAvatar(IReadOnlyDictionary<string, UserDataRecord> data)
    {
        ArgumentNullException.ThrowIfNull(data);
        return data.TryGetValue(MyPlayerData.AvatarIndexKey, out var index)
            && int.TryParse(index.Value, NumberStyles.None, CultureInfo.InvariantCulture, out var i) && i >= 0 && i < MenuArt.Avatars.Count
            ? MenuArt.Avatars[i]
            : null;
    }

    /// <summary>
    /// Downloads and decodes the picture at <paramref name="url"/>, then calls <paramref name="show"/>
    /// on the main thread with it, or with the generated face of <paramref name="id"/> when it cannot be had.
    /// </summary>
    public static void Download(GameRuntime runtime, string url, string id, Action<Sprite> show)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        ArgumentNullException.ThrowIfNull(show);
        var fallback = MatchArt.AvatarFor(id);
        if (runtime.Pictures.TryGet(url, out var known))
        {
            show(known ?? fallback);
            return;
        }
        if (GameServices.Current.SocialSignIn is not { } pictures)
        {
            show(fallback);
            return;
        }
        pictures.LoadPicture(
            url,
            bytes => runtime.Pictures.Decode(url, bytes, sprite => show(sprite ?? fallback)),
            error =>
            {
                GameLog.Log("Picture download error: " + error);
                show(fallback);
            });
    }
}
