using System.Net;
using Microsoft.Extensions.Logging;
using Zentrova.Server.Hosting;
using Zentrova.Server.Tests.Support;

namespace Zentrova.Server.Tests.Lobby;

public sealed class RegistrationTests : IAsyncLifetime
{
    private ServerScope _scope = null!;
    private readonly HttpClient _http = new();

    public async Task InitializeAsync() => _scope = await ServerScope.StartAsync();

    public async Task DisposeAsync()
    {
        _http.Dispose();
        await _scope.DisposeAsync();
    }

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
        var response = await PostAsync("  DaniKatan ", password, password);
        var html = await response.Content.ReadAsStringAsync();

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Contains(WebUtility.HtmlEncode(RegistrationPage.Created + "danikatan"), html);
        var (player, signIn) = await Player.AccountAsync(_scope.Server, "DaniKatan", password);
        await using (player)
        {
            Assert.Equal("login_res", signIn.Command);
            Assert.NotNull(signIn.Data["k"]);
        }
        Assert.DoesNotContain(_scope.Logs.Lines, line => line.Text.Contains(password, StringComparison.OrdinalIgnoreCase));
        Assert.True(_scope.Logs.Contains(LogLevel.Information, "danikatan"));

        var again = await PostAsync("danikatan", "other", "other");
        Assert.Equal(HttpStatusCode.Conflict, again.StatusCode);
        Assert.Contains(WebUtility.HtmlEncode(RegistrationPage.NameTaken), await again.Content.ReadAsStringAsync());
    }

    [Theory]
    [InlineData("1234", "password", "password", RegistrationPage.NameOnlyDigits)]
    [InlineData("abc", "password", "password", RegistrationPage.NameInvalid)]
    [InlineData("with space", "password", "password", RegistrationPage.NameInvalid)]
    [InlineData("<script>", "password", "password", RegistrationPage.NameInvalid)]
    [InlineData("Robert'); DROP TABLE accounts;--", "password", "password", RegistrationPage.NameInvalid)]
    [InlineData("שחקןטוב", "abc", "abc", RegistrationPage.PasswordInvalid)]
    [InlineData("שחקןטוב", "password", "passwort", RegistrationPage.PasswordsDiffer)]
    public async Task Bad_form_is_answered_in_hebrew_and_creates_nothing(string name, string password, string repeat, string message)
    {
        var response = await PostAsync(name, password, repeat);
        var html = await response.Content.ReadAsStringAsync();

        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        Assert.Contains(WebUtility.HtmlEncode(message), html);
        Assert.DoesNotContain("<script>", html);
        Assert.Null(await _scope.Server.Accounts.FindAsync(name.Trim()));
    }

    [Fact]
    public async Task Post_that_is_not_a_form_is_refused()
    {
        var response = await _http.PostAsync(_scope.Server.BaseUrl, new StringContent("{\"name\":\"x\"}", System.Text.Encoding.UTF8, "application/json"));
        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        Assert.Contains(WebUtility.HtmlEncode(RegistrationPage.BadRequest), await response.Content.ReadAsStringAsync());
    }
}
