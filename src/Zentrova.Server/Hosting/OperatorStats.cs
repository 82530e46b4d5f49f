using System.Diagnostics;
using System.Net;
using Microsoft.AspNetCore.Http;
using Zentrova.Server.Rooms;
using Zentrova.Server.Sessions;

namespace Zentrova.Server.Hosting;

/// <summary>
/// GET /stats: how many sessions and users this process holds and what memory they take, for an operator or a
/// load generator on the same machine. Anyone else is told there is nothing here.
/// </summary>
internal sealed class OperatorStats(SessionHub hub, Zone zone)
{
    public const string Path = "/stats";

    public IResult Show(HttpContext context)
    {
        if (!IsLocal(context.Connection.RemoteIpAddress))
        {
            return Results.NotFound();
        }
        // A settled heap tells what the sessions hold rather than what is waiting to be collected.
        var collect = context.Request.Query["collect"] == "1";
        if (collect)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
            GC.Collect();
        }
        using var process = Process.GetCurrentProcess();
        var stats = new System.Text.Json.Nodes.JsonObject
        {
            ["sessions"] = hub.SessionCount,
            ["users"] = zone.UserCount,
            ["managedBytes"] = GC.GetTotalMemory(forceFullCollection: collect),
            ["workingSet"] = process.WorkingSet64,
            ["cpuSeconds"] = process.TotalProcessorTime.TotalSeconds,
            ["gcPauseSeconds"] = GC.GetTotalPauseDuration().TotalSeconds,
        };
        return Results.Text(stats.ToJsonString(), "application/json");
    }

    internal static bool IsLocal(IPAddress? remote) => remote is not null && IPAddress.IsLoopback(remote);
}
