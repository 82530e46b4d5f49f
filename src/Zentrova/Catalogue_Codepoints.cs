/*
 * Gathers by reflection the distinct Unicode code points of the public static string fields in the
 * types nested in Globals, plus its tips, for the launcher to hand to the font loader.
 */
using System.Reflection;
using Zentrova.Game;

namespace Zentrova.App;

/// <summary>Every character the game's own texts use, so the window's font holds each glyph.</summary>
internal static class Catalogue_Codepoints
{
    public static IEnumerable<int> All()
    {
        var set = new HashSet<int>();
        foreach (var nested in typeof(Globals).GetNestedTypes(BindingFlags.Public | BindingFlags.Static))
            foreach (var field in nested.GetFields(BindingFlags.Public | BindingFlags.Static))
                if (field.GetValue(null) is string s) Add(set, s);
        foreach (var tip in Globals.TIPS) Add(set, tip);
        return set;
    }

    private static void Add(HashSet<int> set, string s)
    {
        // Runes join surrogate pairs, so U+1F600 adds one value, not two halves.
        foreach (var r in s.EnumerateRunes()) set.Add(r.Value);
    }
}
