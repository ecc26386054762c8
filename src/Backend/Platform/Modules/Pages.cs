/*
 * Builds small HTML pages on the server for device management, browser sign-in, support, account
 * closing and surveys. Outside the sign-in pages, a handler takes the sso_token from the query or
 * the form, has WebSessionAsync turn it into claims, and works only on the uid in those claims.
 * The sign-in pages have no session yet and rest on a stored flow, looked up by its request id,
 * which must be unfinished and unexpired. Posts go through ReadForm, which limits the body first.
 * Page encodes its title but inserts the body as it is, so handlers must pass values through E or
 * Hidden while building it.
 */
using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using Backend.Platform.Http;
using Backend.Platform.Security;
using Microsoft.AspNetCore.Http;
using Platform.Contracts;

namespace Backend.Platform.Modules;

/// <summary>
/// The plain pages the SDK opens in the system browser: the logged-in devices page, the browser login of the
/// platform's own accounts, the support page and the survey page. Pages act for a user only with a short-lived web
/// token of that user's session (never a user id from the address); every value written into a page is encoded.
/// </summary>
internal static class Pages
{
    /// <summary>
    /// The tag a web token must carry to list or revoke devices; support, closing and surveys pass
    /// null and accept a token of any tag.
    /// </summary>
    public const string DevicesTag = "TAG_LOGGED_IN_DEVICE_MANAGER";
    private static readonly HtmlEncoder Encoder = HtmlEncoder.Default;

    public static async Task<IResult> Devices(HttpContext context, PlatformContext platform)
    {
        var token = context.Request.Query["sso_token"].ToString();
        // A wrong tag, an expired token and an ended session all give null, so the player sees the
        // same refusal for each.
        var web = await WebSessionAsync(platform, token, DevicesTag, context.RequestAborted).ConfigureAwait(false);
        if (web is null)
        {
            return Refused();
        }

        var sessions = await platform.Store.GetLiveSessionsAsync(web.Uid, platform.NowSeconds, context.RequestAborted).ConfigureAwait(false);
        var body = new StringBuilder();
        body.Append("<h1>Logged-in devices</h1><p>Account ").Append(E(web.Uid)).Append("</p><table><tr><th>Device</th><th>Login</th><th>Since</th><th></th></tr>");
        foreach (var s in sessions)
        {
            // The login time is stored in Unix seconds and shown in UTC with the invariant
            // culture, so the page does not vary with the server's locale.
            body.Append("<tr><td>").Append(E(s.DeviceName)).Append("</td><td>").Append(E(s.LoginType)).Append("</td><td>")
                .Append(E(DateTimeOffset.FromUnixTimeSeconds(s.CreatedAt).ToString("yyyy-MM-dd HH:mm 'UTC'", CultureInfo.InvariantCulture))).Append("</td><td>");
            // The session the web token was issued for gets a label instead of a button, so the
            // player does not end the very session this page depends on.
            if (s.SessionId == web.Sid)
            {
                body.Append("this device");
            }
            else
            {
                // The token travels as a hidden field because RevokeDevice reads it from the form
                // and not from the address.
                body.Append("<form method=\"post\" action=\"/").Append(Routes.DevicesPageRevoke).Append("\">")
                    .Append(Hidden("sso_token", token)).Append(Hidden("session_id", s.SessionId))
                    .Append("<button type=\"submit\">Sign out</button></form>");
            }

            body.Append("</td></tr>");
        }

        body.Append("</table>");
        return Page("Logged-in devices", body.ToString());
    }

    public static async Task<IResult> RevokeDevice(HttpContext context, PlatformContext platform)
    {
        if (await ReadForm(context, platform).ConfigureAwait(false) is not { } form)
        {
            return Refused();
        }

        var token = form["sso_token"].ToString();
        var web = await WebSessionAsync(platform, token, DevicesTag, context.RequestAborted).ConfigureAwait(false);
        if (web is null)
        {
            return Refused();
        }

        // The session id is client input, while the uid passed beside it comes from the verified
        // token.
        await platform.Store.RevokeSessionAsync(form["session_id"].ToString(), web.Uid, platform.NowSeconds, context.RequestAborted).ConfigureAwait(false);
        // A temporary redirect that does not keep the method makes the browser load the list with
        // GET, so reloading it does not post the form again. The token is escaped because it goes
        // back into a query string.
        return Results.Redirect("/" + Routes.DevicesPage + "?sso_token=" + Uri.EscapeDataString(token), permanent: false, preserveMethod: false);
    }

    public static async Task<IResult> PassportForm(HttpContext context, PlatformContext platform)
    {
        var request = context.Request.Query["request"].ToString();
        var flow = await platform.Store.GetPassportFlowAsync(request, context.RequestAborted).ConfigureAwait(false);
        // A ticket hash marks a flow that was already completed. Flow expiry is in milliseconds,
        // unlike token expiry, which is compared with NowSeconds.
        if (flow is null || flow.TicketHash is not null || flow.ExpiresAt <= platform.NowMilliseconds)
        {
            return Page("Sign in", "<p>This sign-in link has expired or was used. Start again from the game.</p>", StatusCodes.Status404NotFound);
        }

        // Both buttons share the name "action", and the browser sends only the value of the one
        // pressed; that value is how PassportSubmit tells signing in from creating.
        return Page("Sign in", "<h1>Sign in to the game</h1><form method=\"post\" action=\"/" + Routes.PassportPage + "\">" + Hidden("request", request)
            + "<p><label>Name <input name=\"username\" autocomplete=\"username\" required></label></p>"
            + "<p><label>Password <input name=\"password\" type=\"password\" autocomplete=\"current-password\" required></label></p>"
            + "<p><button name=\"action\" value=\"signin\" type=\"submit\">Sign in</button> "
            + "<button name=\"action\" value=\"create\" type=\"submit\">Create an account</button></p></form>");
    }

    public static async Task<IResult> PassportSubmit(HttpContext context, PlatformContext platform)
    {
        if (await ReadForm(context, platform).ConfigureAwait(false) is not { } form)
        {
            return Refused();
        }

        var flow = await platform.Store.GetPassportFlowAsync(form["request"].ToString(), context.RequestAborted).ConfigureAwait(false);
        var (username, password, action) = (form["username"].ToString(), form["password"].ToString(), form["action"].ToString());
        // Checked again on submit, because the flow may have expired or been completed in another
        // tab while the form was open.
        if (flow is null || flow.TicketHash is not null || flow.ExpiresAt <= platform.NowMilliseconds)
        {
            return Page("Sign in", "<p>This sign-in link has expired or was used. Start again from the game.</p>", StatusCodes.Status404NotFound);
        }

        if (Validation.Username(username) is { } badName)
        {
            return Page("Sign in", "<p>" + E(badName) + "</p>", StatusCodes.Status400BadRequest);
        }

        // Must come before the lookups below, so that the taken-name check, the password check and
        // the stored flow all use the same form of the name.
        username = Validation.NormaliseUsername(username);
        // One of these two is set by the time the flow is completed: the hash for a new account,
        // the user id for an existing one.
        string? userId = null;
        string? hash = null;
        // Any action other than "create" is treated as signing in, including a missing one.
        if (action == "create")
        {
            if (Passwords.Weakness(password) is { } weakness)
            {
                return Page("Sign in", "<p>" + E(weakness) + "</p>", StatusCodes.Status400BadRequest);
            }

            // Looked up before hashing, so a taken name gets a clear 409 page and no hash is
            // computed for it.
            if (await platform.Store.FindCredentialAsync(LoginTypes.QplAccount, username, context.RequestAborted).ConfigureAwait(false) is not null)
            {
                return Page("Sign in", "<p>The name " + E(username) + " is taken.</p>", StatusCodes.Status409Conflict);
            }

            hash = Passwords.Hash(password);
        }
        else
        {
            userId = await Accounts.CheckPasswordAsync(platform, username, password, context.RequestAborted).ConfigureAwait(false);
            // An unknown name and a wrong password give the same message, so the page does not
            // reveal which names exist.
            if (userId is null)
            {
                return Page("Sign in", "<p>The name or the password is wrong.</p>", StatusCodes.Status401Unauthorized);
            }
        }

        // Creation is not carried out in this method: the name goes to the store with either a
        // hash and no user id, or a user id and no hash. The browser gets no login of its own, and
        // the player returns to the game.
        await platform.Store.CompletePassportFlowAsync(flow.RequestId, username, hash, userId, flow.SecretHash, platform.NowMilliseconds, context.RequestAborted)
            .ConfigureAwait(false);
        return Page("Signed in", "<p>Done. You can go back to the game.</p>");
    }

    public static async Task<IResult> SupportPage(HttpContext context, PlatformContext platform)
    {
        var token = context.Request.Query["sso_token"].ToString();
        var web = await WebSessionAsync(platform, token, null, context.RequestAborted).ConfigureAwait(false);
        if (web is null)
        {
            return Refused();
        }

        var body = new StringBuilder("<h1>Customer support</h1>");
        // Only "?topic=closing" adds the closing form; the tickets are listed below it either way.
        if (context.Request.Query["topic"] == "closing")
        {
            // Posts to the support route plus "/close", with the token hidden in the form because
            // CloseAccount reads it there.
            body.Append("<h2>Close your account</h2><p>Closing the account signs out every device and frees its logins. It cannot be undone.</p>")
                .Append("<form method=\"post\" action=\"/").Append(Routes.SupportPage).Append("/close\">").Append(Hidden("sso_token", token))
                .Append("<label><input type=\"checkbox\" name=\"confirm\" value=\"yes\" required> I want to close account ").Append(E(web.Uid))
                .Append("</label> <button type=\"submit\">Close my account</button></form>");
        }

        foreach (var ticket in await platform.Store.GetTicketsAsync(web.Uid, context.RequestAborted).ConfigureAwait(false))
        {
            body.Append("<h2>").Append(E(ticket.Subject)).Append(" (").Append(E(ticket.Status)).Append(")</h2><ul>");
            foreach (var m in await platform.Store.GetMessagesAsync(ticket.TicketId, context.RequestAborted).ConfigureAwait(false))
            {
                body.Append("<li><b>").Append(E(m.Author)).Append(":</b> ").Append(E(m.Body)).Append("</li>");
            }

            body.Append("</ul>");
            // Viewing the page is what marks a ticket as read. It comes after the messages are
            // loaded, so a failed load leaves that ticket unmarked.
            await platform.Store.MarkTicketReadAsync(ticket.TicketId, platform.NowMilliseconds, context.RequestAborted).ConfigureAwait(false);
        }

        return Page("Customer support", body.ToString());
    }

    /// <summary>Closes the account of the web token's session, once the player ticked the confirmation.</summary>
    public static async Task<IResult> CloseAccount(HttpContext context, PlatformContext platform)
    {
        if (await ReadForm(context, platform).ConfigureAwait(false) is not { } form)
        {
            return Refused();
        }

        var web = await WebSessionAsync(platform, form["sso_token"].ToString(), null, context.RequestAborted).ConfigureAwait(false);
        if (web is null)
        {
            return Refused();
        }

        // The checkbox is "required" only in the browser, so the server repeats the test; a post
        // without confirm=yes changes nothing.
        if (form["confirm"] != "yes")
        {
            return Page("Close your account", "<p>Tick the confirmation to close the account.</p>", StatusCodes.Status400BadRequest);
        }

        // The account deleted is the one in the token; the form names no account, so a changed
        // form cannot point at another user.
        await platform.Store.DeleteAccountAsync(web.Uid, platform.NowMilliseconds, context.RequestAborted).ConfigureAwait(false);
        return Page("Account closed", "<p>The account is closed and every device is signed out.</p>");
    }

    public static async Task<IResult> SurveyForm(HttpContext context, PlatformContext platform, string key)
    {
        var token = context.Request.Query["sso_token"].ToString();
        var web = await WebSessionAsync(platform, token, null, context.RequestAborted).ConfigureAwait(false);
        var survey = Services.FindSurvey(platform, key);
        // An unknown survey key and an invalid token share one refusal page.
        if (web is null || survey is null)
        {
            return Refused();
        }

        // Someone who has already answered sees the thanks page instead of a second form.
        if (await platform.Store.GetSurveyAsync(web.Uid, key, context.RequestAborted).ConfigureAwait(false) is not null)
        {
            return Page(survey.Title, "<p>Thank you, your answers are in.</p>");
        }

        // The form has no action, so the browser posts back to the address it was opened from and
        // the survey key stays in the path. The token is repeated as a hidden field, which is
        // where SurveySubmit looks for it.
        var body = new StringBuilder("<h1>").Append(E(survey.Title)).Append("</h1><form method=\"post\">").Append(Hidden("sso_token", token));
        foreach (var q in survey.Questions)
        {
            body.Append("<fieldset><legend>").Append(E(q.Text)).Append("</legend>");
            foreach (var choice in q.Choices)
            {
                // Radio buttons sharing the question's id as their name form one group, so each
                // question sends at most one choice, under its id. Unanswered questions send
                // nothing.
                body.Append("<label><input type=\"radio\" name=\"").Append(E(q.Id)).Append("\" value=\"").Append(E(choice)).Append("\"> ")
                    .Append(E(choice)).Append("</label> ");
            }

            body.Append("</fieldset>");
        }

        return Page(survey.Title, body.Append("<button type=\"submit\">Send</button></form>").ToString());
    }

    public static async Task<IResult> SurveySubmit(HttpContext context, PlatformContext platform, string key)
    {
        if (await ReadForm(context, platform).ConfigureAwait(false) is not { } form)
        {
            return Refused();
        }

        var web = await WebSessionAsync(platform, form["sso_token"].ToString(), null, context.RequestAborted).ConfigureAwait(false);
        if (web is null)
        {
            return Refused();
        }

        // What remains after dropping the token is taken as question id to answer. A field sent
        // twice is joined by a comma: q1=a and q1=b become "a,b".
        var answers = form.Where(f => f.Key != "sso_token").ToDictionary(f => f.Key, f => f.Value.ToString(), StringComparer.Ordinal);
        // The status is used directly as the page's HTTP status, and the message is encoded
        // because it goes into the body.
        var (status, message) = await Services.SubmitSurveyAsync(platform, web.Uid, key, answers, context.RequestAborted).ConfigureAwait(false);
        return status == StatusCodes.Status200OK ? Page("Survey", "<p>Thank you, your answers are in.</p>") : Page("Survey", "<p>" + E(message) + "</p>", status);
    }

    /// <summary>The web token's session when it is valid, of the tag (when one is required), and its session still live.</summary>
    private static async Task<WebClaims?> WebSessionAsync(PlatformContext platform, string token, string? tag, CancellationToken cancellationToken)
    {
        var claims = platform.WebTokens.Verify(token);
        // The cheap checks on the token itself come first, so a bad token never reaches the
        // session check. A token expiring in the current second is already refused.
        if (claims is null || claims.Exp <= platform.NowSeconds || (tag is not null && claims.Tag != tag))
        {
            return null;
        }

        // A valid signature is not enough: the session behind the token must still be live.
        // Signing a device out therefore also disables its web tokens before they expire.
        var (live, _) = await SessionFilter.CheckLiveAsync(platform, new SessionClaims(claims.Sid, claims.Uid, "", "", claims.Iat, claims.Exp), cancellationToken)
            .ConfigureAwait(false);
        return live is null ? null : claims;
    }

    private static async Task<IFormCollection?> ReadForm(HttpContext context, PlatformContext platform)
    {
        // LimitBody returns null when the body is acceptable, and has to run before the form is
        // read. The content type is tested because ReadFormAsync throws on a body that is not a
        // form; callers show a null result as the refusal page.
        if (Api.LimitBody(context, platform.Settings.MaxBodyBytes) is not null || !context.Request.HasFormContentType)
        {
            return null;
        }

        return await context.Request.ReadFormAsync(context.RequestAborted).ConfigureAwait(false);
    }

    /// <summary>
    /// For text and for double-quoted attributes: "&lt;b&gt;" becomes "&amp;lt;b&amp;gt;" and a
    /// quote becomes "&amp;quot;". It must be applied once, as encoding twice would show the
    /// entities to the player.
    /// </summary>
    private static string E(string value) => Encoder.Encode(value);

    /// <summary>
    /// Encodes the name and the value itself, so callers pass raw text.
    /// </summary>
    private static string Hidden(string name, string value) => "<input type=\"hidden\" name=\"" + E(name) + "\" value=\"" + E(value) + "\">";

    private static IResult Refused() =>
        Page("Link expired", "<p>This page's link has expired or is not valid. Open it again from the game.</p>", StatusCodes.Status401Unauthorized);

    /// <summary>
    /// Pass the title raw, since it is encoded here, and the body as finished HTML, since it is
    /// not. The no-referrer rule matters because page addresses can hold the sso_token, which the
    /// browser would otherwise be able to send on as the referrer.
    /// </summary>
    private static IResult Page(string title, string body, int status = StatusCodes.Status200OK) =>
        Results.Content("<!DOCTYPE html><html lang=\"en\"><head><meta charset=\"utf-8\"><meta name=\"viewport\" content=\"width=device-width\">"
            + "<meta name=\"referrer\" content=\"no-referrer\"><title>" + E(title) + "</title></head><body>" + body + "</body></html>",
            "text/html; charset=utf-8", Encoding.UTF8, status);
}
