/*
 * Holds one player's name, seat number, user and owner flag, with the public fields and the
 * properties sharing the same storage. As a record it compares by the values of those fields, so
 * changing one also changes equality and the hash code.
 */
using Zentrova.Rooms.Client;

namespace Zentrova.Game;

/// <summary>One player of a ride or a gameshow: seat 0 is the driver's.</summary>
public sealed record Player
{
    public string name;
    public int position;
    public int userId;
    public User? user;
    public bool owner;

    public Player(string name, int position, User? user, int userId)
    {
        this.name = name ?? "";
        this.position = position;
        this.user = user;
        this.userId = userId;
        owner = false;
    }

    /// <summary>
    /// Null becomes an empty string here, as in the constructor; a direct write to the field skips
    /// that step.
    /// </summary>
    public string Name { get => name; set => name = value ?? ""; }
    public int Position { get => position; set => position = value; }
    public int UserId { get => userId; set => userId = value; }
    public User? User { get => user; set => user = value; }
    public bool Owner { get => owner; set => owner = value; }
}
