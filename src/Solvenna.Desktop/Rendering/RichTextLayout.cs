/*
 * Places the words of a rich label line by line and caches the result. Layout takes styled runs
 * from RichText.Parse, measures each word through TextCache and advances a pen position that
 * carries over from run to run, so a style change alone starts no new line. A cache hit returns
 * the same arrays as before, so callers must not modify them.
 */
using System.Numerics;
using Raylib_cs;

namespace Solvenna.Desktop.Rendering;

/// <summary>A word of laid-out rich text: where it goes relative to the label's top left, and how it looks.</summary>
public readonly record struct PlacedWord(string Text, FontFace Face, int Px, Vector2 Position, Color? Color);

/// <summary>Lays rich text out in lines that fit a width, keeping the last few layouts.</summary>
public sealed class RichTextLayout
{
    private readonly TextCache _text;
    /// <summary>
    /// Text without a size tag uses px, while tagged sizes are multiplied by scale, so the key
    /// needs both.
    /// </summary>
    private readonly Dictionary<(string Text, int Px, int Width, float Scale), (PlacedWord[] Words, float Height, float[] LineWidths, int[] LineOf)> _cache = new();

    public RichTextLayout(TextCache text)
    {
        _text = text;
    }

    public (PlacedWord[] Words, float Height, float[] LineWidths, int[] LineOf) Layout(string text, int px, float width, float scale)
    {
        var key = (text, px, (int)width, scale);
        if (_cache.TryGetValue(key, out var cached))
        {
            return cached;
        }
        if (_cache.Count > 256)
        {
            _cache.Clear();
        }
        var words = new List<PlacedWord>();
        var lineOf = new List<int>();
        var lineWidths = new List<float>();
        float x = 0, y = 0, lineHeight = TextCache.LineHeight(px);
        var line = 0;
        var lineStart = 0;
        // Records x and adds the finished line's height to y before resetting either; lineStart
        // then holds the index of the new line's first word.
        void NewLine()
        {
            lineWidths.Add(x);
            y += lineHeight;
            x = 0;
            lineHeight = TextCache.LineHeight(px);
            line++;
            lineStart = words.Count;
        }
        foreach (var run in RichText.Parse(text))
        {
            var face = run.Bold ? FontFace.Bold : run.Italic ? FontFace.Italic : FontFace.Regular;
            var runPx = run.Size is { } s ? Math.Max(6, (int)MathF.Round(s * scale)) : px;
            var space = _text.Measure(" ", face, runPx);
            var paragraphs = run.Text.Replace("\r\n", "\n").Split('\n');
            for (var p = 0; p < paragraphs.Length; p++)
            {
                if (p > 0)
                {
                    NewLine();
                }
                var parts = paragraphs[p].Split(' ');
                for (var w = 0; w < parts.Length; w++)
                {
                    var word = parts[w];
                    if (w > 0)
                    {
                        x += space;
                    }
                    if (word.Length == 0)
                    {
                        continue;
                    }
                    var wordWidth = _text.Measure(word, face, runPx);
                    // With width 100, a space of 5 and words of 60 and 50, the second would end at
                    // 115 and moves to the next line. The first word on a line stays whole there,
                    // even when wider than the label.
                    if (x > 0 && x + wordWidth > width && words.Count > lineStart)
                    {
                        NewLine();
                    }
                    lineHeight = MathF.Max(lineHeight, TextCache.LineHeight(runPx));
                    words.Add(new PlacedWord(word, face, runPx, new Vector2(x, y), run.Color));
                    lineOf.Add(line);
                    x += wordWidth;
                }
            }
        }
        // NewLine closes a line only when another follows, so the last width is added here; empty
        // text gives one line of width 0.
        lineWidths.Add(x);
        var result = (words.ToArray(), y + lineHeight, lineWidths.ToArray(), lineOf.ToArray());
        _cache[key] = result;
        return result;
    }
}
