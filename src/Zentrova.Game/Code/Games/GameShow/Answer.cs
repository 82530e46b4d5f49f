namespace Zentrova.Game.GameShow;

/// <summary>One player's outcome of a gameshow round: 1 right; 0 and -1 not right, shown differently.</summary>
public sealed record Answer
{
    private readonly int _status;
    private readonly int _userId;

    public Answer(int status, int userId)
    {
        _status = status;
        _userId = userId;
    }

    public int Status => _status;
    public int UserId => _userId;
}
