using Platform.Contracts;
using QPL.Core;

namespace Sorvane.Sdk.Native;

/// <summary>
/// The desktop's stand-ins for the phone's account services (Google's account picker, Apple's sign-in, Game
/// Center, the social network's login): each asks the platform's stand-in provider for a signed identity token
/// of the configured test account.
/// </summary>
internal static class DesktopIdentity
{
    public static void Fetch(string provider, Action<QPLError, IdentityTokenAnswer?> done) =>
        SdkCall.Run("DesktopIdentity", c => c.PostAsync(Routes.With(Routes.IdentityToken, provider), new IdentityTokenRequest(SdkEnvironment.Current.ProviderAccount),
            PlatformJson.Default.IdentityTokenRequest, PlatformJson.Default.IdentityTokenAnswer), (error, answer, _) => done(error, answer));

    /// <summary>The same, off the main thread, for the native layer's own threads.</summary>
    public static Task<IdentityTokenAnswer> FetchAsync(string provider) =>
        PlatformClient.Current.PostAsync(Routes.With(Routes.IdentityToken, provider), new IdentityTokenRequest(SdkEnvironment.Current.ProviderAccount),
            PlatformJson.Default.IdentityTokenRequest, PlatformJson.Default.IdentityTokenAnswer);
}
