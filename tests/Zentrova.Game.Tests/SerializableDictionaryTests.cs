/*
 * Checks that Serializable_Dictionary survives a round trip through JSON, where it is stored as a
 * list of keys and a list of values matched by position. Loading fails with InvalidDataException
 * when the two lists cannot form a map.
 */
using System.Text.Json;
using Zentrova.Game;

namespace Zentrova.Game.Tests;

public class SerializableDictionaryTests
{
    [Fact]
    public void A_stored_map_loads_back_with_its_entries_in_order()
    {
        var map = new Serializable_Dictionary<string, int>();
        // The keys are added out of alphabetical order, so "b", "a", "c" after loading proves
        // insertion order and not sorting.
        map.Add("b", 2);
        map.Add("a", 1);
        map["c"] = 3;

        var loaded = JsonSerializer.Deserialize<Serializable_Dictionary<string, int>>(JsonSerializer.Serialize(map))!;

        Assert.Equal(3, loaded.Count);
        Assert.Equal(["b", "a", "c"], loaded.Dictionary.Keys);
        Assert.True(loaded.TryGetValue("a", out var a));
        Assert.Equal(1, a);
    }

    /// <summary>
    /// Three keys and one value cannot be paired, and the message has to name both counts so that
    /// the broken side can be seen.
    /// </summary>
    [Fact]
    public void Lists_of_different_lengths_fail_with_both_counts()
    {
        var error = Assert.Throws<InvalidDataException>(() =>
            JsonSerializer.Deserialize<Serializable_Dictionary<string, int>>("""{ "keys": ["a", "b", "c"], "values": [1] }"""));

        Assert.Equal(
            "there are 3 keys and 1 values after de-serialization. Make sure that both key and value types are serializable.",
            error.Message);
    }

    [Fact]
    public void A_key_stored_twice_fails_with_a_clear_message()
    {
        // Both lists have two entries, so the lengths agree and the repeated key is what makes
        // loading fail.
        var error = Assert.Throws<InvalidDataException>(() =>
            JsonSerializer.Deserialize<Serializable_Dictionary<string, int>>("""{ "keys": ["a", "a"], "values": [1, 2] }"""));

        Assert.Contains("\"a\"", error.Message);
    }
}
