using Zentrova.Server.Content;

namespace Zentrova.Server.Gameshow;

/// <summary>
/// The questions one gameshow draws from: none twice while any is left, and the category changes from round to
/// round while another one has questions left. A bank that runs dry starts over, so a show never stalls.
/// </summary>
internal sealed class GameshowDeck(QuestionBank bank, Random random)
{
    private readonly HashSet<TwoAnswerQuestion> _asked = [];
    private int _lastCategory;

    public TwoAnswerQuestion? Next()
    {
        var fresh = Fresh();
        if (fresh.Length == 0)
        {
            _asked.Clear();
            fresh = Fresh();
            if (fresh.Length == 0)
            {
                return null;
            }
        }
        var categories = fresh.Select(q => q.Category).Distinct().ToArray();
        var others = categories.Where(c => c != _lastCategory).ToArray();
        var category = others.Length > 0 ? others[random.Next(others.Length)] : categories[0];
        var choices = fresh.Where(q => q.Category == category).ToArray();
        var chosen = choices[random.Next(choices.Length)];
        _asked.Add(chosen);
        _lastCategory = category;
        return chosen;
    }

    private TwoAnswerQuestion[] Fresh() =>
        QuestionBank.GameshowCategories.SelectMany(bank.Gameshow).Where(q => !_asked.Contains(q)).ToArray();
}
