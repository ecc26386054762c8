/*
 * Turns a login on a web page into a ticket the SDK can use. Start asks the service for a login
 * request, opens its page in the system browser and hands over to Poll, which queries the request
 * until it leaves the pending state or a call fails. The callback gets either no error with both
 * ticket and poll answer, or an error with both null, and callers rely on that pairing.
 */
using Engine.Tasks;
using Platform.Contracts;
using QPL.Core;
using Sorvane.Sdk.Native;

namespace QPL.Modules.Account;

/// <summary>
/// The browser login of the platform's own accounts: the service opens a login request, the page opens in the
/// system browser, and the SDK polls the request with its secret until the page is done, expired or gone.
/// </summary>
internal static class BrowserLogin
{
    /// <summary>How often the request is polled; tests shorten it.</summary>
    public static TimeSpan PollInterval { get; set; } = TimeSpan.FromSeconds(2);

    public static void Start(QPLAccountModule module, Action<QPLError, PassportTicketRequest?, PassportPollAnswer?> done) =>
        SdkCall.Run(QPLAccountModule.Tag, c => c.SendAsync(HttpMethod.Post, Routes.PassportRequests, null, PlatformJson.Default.PassportFlowAnswer),
            (error, flow, _) =>
            {
                if (flow is null)
                {
                    done(error, null, null);
                    return;
                }

                // Without an open page nobody could finish the request, so polling is not started.
                if (!SdkEnvironment.Current.Browser.Open(PlatformClient.Current.Absolute(flow.PagePath)))
                {
                    done(new QPLError(ErrorCodes.NetworkError, "The login page could not be opened in the browser."), null, null);
                    return;
                }

                Poll(flow, done).Forget();
            });

    private static async GameTaskVoid Poll(PassportFlowAnswer flow, Action<QPLError, PassportTicketRequest?, PassportPollAnswer?> done)
    {
        var client = PlatformClient.Current;
        QPLError error = QPLError.NoneError;
        PassportPollAnswer? state = null;
        // Waiting and polling run off the main thread; the switch back below comes before the
        // callback, so callers may touch game objects in it.
        await GameTask.SwitchToThreadPool();
        while (true)
        {
            // The wait comes before the first query. With the 2-second interval and quick answers,
            // a login finished after 5 seconds is noticed by the third query, at about 6 seconds.
            await Task.Delay(PollInterval).ConfigureAwait(false);
            try
            {
                var request = new HttpRequestMessage(HttpMethod.Get, Routes.With(Routes.PassportRequest, flow.RequestId));
                request.Headers.Add(Routes.FlowSecretHeader, flow.Secret);
                state = await client.SendAsync(request, PlatformJson.Default.PassportPollAnswer).ConfigureAwait(false);
            }
            catch (PlatformCallException e)
            {
                // One failed call ends the polling. The state is then still null or pending, so
                // the code after the loop takes the error branch.
                error = e.Error;
                break;
            }

            if (state.State != PassportStates.Pending)
            {
                break;
            }
        }

        await GameTask.SwitchToMainThread();
        if (state?.State == PassportStates.Done)
        {
            done(QPLError.NoneError, new PassportTicketRequest(flow.RequestId, flow.Secret, SdkEnvironment.Current.DeviceId, SdkEnvironment.Current.DeviceName), state);
        }
        else
        {
            // With no call error, the request ended in some state other than done, which is
            // reported as a cancelled login.
            done(error.IsOccurred() ? error : new QPLError(ErrorCodes.LoginCancelled, "The browser login expired before it was finished."), null, null);
        }
    }
}
