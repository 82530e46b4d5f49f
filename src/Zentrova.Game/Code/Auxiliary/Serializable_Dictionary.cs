using System.Text.Json.Serialization;

namespace Zentrova.Game;

/// <summary>
/// A map that a serialiser able to store only lists can keep: it is stored as two parallel lists,
/// rebuilt from the map before storing and read back into a map after loading.
/// </summary>
public sealed class Serializable_Dictionary<TKey, TValue> : IJsonOnSerializing, IJsonOnDeserialized
    where TKey : notnull
{
    private Dictionary<TKey, TValue> _dictionary = new();

    [JsonInclude, JsonPropertyName("keys")]
    internal List<TKey> _keys = new();

    [JsonInclude, JsonPropertyName("values")]
    internal List<TValue> _values = new();

    [JsonIgnore]
    public Dictionary<TKey, TValue> Dictionary => _dictionary;

    [JsonIgnore]
    public int Count => _dictionary.Count;

    public TValue this[TKey key]
    {
        get => _dictionary[key];
        set => _dictionary[key] = value;
    }

    public void Add(TKey key, TValue value) => _dictionary.Add(key, value);

    public bool TryGetValue(TKey key, out TValue value) => _dictionary.TryGetValue(key, out value!);

    /// <summary>Copies the map into the two lists, in the map's order.</summary>
    public void OnBeforeSerialize()
    {
        _keys = new List<TKey>(_dictionary.Keys);
        _values = new List<TValue>(_dictionary.Values);
    }

    /// <summary>Builds the map from the two lists.</summary>
    /// <exception cref="InvalidDataException">the lists differ in length, or hold a key twice or a missing key</exception>
    public void OnAfterDeserialize()
    {
        if (_keys.Count != _values.Count)
        {
            throw new InvalidDataException(string.Format(
                "there are {0} keys and {1} values after de-serialization. Make sure that both key and value types are serializable.",
                _keys.Count, _values.Count));
        }
        var map = new Dictionary<TKey, TValue>(_keys.Count);
        for (int i = 0; i < _keys.Count; i++)
        {
            var key = _keys[i];
            if (key is null) throw new InvalidDataException($"key {i} is missing after de-serialization.");
            if (!map.TryAdd(key, _values[i])) throw new InvalidDataException($"key \"{key}\" is stored twice.");
        }
        _dictionary = map;
    }

    void IJsonOnSerializing.OnSerializing() => OnBeforeSerialize();

    void IJsonOnDeserialized.OnDeserialized() => OnAfterDeserialize();
}
