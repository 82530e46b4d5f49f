using Microsoft.Extensions.Logging;
using Zentrova.Server.Accounts;

namespace Zentrova.Server.Competition;

/// <summary>
/// Keeps the accounts store counting km for the competition that runs now. There is no timer: whatever reads or
/// adds competition km first asks <see cref="CatchUpAsync"/>, so the reset happens at the first such moment after
/// the schedule's start, on whichever clock the server was given.
/// </summary>
public sealed class CompetitionKeeper(WeeklyCompetition schedule, IAccountStore accounts, ILogger<CompetitionKeeper> logger)
{
    private string? _counting;

    public WeeklyCompetition Schedule => schedule;

    /// <summary>
    /// The running competition's name, or null. When one started since the last call, the last one's table is
    /// kept and competition km start again from 0 first.
    /// </summary>
    public async Task<string?> CatchUpAsync()
    {
        var week = schedule.RunningWeek();
        if (week is null || week == Volatile.Read(ref _counting))
        {
            return week;
        }
        if (await accounts.BeginCompetitionAsync(week))
        {
            logger.LogInformation("The competition of {Week} began: the last one's table is kept and competition km start from 0", week);
        }
        Volatile.Write(ref _counting, week);
        return week;
    }
}
