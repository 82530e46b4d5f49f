using System.Reflection;
using BenchmarkDotNet.Attributes;
using Zentrova.Engine;
using Zentrova.Engine.Headless;
using Zentrova.Engine.UI;
using Zentrova.Game;

namespace Zentrova.Benchmarks.Text;

/// <summary>
/// Lays the longest text of the message catalogue out in the accept prompt's message label, at the width
/// that prompt shows it. The headless host measures every glyph as half its size, so the line breaks (and
/// the work) are those of a font of that width, not of the shipped Hebrew face.
/// </summary>
[MemoryDiagnoser]
public class FixMultilineBenchmark
{
    private HeadlessHost _host = null!;
    private Label _messageBody = null!;
    private string _text = "";

    /// <summary>Which catalogue entry is laid out, as Class.FIELD (shown in the results).</summary>
    public string TextName { get; private set; } = "";

    [GlobalSetup]
    public void Setup()
    {
        Log.WriteToConsole = false;
        _host = new HeadlessHost();
        var canvas = UiKit.Canvas("Main_Canvas", Scene_Common.MAIN_CANVAS_ORDER);
        var prompt = Prompt_Templates.Accept.Instantiate<Prompt_Accept>(canvas.Transform);
        _messageBody = prompt._messageBody ?? throw new InvalidOperationException("The accept prompt has no message label");
        (TextName, _text) = LongestCatalogueText();
        _host.Step();
        Console.WriteLine($"// Text: Globals.{TextName}, {_text.Length} chars, label {_messageBody.Transform.Rect.Width} units wide at size {_messageBody.FontSize}");
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public void FixMultiline() => Utilities.Text.FixMultiline(_messageBody, _text);

    /// <summary>The same, and the label's glyph layout that the next draw would do.</summary>
    [Benchmark]
    public int FixMultilineAndGlyphLayout()
    {
        Utilities.Text.FixMultiline(_messageBody, _text);
        return _messageBody.GlyphCount;
    }

    /// <summary>The longest public constant or static string of the nested classes of <see cref="Globals"/>.</summary>
    internal static (string Name, string Text) LongestCatalogueText()
    {
        (string Name, string Text) best = ("", "");
        foreach (var type in typeof(Globals).GetNestedTypes(BindingFlags.Public))
        {
            foreach (var field in type.GetFields(BindingFlags.Public | BindingFlags.Static))
            {
                if (field.FieldType != typeof(string)) continue;
                var value = (field.IsLiteral ? field.GetRawConstantValue() : field.GetValue(null)) as string;
                if (value != null && value.Length > best.Text.Length) best = ($"{type.Name}.{field.Name}", value);
            }
        }
        if (best.Text.Length == 0) throw new InvalidOperationException("The message catalogue has no texts");
        return best;
    }
}
