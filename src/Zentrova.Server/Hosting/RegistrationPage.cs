/*
 * Serves a registration form and turns a valid submission into an account. Show renders the empty
 * form; SubmitAsync bounds and reads the body, runs Validate, takes a token from the rate limit
 * and only then calls the account store. Every outcome it handles goes through Page, which
 * rebuilds the same form with a message and a matching status, and HtmlResult writes it with
 * restrictive headers. The token bucket is the state shared between requests, so the limit counts
 * everyone together and not each address.
 */
using System.Net;
using System.Text;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;
using Zentrova.Rooms.Protocol;
using Zentrova.Server.Accounts;
using Zentrova.Server.Sessions;

namespace Zentrova.Server.Hosting;

/// <summary>
/// The page the game's "create an account" links open: a small Hebrew form that makes an account the game
/// can sign in with. The password is never logged; the store keeps it only encrypted.
/// </summary>
public sealed class RegistrationPage
{
    public const string Path = "/";
    /// <summary>
    /// Compared with the declared length, so a body of exactly 4096 bytes still passes.
    /// </summary>
    private const long MaxBodyBytes = 4096;

    /// <summary>
    /// The account name is appended to this text, hence the trailing colon and space.
    /// </summary>
    public const string Created = "החשבון נוצר! אפשר להתחבר עכשיו במשחק בשם: ";
    public const string NameTaken = "השם הזה כבר תפוס, בחרו שם אחר";
    public const string NameOnlyDigits = "שם משתמש לא יכול להיות מספרים בלבד";
    public const string NameInvalid = "שם משתמש צריך להכיל לפחות 4 תווים, ורק אותיות עבריות, אותיות לועזיות וספרות";
    public const string PasswordInvalid = "סיסמה צריכה להכיל לפחות 4 תווים";
    public const string PasswordsDiffer = "הסיסמאות אינן זהות";
    public const string BadRequest = "הטופס לא התקבל, נסו שוב";
    public const string TooMany = "נרשמו הרבה חשבונות בזמן קצר, נסו שוב בעוד כמה דקות";
    public const string StoreFailed = "ישנה בעיה ביצירת החשבון, נסו שוב מאוחר יותר";

    private readonly IAccountStore _accounts;
    private readonly TokenBucket _bucket;
    private readonly ILogger<RegistrationPage> _logger;

    /// <summary>
    /// The floors keep a zero or negative setting from stopping registration altogether: the rate
    /// stays at 0.01 a minute, one account per 100 minutes, and the burst at one.
    /// </summary>
    public RegistrationPage(IAccountStore accounts, ServerOptions options, ILogger<RegistrationPage> logger)
    {
        _accounts = accounts;
        // The bucket counts per second; the setting is per minute.
        _bucket = new TokenBucket(Math.Max(options.RegistrationsPerMinute, 0.01) / 60, Math.Max(options.RegistrationBurst, 1), options.Clock);
        _logger = logger;
    }

    public IResult Show() => Page(null, isError: false, "");

    public async Task<IResult> SubmitAsync(HttpContext context)
    {
        var request = context.Request;
        // A request that declares no length, such as a chunked one, is refused too, since its size
        // can't be judged before the form is read.
        if (!request.HasFormContentType || request.ContentLength is null or > MaxBodyBytes)
        {
            return Page(BadRequest, isError: true, "", StatusCodes.Status400BadRequest);
        }
        IFormCollection form;
        try
        {
            // A malformed or broken body gets the 400 page; a cancellation from the client going
            // away is not caught here and goes to the caller.
            form = await request.ReadFormAsync(context.RequestAborted);
        }
        catch (Exception e) when (e is InvalidDataException or IOException or BadHttpRequestException)
        {
            return Page(BadRequest, isError: true, "", StatusCodes.Status400BadRequest);
        }

        // Only the name is trimmed. Spaces around a password are part of it and must match in the
        // repeat.
        var name = Single(form, "name").Trim();
        var password = Single(form, "password");
        var repeat = Single(form, "password2");
        var error = Validate(name, password, repeat);
        if (error is not null)
        {
            return Page(error, isError: true, name, StatusCodes.Status400BadRequest);
        }
        // Taken after validation, so a mistyped form costs no token. A name that turns out to be
        // taken does cost one.
        if (!_bucket.TryTake())
        {
            _logger.LogWarning("Registration refused: too many new accounts in a short time");
            return Page(TooMany, isError: true, name, StatusCodes.Status429TooManyRequests);
        }
        try
        {
            // The name is not looked up first: the create call itself decides, and an
            // InvalidOperationException from it is shown as a taken name with status 409.
            var account = await _accounts.CreateAsync(name, password, context.RequestAborted);
            _logger.LogInformation("Account {Name} (#{Id}) registered from {Remote}", account.Name, account.Id, context.Connection.RemoteIpAddress);
            // The empty name clears the form after success, while the error pages give back what
            // was typed.
            return Page(Created + account.Name, isError: false, "");
        }
        catch (InvalidOperationException)
        {
            return Page(NameTaken, isError: true, name, StatusCodes.Status409Conflict);
        }
        catch (Exception e) when (e is Microsoft.Data.Sqlite.SqliteException or IOException)
        {
            _logger.LogError(e, "Account store failed while registering {Name}", name);
            return Page(StoreFailed, isError: true, name, StatusCodes.Status500InternalServerError);
        }
    }

    /// <summary>The Hebrew message for what is wrong with the form, or null when an account can be made.</summary>
    public static string? Validate(string name, string password, string repeat)
    {
        // All is true for an empty string, so the length test sends an empty name on to the
        // general name rule. The first failing rule decides the message: "1234" is reported as
        // digits only, whatever the passwords are.
        if (name.Length > 0 && name.All(char.IsAsciiDigit))
        {
            return NameOnlyDigits;
        }
        if (!AccountNames.IsValid(name))
        {
            return NameInvalid;
        }
        if (!AccountNames.IsValidPassword(password))
        {
            return PasswordInvalid;
        }
        return password == repeat ? null : PasswordsDiffer;
    }

    /// <summary>
    /// A field that is missing or sent more than once counts as empty, so no value is picked from
    /// several.
    /// </summary>
    private static string Single(IFormCollection form, string key) =>
        form.TryGetValue(key, out var values) && values.Count == 1 ? values[0] ?? "" : "";

    /// <summary>
    /// Only the name is ever put back into the form; passwords have to be typed again after an
    /// error.
    /// </summary>
    private static IResult Page(string? message, bool isError, string name, int status = StatusCodes.Status200OK)
    {
        var html = new StringBuilder();
        html.Append("""
            <!DOCTYPE html>
            <html lang="he" dir="rtl">
            <head>
            <meta charset="utf-8">
            <meta name="viewport" content="width=device-width, initial-scale=1">
            <title>זנטרובה - הרשמה</title>
            """).Append(PageLook.Style).Append("""
            </head>
            <body><main>
            <h1>הרשמה לזנטרובה</h1>
            """);
        if (message is not null)
        {
            // The message is encoded because the success text contains the account name.
            html.Append(isError ? "<p class=\"error\" role=\"alert\">" : "<p class=\"ok\" role=\"status\">")
                .Append(WebUtility.HtmlEncode(message)).Append("</p>\n");
        }
        // The name goes into a quoted attribute, so its encoding must also cover quotes, which
        // HtmlEncode does. The length attributes only guide the browser; Validate applies the
        // rules on the server.
        html.Append("<form method=\"post\" action=\"/\" autocomplete=\"off\">\n")
            .Append("<label for=\"name\">שם משתמש</label>\n")
            .Append("<input id=\"name\" name=\"name\" required minlength=\"4\" maxlength=\"").Append(ProtocolLimits.MaxNameLength)
            .Append("\" value=\"").Append(WebUtility.HtmlEncode(name)).Append("\">\n")
            .Append("<label for=\"password\">סיסמה</label>\n")
            .Append("<input id=\"password\" name=\"password\" type=\"password\" required minlength=\"4\" maxlength=\"").Append(ProtocolLimits.MaxPasswordLength).Append("\">\n")
            .Append("<label for=\"password2\">סיסמה שוב</label>\n")
            .Append("<input id=\"password2\" name=\"password2\" type=\"password\" required minlength=\"4\" maxlength=\"").Append(ProtocolLimits.MaxPasswordLength).Append("\">\n")
            .Append("<button type=\"submit\">יצירת חשבון</button>\n</form>\n</main></body></html>\n");
        return new HtmlResult(html.ToString(), status);
    }

    private sealed class HtmlResult(string html, int status) : IResult
    {
        public Task ExecuteAsync(HttpContext context)
        {
            var response = context.Response;
            response.StatusCode = status;
            response.ContentType = "text/html; charset=utf-8";
            // The page may hold a typed name, so it must not be kept in a cache.
            response.Headers.CacheControl = "no-store";
            response.Headers["X-Content-Type-Options"] = "nosniff";
            // Everything is blocked except inline styles, which PageLook.Style needs, and posting
            // the form to this server. A script or image added to the page would not load until it
            // is allowed here.
            response.Headers["Content-Security-Policy"] = "default-src 'none'; style-src 'unsafe-inline'; form-action 'self'; frame-ancestors 'none'";
            return response.WriteAsync(html, context.RequestAborted);
        }
    }
}
