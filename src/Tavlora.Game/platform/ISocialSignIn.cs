namespace Tavlora.Game.Platform;

/// <summary>What a social sign-in supplies to the game: the access token for the backend, the person's name and picture.</summary>
/// <param name="AccessToken">Token the game backend accepts for a social sign-in or link.</param>
/// <param name="SocialId">The person's id at the social provider.</param>
/// <param name="Name">The person's name at the provider.</param>
/// <param name="PictureUrl">Address of the person's picture.</param>
public sealed record SocialSignInResult(string AccessToken, string SocialId, string Name, string PictureUrl);

/// <summary>
/// The social sign-in component. The person signs in at the provider (which may open a page in the
/// browser); the answer arrives on the engine's main thread. A picture is fetched by address.
/// </summary>
public interface ISocialSignIn
{
    /// <summary>The result of the last successful sign-in, or null.</summary>
    SocialSignInResult? Current { get; }

    /// <summary>Start a sign-in; a cancelled or failed sign-in arrives as the error callback with a message.</summary>
    void SignIn(Action<SocialSignInResult> onSuccess, Action<string> onError);

    /// <summary>Download a picture (for instance <see cref="SocialSignInResult.PictureUrl"/>) as encoded image bytes.</summary>
    void LoadPicture(string url, Action<byte[]> onSuccess, Action<string> onError);

    /// <summary>Forget the current sign-in.</summary>
    void SignOut();
}
