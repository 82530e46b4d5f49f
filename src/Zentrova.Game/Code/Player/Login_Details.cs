namespace Zentrova.Game;

/// <summary>The remembered account: the name and the password after the Hebrew-to-Latin replacement.</summary>
public sealed class Login_Details
{
    internal readonly string _username;
    internal readonly string _password;

    public Login_Details(string username, string password)
    {
        _username = username ?? "";
        _password = password ?? "";
    }

    public string Username => _username;
    public string Password => _password;
}
