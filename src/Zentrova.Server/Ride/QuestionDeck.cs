using Zentrova.Server.Content;

namespace Zentrova.Server.Ride;

/// <summary>
/// The questions one ride draws from: none twice while any is left. A topic that runs dry goes on with the other
/// topics' questions, and a bank that runs dry starts over, so a long ride never stalls.
/// </summary>
public sealed class QuestionDeck(QuestionBank bank, Random random)
{
    private readonly HashSet<TopicQuestion> _asked = [];
    private readonly HashSet<RoadblockQuestion> _askedRoadblocks = [];

    public TopicQuestion? Next(int topic)
    {
        var order = new[] { topic }.Concat(Enumerable.Range(QuestionBank.FirstTopic, QuestionBank.LastTopic - QuestionBank.FirstTopic + 1).Where(t => t != topic));
        foreach (var candidate in order)
        {
            var fresh = bank.Topic(candidate).Where(q => !_asked.Contains(q)).ToArray();
            if (fresh.Length > 0)
            {
                return Take(fresh, _asked);
            }
        }
        var all = order.SelectMany(bank.Topic).ToArray();
        if (all.Length == 0)
        {
            return null;
        }
        _asked.Clear();
        return Take(bank.Topic(topic).Count > 0 ? bank.Topic(topic).ToArray() : all, _asked);
    }

    public RoadblockQuestion? NextRoadblock()
    {
        var fresh = bank.Roadblocks.Where(q => !_askedRoadblocks.Contains(q)).ToArray();
        if (fresh.Length == 0)
        {
            if (bank.Roadblocks.Count == 0)
            {
                return null;
            }
            _askedRoadblocks.Clear();
            fresh = bank.Roadblocks.ToArray();
        }
        return Take(fresh, _askedRoadblocks);
    }

    private T Take<T>(T[] choices, HashSet<T> asked)
    {
        var chosen = choices[random.Next(choices.Length)];
        asked.Add(chosen);
        return chosen;
    }
}
