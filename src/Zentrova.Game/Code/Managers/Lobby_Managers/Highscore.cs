namespace Zentrova.Game;

/// <summary>One row of a highscore table as the server sent it.</summary>
public sealed class Highscore(string name, int userId, int score)
{
    public string Name { get; } = name ?? "";
    public int UserId { get; } = userId;
    public int Score { get; } = score;
}

/// <summary>One row of the regular table kept by the game manager, so the panel can be shown again without asking.</summary>
public sealed class Score(string username, int score, int rank)
{
    public string Username { get; } = username ?? "";
    public int Score1 { get; } = score;
    public int Rank { get; } = rank;
}
