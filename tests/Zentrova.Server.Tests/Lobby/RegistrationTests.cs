/*
 * Drives the registration page over HTTP and checks both the answer and what reached the account
 * store. xUnit builds a new instance for each test, so InitializeAsync gives each one its own
 * server scope and DisposeAsync takes it down. The tests post the form, mostly through PostAsync,
 * then look at the status, the HTML, the stored accounts and the captured log lines. The test with
 * many posts starts a second scope, because it needs another registration limit.
 */
using System.Net;
using Microsoft.Extensions.Logging;
using Zentrova.Server.Hosting;
using Zentrova.Server.Tests.Support;

namespace Zentrova.Server.Tests.Lobby;

public sealed class RegistrationTests : IAsyncLifetime
{
    /// <summary>
    /// Holds null only until InitializeAsync, which xUnit awaits before the test method runs.
    /// </summary>
    private ServerScope _scope = null!;
    private readonly HttpClient _http = new();

    public async Task InitializeAsync() => _scope = await ServerScope.StartAsync();

    /// <summary>
    /// The client goes first, so its pooled connections are closed before the server stops.
    /// </summary>
    public async Task DisposeAsync()
    {
        _http.Dispose();
        await _scope.DisposeAsync();
    }

    /// <summary>
    /// Posts to the same address that serves the form. URL encoding carries spaces, angle brackets
    /// and quotes in a name through unchanged, so the server sees exactly what the test row holds.
    /// </summary>
    private Task<HttpResponseMessage> PostAsync(string name, string password, string repeat) =>
        _http.PostAsync(_scope.Server.BaseUrl, new FormUrlEncodedContent(new Dictionary<string, string>
        {
            ["name"] = name,
            ["password"] = password,
            ["password2"] = repeat,
        }));

    [Fact]
    public async Task Form_is_a_hebrew_right_to_left_page()
    {
        var response = await _http.GetAsync(_scope.Server.BaseUrl);
        var html = await response.Content.ReadAsStringAsync();

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal("text/html", response.Content.Headers.ContentType?.MediaType);
        Assert.Contains("dir=\"rtl\"", html);
        Assert.Contains("<form method=\"post\"", html);
        Assert.Contains("name=\"password2\"", html);
    }

    [Fact]
    public async Task Registered_account_signs_in_with_the_digest_and_the_password_is_not_logged()
    {
        const string password = "SodiShelDani";
        // The outer spaces and capitals are deliberate: the name must come out trimmed and
        // lower-cased as "danikatan", both on the page and in the log.
        var response = await PostAsync("  DaniKatan ", password, password);
        var html = await response.Content.ReadAsStringAsync();

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        // The expected text is HTML-encoded before the comparison because the page encodes its
        // messages too.
        Assert.Contains(WebUtility.HtmlEncode(RegistrationPage.Created + "danikatan"), html);
        var (player, signIn) = await Player.AccountAsync(_scope.Server, "DaniKatan", password);
        await using (player)
        {
            Assert.Equal("login_res", signIn.Command);
            Assert.NotNull(signIn.Data["k"]);
        }
        // Case is ignored because sign-in works with a lower-cased password, and a leak of that
        // form must be found as well.
        Assert.DoesNotContain(_scope.Logs.Lines, line => line.Text.Contains(password, StringComparison.OrdinalIgnoreCase));
        Assert.True(_scope.Logs.Contains(LogLevel.Information, "danikatan"));

        // The password differs from the first one, so the conflict can come only from the name.
        var again = await PostAsync("danikatan", "other", "other");
        Assert.Equal(HttpStatusCode.Conflict, again.StatusCode);
        Assert.Contains(WebUtility.HtmlEncode(RegistrationPage.NameTaken), await again.Content.ReadAsStringAsync());
    }

    /// <summary>
    /// Each row breaks one rule and keeps the other fields good, so the message shows which check
    /// answered. The escaped characters are easy to miss when reading: vowel points, an unassigned
    /// code point in the Hebrew block, a Hebrew hyphen and a zero-width space. The last two rows
    /// have an acceptable name and fail on the password.
    /// </summary>
    [Theory]
    [InlineData("1234", "password", "password", RegistrationPage.NameOnlyDigits)]
    [InlineData("abc", "password", "password", RegistrationPage.NameInvalid)]
    [InlineData("with space", "password", "password", RegistrationPage.NameInvalid)]
    [InlineData("<script>", "password", "password", RegistrationPage.NameInvalid)]
    [InlineData("Robert'); DROP TABLE accounts;--", "password", "password", RegistrationPage.NameInvalid)]
    [InlineData("victim1\u05B0", "password", "password", RegistrationPage.NameInvalid)]
    [InlineData("\u05B0\u05B4\u05B8\u05BC\u05C1", "password", "password", RegistrationPage.NameInvalid)]
    [InlineData("שחקן\u05EB", "password", "password", RegistrationPage.NameInvalid)]
    [InlineData("שחקן\u05BEטוב", "password", "password", RegistrationPage.NameInvalid)]
    [InlineData("victim\u200B1", "password", "password", RegistrationPage.NameInvalid)]
    [InlineData("שחקןטוב", "abc", "abc", RegistrationPage.PasswordInvalid)]
    [InlineData("שחקןטוב", "password", "passwort", RegistrationPage.PasswordsDiffer)]
    public async Task Bad_form_is_answered_in_hebrew_and_creates_nothing(string name, string password, string repeat, string message)
    {
        var response = await PostAsync(name, password, repeat);
        var html = await response.Content.ReadAsStringAsync();

        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        Assert.Contains(WebUtility.HtmlEncode(message), html);
        // Matters for the row named "<script>": the page must not echo the name as live markup.
        Assert.DoesNotContain("<script>", html);
        // Registration trims names, so the lookup uses the trimmed form, the one an account would
        // have been stored under.
        Assert.Null(await _scope.Server.Accounts.FindAsync(name.Trim()));
    }

    /// <summary>
    /// The pairs differ in letter case, or in a final letter against its ordinary form: final mem
    /// in the second row, final tsadi in the third.
    /// </summary>
    [Theory]
    [InlineData("victim1", "VICTIM1")]
    [InlineData("שלום12", "שלומ12")]
    [InlineData("ארץ2000", "ארצ2000")]
    public async Task Name_that_looks_the_same_as_a_taken_one_is_taken(string taken, string lookalike)
    {
        Assert.Equal(HttpStatusCode.OK, (await PostAsync(taken, "password", "password")).StatusCode);

        var response = await PostAsync(lookalike, "password", "password");

        Assert.Equal(HttpStatusCode.Conflict, response.StatusCode);
        Assert.Contains(WebUtility.HtmlEncode(RegistrationPage.NameTaken), await response.Content.ReadAsStringAsync());
        // Matching folds final letters but storage does not: the account keeps the first spelling,
        // only lower-cased.
        Assert.Equal(taken.ToLowerInvariant(), (await _scope.Server.Accounts.FindAsync(taken))!.Name);
    }

    [Fact]
    public async Task Many_registrations_at_once_each_get_a_proper_answer()
    {
        // The 64 names posted twice make 128 requests from one client, so the burst limit is
        // raised well above that to keep rate limiting out of the result.
        await using var scope = await ServerScope.StartAsync(o => o.RegistrationBurst = 1000);
        // Every name twice, so writers race for the same name as well as for the file.
        var names = Enumerable.Range(0, 64).Select(i => $"rider{i:D2}").ToArray();
        var responses = await Task.WhenAll(names.Concat(names).Select(name =>
            _http.PostAsync(scope.Server.BaseUrl, new FormUrlEncodedContent(new Dictionary<string, string>
            {
                ["name"] = name,
                ["password"] = "password",
                ["password2"] = "password",
            }))));

        Assert.All(responses, r => Assert.Contains(r.StatusCode, new[] { HttpStatusCode.OK, HttpStatusCode.Conflict }));
        // One winner for each name: 64 OK answers, which with the check above leaves 64 conflicts.
        Assert.Equal(names.Length, responses.Count(r => r.StatusCode == HttpStatusCode.OK));
        foreach (var name in names)
        {
            Assert.NotNull(await scope.Server.Accounts.FindAsync(name));
        }
        Assert.False(scope.Logs.Contains(LogLevel.Error, ""));
    }

    [Fact]
    public async Task Post_that_is_not_a_form_is_refused()
    {
        var response = await _http.PostAsync(_scope.Server.BaseUrl, new StringContent("{\"name\":\"x\"}", System.Text.Encoding.UTF8, "application/json"));
        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        Assert.Contains(WebUtility.HtmlEncode(RegistrationPage.BadRequest), await response.Content.ReadAsStringAsync());
    }
}
