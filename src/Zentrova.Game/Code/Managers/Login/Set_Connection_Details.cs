/*
 * Writes a hand-typed server into the static start address that Comm.Connect reads, each setter
 * preferring its input field and falling back to its argument.
 */
using Zentrova.Engine;
using Zentrova.Engine.UI;

namespace Zentrova.Game;

/// <summary>The debug screen for choosing another server by hand.</summary>
public sealed class Set_Connection_Details : Component
{
    internal InputField? ipInputField;
    internal InputField? portInputField;
    internal InputField? usernameInputField;
    internal InputField? passwordInputField;

    public void SetHost(string host)
    {
        var typed = ipInputField?.Text;
        Comm.InitialHost = !string.IsNullOrWhiteSpace(typed) ? typed.Trim() : host;
    }

    public void SetPort(int port)
    {
        // Typed 8080 is used; 0, 70000 or "abc" falls back to the argument, which is not
        // range-checked.
        if (portInputField != null && int.TryParse(portInputField.Text, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var typed) && typed is > 0 and < 65536)
            Comm.InitialPort = typed;
        else
            Comm.InitialPort = port;
    }
}
