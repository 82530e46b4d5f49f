using System.Text.Json;
using Zentrova.Rooms.Protocol;

namespace Zentrova.Rooms.Client;

/// <summary>
/// A user the client knows of (itself or someone in a joined room). One object per user id, shared by every
/// room the user is in. Variables change on the library's thread; reads from any thread get a consistent copy.
/// </summary>
public sealed class User
{
    private readonly object _lock = new();
    private Dictionary<string, JsonElement> _variables;

    internal User(int id, string name, bool isItMe, IReadOnlyDictionary<string, JsonElement> variables)
    {
        Id = id;
        Name = name;
        IsItMe = isItMe;
        _variables = new Dictionary<string, JsonElement>(variables, StringComparer.Ordinal);
    }

    public int Id { get; }

    public string Name { get; }

    /// <summary>True for the client's own user.</summary>
    public bool IsItMe { get; }

    /// <summary>A copy of the variables at this moment.</summary>
    public IReadOnlyDictionary<string, JsonElement> Variables
    {
        get { lock (_lock) { return new Dictionary<string, JsonElement>(_variables, StringComparer.Ordinal); } }
    }

    public bool ContainsVariable(string name)
    {
        lock (_lock)
        {
            return _variables.ContainsKey(name);
        }
    }

    public bool TryGetVariable(string name, out JsonElement value)
    {
        lock (_lock)
        {
            return _variables.TryGetValue(name, out value);
        }
    }

    /// <summary>The variable as text (numbers as written, flags as "true"/"false"), or null when absent.</summary>
    public string? GetVariableText(string name) => TryGetVariable(name, out var value) ? VariableValue.AsText(value) : null;

    internal IReadOnlyList<string> Apply(IReadOnlyDictionary<string, JsonElement> changes) => VariableSet.Apply(_lock, ref _variables, changes);

    internal void Replace(IReadOnlyDictionary<string, JsonElement> variables)
    {
        lock (_lock)
        {
            _variables = new Dictionary<string, JsonElement>(variables, StringComparer.Ordinal);
        }
    }

    public override string ToString() => $"{Name} (#{Id})";
}

internal static class VariableSet
{
    /// <summary>Applies changes (a null value removes) under the owner's lock and returns the changed names.</summary>
    public static IReadOnlyList<string> Apply(object gate, ref Dictionary<string, JsonElement> variables, IReadOnlyDictionary<string, JsonElement> changes)
    {
        lock (gate)
        {
            var names = new List<string>(changes.Count);
            foreach (var (name, value) in changes)
            {
                if (value.ValueKind == JsonValueKind.Null)
                {
                    variables.Remove(name);
                }
                else
                {
                    variables[name] = value;
                }
                names.Add(name);
            }
            return names;
        }
    }
}
