using System.Security.Cryptography.X509Certificates;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Zentrova.Rooms.Protocol;
using Zentrova.Server.Accounts;
using Zentrova.Server.Extensions;
using Zentrova.Server.Hosting;
using Zentrova.Server.Rooms;
using Zentrova.Server.Sessions;

namespace Zentrova.Server;

/// <summary>A server running inside another process (the game, a test, the load generator).</summary>
public sealed class EmbeddedServer : IAsyncDisposable
{
    private readonly WebApplication _app;

    internal EmbeddedServer(WebApplication app, Uri baseUrl)
    {
        _app = app;
        BaseUrl = baseUrl;
    }

    /// <summary>For example http://127.0.0.1:41234/.</summary>
    public Uri BaseUrl { get; }

    public string Host => BaseUrl.Host;

    public int Port => BaseUrl.Port;

    public IServiceProvider Services => _app.Services;

    public Zone Zone => _app.Services.GetRequiredService<Zone>();

    public IAccountStore Accounts => _app.Services.GetRequiredService<IAccountStore>();

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync();
        await _app.DisposeAsync();
    }
}

/// <summary>A lifetime that listens to no signal: the embedding process decides when the server stops.</summary>
internal sealed class EmbeddedLifetime : IHostLifetime
{
    public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}

public static class ZentrovaServerHost
{
    /// <summary>
    /// Starts the server in this process. With the default options it listens on 127.0.0.1 on a free port;
    /// <see cref="EmbeddedServer.BaseUrl"/> tells which.
    /// </summary>
    public static async Task<EmbeddedServer> StartAsync(ServerOptions options, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(options);
        // The silo's ports are checked free before it binds them, but another process may take one meanwhile:
        // chosen by us, they are chosen again.
        for (var attempt = 1; ; attempt++)
        {
            try
            {
                return await StartOnceAsync(options, cancellationToken);
            }
            catch (Microsoft.AspNetCore.Connections.AddressInUseException) when (attempt < 3 && options.Cluster.SiloPort == 0 && options.Cluster.GatewayPort == 0)
            {
            }
        }
    }

    private static async Task<EmbeddedServer> StartOnceAsync(ServerOptions options, CancellationToken cancellationToken)
    {
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { Args = [], ContentRootPath = AppContext.BaseDirectory });
        // The host program's own settings files are not the server's.
        builder.Configuration.Sources.Clear();
        Microsoft.Extensions.Configuration.MemoryConfigurationBuilderExtensions.AddInMemoryCollection(builder.Configuration);
        builder.WebHost.UseUrls(EffectiveUrls(options.Urls, options));
        builder.Logging.SetMinimumLevel(LogLevel.Information);
        builder.Logging.AddFilter("Microsoft", LogLevel.Warning);
        // Ctrl+C and SIGTERM belong to the process that embeds the server: it stops the server itself, last.
        builder.Services.AddSingleton<IHostLifetime, EmbeddedLifetime>();
        Configure(builder, options);

        var app = builder.Build();
        MapEndpoints(app);
        try
        {
            await app.StartAsync(cancellationToken);
        }
        catch
        {
            await app.DisposeAsync();
            throw;
        }
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        return new EmbeddedServer(app, new Uri(address));
    }

    /// <summary>Runs the server alone: settings from zentrova-server.json beside the program, then the command line (--urls and Zentrova:*).</summary>
    public static async Task RunStandaloneAsync(string[] args)
    {
        var builder = WebApplication.CreateBuilder(new WebApplicationOptions { Args = args, ContentRootPath = AppContext.BaseDirectory });
        var options = ReadOptions(builder.Configuration, args);
        var urls = builder.Configuration["urls"] ?? "http://127.0.0.1:5080";
        builder.WebHost.UseUrls(EffectiveUrls(urls, options));
        Configure(builder, options);
        var app = builder.Build();
        MapEndpoints(app);
        await app.RunAsync();
    }

    internal static ServerOptions ReadOptions(Microsoft.Extensions.Configuration.IConfigurationManager configuration, string[] args)
    {
        Microsoft.Extensions.Configuration.JsonConfigurationExtensions.AddJsonFile(
            configuration, Path.Combine(AppContext.BaseDirectory, "zentrova-server.json"), optional: true, reloadOnChange: false);
        // Added again so the command line still wins over the file.
        Microsoft.Extensions.Configuration.CommandLineConfigurationExtensions.AddCommandLine(configuration, args);
        var options = new ServerOptions();
        Microsoft.Extensions.Configuration.ConfigurationBinder.Bind(configuration.GetSection("Zentrova"), options);
        return options;
    }

    private static string EffectiveUrls(string urls, ServerOptions options) =>
        options.CertificatePath is null ? urls : urls.Replace("http://", "https://", StringComparison.OrdinalIgnoreCase);

    private static void Configure(WebApplicationBuilder builder, ServerOptions options)
    {
        // Before the host's own set-up, which may want Orleans' details after all.
        builder.Logging.AddFilter("Orleans", LogLevel.Warning);
        options.ConfigureLogging?.Invoke(builder.Logging);
        // The per-request log of hosting is off: when on, every open WebSocket keeps its request's activity and
        // log scopes for as long as it lives (about 0.7 KB a player), and the request lines were filtered out anyway.
        builder.Logging.AddFilter("Microsoft.AspNetCore.Hosting.Diagnostics", LogLevel.None);
        Cluster.SiloSetup.AddSilo(builder, options.Cluster);
        builder.Services.Configure<HostOptions>(host => host.ShutdownTimeout = TimeSpan.FromSeconds(5));
        if (options.CertificatePath is { } certificatePath)
        {
            var certificate = X509CertificateLoader.LoadPkcs12FromFile(certificatePath, options.CertificatePassword);
            // The slim builder leaves HTTPS out unless asked for.
            builder.WebHost.UseKestrelHttpsConfiguration();
            builder.WebHost.ConfigureKestrel(kestrel => kestrel.ConfigureHttpsDefaults(https => https.ServerCertificate = certificate));
        }

        // Every connection passes the gate first, so the process never runs out of file handles.
        builder.WebHost.ConfigureKestrel(kestrel => kestrel.ConfigureEndpointDefaults(listen => listen.Use(next =>
        {
            var gate = listen.ApplicationServices.GetRequiredService<ConnectionGate>();
            return connection => gate.HandleAsync(connection, next);
        })));

        // A connection that never makes a request (a bare TCP connection) is idle keep-alive to Kestrel, closed
        // after 130 s by default; it has not signed in either, so it gets the sign-in time. A client between two
        // polls of the tunnel polls again at once, well within it.
        if (options.SignInTimeout > TimeSpan.Zero)
        {
            builder.WebHost.ConfigureKestrel(kestrel => kestrel.Limits.KeepAliveTimeout = options.SignInTimeout);
        }

        var services = builder.Services;
        services.AddSingleton(options);
        services.AddSingleton<ConnectionGate>();
        // The game's clock stays out of the container: Orleans takes its TimeProvider from there, and its membership
        // and health checks run on real time even while a test moves the game's clock by hand.
        services.AddSingleton(HebrewLatinTable.Default);
        services.AddSingleton(_ => PasswordProtector.FromOptions(options));
        services.AddSingleton(sp => AccountStore.Open(options, sp.GetRequiredService<PasswordProtector>(), sp.GetRequiredService<HebrewLatinTable>()));
        services.AddSingleton<Zone>();
        services.AddSingleton<Zentrova.Server.Lobby.InvitationLimiter>();
        services.AddSingleton<Zentrova.Server.Lobby.GameRooms>();
        services.AddSingleton<Zentrova.Server.Chat.ChatModerator>();
        services.AddSingleton(_ => new Zentrova.Server.Competition.WeeklyCompetition(options.Competition, options.Clock));
        services.AddSingleton<Zentrova.Server.Competition.CompetitionKeeper>();
        services.AddSingleton(sp => Zentrova.Server.Content.QuestionBank.Load(
            options.Ride.QuestionsFolder ?? Zentrova.Server.Content.QuestionBank.DefaultFolder,
            sp.GetRequiredService<ILoggerFactory>().CreateLogger<Zentrova.Server.Content.QuestionBank>()));
        services.AddSingleton<Zentrova.Server.Ride.Rides>();
        services.AddSingleton<Zentrova.Server.Highscores.HighscoreBoard>();
        services.AddSingleton<Zentrova.Server.Store.TaxiStore>();
        services.AddSingleton<Zentrova.Server.Gameshow.Gameshows>();
        services.AddSingleton<Cluster.SignInClaims>();
        services.AddSingleton<ExtManager>();
        services.AddSingleton<IExtension>(sp => sp.GetRequiredService<ExtManager>());
        services.AddSingleton<IExtension, ExtZentrova>();
        services.AddSingleton<IExtension, ExtTriviaGameShow>();
        foreach (var extension in options.AdditionalExtensions)
        {
            services.AddSingleton(extension);
        }
        services.AddSingleton<SessionHub>();
        services.AddSingleton<WebSocketEndpoint>();
        services.AddSingleton<TunnelEndpoint>();
        services.AddSingleton<ConfigurationFiles>();
        services.AddSingleton<RegistrationPage>();
        services.AddSingleton<CompetitionTermsPage>();
        services.AddSingleton<OperatorStats>();
    }

    private static void MapEndpoints(WebApplication app)
    {
        var hub = app.Services.GetRequiredService<SessionHub>();
        // Open sockets and held polls would otherwise keep the shutdown waiting.
        app.Lifetime.ApplicationStopping.Register(hub.CloseAll);
        // Fail at start, not at the first sign-in, when the database, key or word list cannot be opened.
        app.Services.GetRequiredService<IAccountStore>();
        app.Services.GetRequiredService<Zentrova.Server.Chat.ChatModerator>();
        // The question bank is read and checked at start; bad lines are logged there.
        app.Services.GetRequiredService<Zentrova.Server.Ride.Rides>();
        app.Services.GetRequiredService<Zentrova.Server.Gameshow.Gameshows>();
        var gate = app.Services.GetRequiredService<ConnectionGate>();
        app.Logger.LogInformation("Connections open at once: at most {Limit}", gate.Limit?.ToString(System.Globalization.CultureInfo.InvariantCulture) ?? "no cap");

        app.UseWebSockets(new WebSocketOptions { KeepAliveInterval = TimeSpan.FromSeconds(30) });

        app.MapGet("/ping", () => Results.Text("pong", "text/plain"));
        app.MapGet(OperatorStats.Path, app.Services.GetRequiredService<OperatorStats>().Show);

        // The game's "create an account" links point at the server root.
        var registration = app.Services.GetRequiredService<RegistrationPage>();
        app.MapGet(RegistrationPage.Path, registration.Show);
        app.MapPost(RegistrationPage.Path, (Func<HttpContext, Task<IResult>>)registration.SubmitAsync);

        // The competition details link of the game opens the web site's terms page.
        app.MapGet(CompetitionTermsPage.Path, app.Services.GetRequiredService<CompetitionTermsPage>().Show);

        app.MapGet("/apps/zentrova/{file}", (string file, HttpContext context, ConfigurationFiles files) =>
        {
            var local = context.Connection.LocalIpAddress;
            var host = local is { } address && (address.AddressFamily == System.Net.Sockets.AddressFamily.InterNetwork || address.IsIPv4MappedToIPv6)
                ? address.MapToIPv4().ToString()
                : context.Request.Host.Host;
            return files.Render(file, host, context.Connection.LocalPort) is { } xml
                ? Results.Text(xml, "application/xml; charset=utf-8")
                : Results.NotFound();
        });

        app.MapGet("/apps/zentrova/promotions/{file}", (string file) =>
            PromotionPictures.Find(file) is { } png ? Results.Bytes(png, "image/png") : Results.NotFound());

        var webSocket = app.Services.GetRequiredService<WebSocketEndpoint>();
        app.Map("/rooms", webSocket.HandleAsync);

        var tunnel = app.Services.GetRequiredService<TunnelEndpoint>();
        app.MapPost("/tunnel/open", tunnel.Open);
        app.MapPost("/tunnel/send", (Delegate)tunnel.SendAsync);
        app.MapGet("/tunnel/poll", tunnel.PollAsync);
        app.MapPost("/tunnel/close", tunnel.Close);
    }
}
