using System.Text;
using System.Text.RegularExpressions;

namespace Solvenna.Core.Scene.Accessibility;

/// <summary>
/// What a control is called for a screen reader: the name its content gives it, else its
/// caption (or the words of a field it shows), else a label beside it, else (for a picture
/// without words) what the picture is for, else words made from its object's name.
/// </summary>
public static partial class AccessibleNames
{
    /// <summary>What each picture of the icon set stands for on a button that shows nothing else.</summary>
    public static readonly IReadOnlyDictionary<string, string> IconPurposes = new Dictionary<string, string>(StringComparer.Ordinal)
    {
        ["play"] = "Play",
        ["pause"] = "Pause",
        ["stop"] = "Stop",
        ["record"] = "Record",
        ["loop"] = "Repeat",
        ["back"] = "Back",
        ["next"] = "Next",
        ["close"] = "Close",
        ["share"] = "Share",
        ["delete"] = "Delete",
        ["settings"] = "Settings",
        ["volume"] = "Volume",
        ["edit"] = "Edit",
        ["check"] = "Done",
        ["plus"] = "Add",
        ["download"] = "Download",
    };

    /// <summary>The name of a control on <paramref name="o"/> with the given role.</summary>
    public static string Of(SceneObject o, AccessibleRole role)
    {
        if (o.Get<AccessibleHint>() is { Name.Length: > 0 } hint)
        {
            return hint.Name;
        }
        switch (role)
        {
            case AccessibleRole.PushButton:
                return Nonempty(o.Get<Button>() is { } button ? CaptionOf(button) : string.Empty)
                    ?? Nonempty(FieldIn(o))
                    ?? Nonempty(IconPurpose(o))
                    ?? Purpose(o);
            case AccessibleRole.ToggleButton:
                return Nonempty(OwnLabel(o)) ?? Nonempty(Beside(o)) ?? Purpose(o);
            case AccessibleRole.Entry or AccessibleRole.PasswordText:
                return Nonempty(Beside(o)) ?? Nonempty(o.Get<TextInput>()?.Placeholder) ?? Purpose(o);
            case AccessibleRole.Label:
                return Plain(o.Get<Label>()?.Text ?? string.Empty);
            default:
                return Nonempty(Beside(o)) ?? Purpose(o);
        }
    }

    /// <summary>What the picture on <paramref name="o"/> (the button's own, or an image in it) is for; empty when there is none.</summary>
    public static string IconPurpose(SceneObject o)
    {
        var icon = o.Get<Button>()?.Icon is { Length: > 0 } own ? own : SpriteIn(o);
        if (icon.StartsWith("icon:", StringComparison.Ordinal))
        {
            icon = icon["icon:".Length..];
        }
        return IconPurposes.TryGetValue(icon, out var purpose) ? purpose : string.Empty;
    }

    /// <summary>The last resort: the object's name in words ("OpenCreateAccount" → "Open create account").</summary>
    public static string Purpose(SceneObject o) => Words(o.Name);

    /// <summary>A name in words: split where a capital follows a small letter or a digit, the first letter capital ("OpenCreateAccount" → "Open create account").</summary>
    public static string Words(string name)
    {
        var words = new List<string>();
        var b = new StringBuilder();
        for (var i = 0; i < name.Length; i++)
        {
            var c = name[i];
            var split = c is '_' or '-' or ' ' || (i > 0 && char.IsUpper(c) && (char.IsLower(name[i - 1]) || char.IsDigit(name[i - 1])));
            if (split && b.Length > 0)
            {
                words.Add(b.ToString());
                b.Clear();
            }
            if (c is not ('_' or '-' or ' '))
            {
                b.Append(c);
            }
        }
        if (b.Length > 0)
        {
            words.Add(b.ToString());
        }
        for (var i = 0; i < words.Count; i++)
        {
            var w = words[i];
            words[i] = i == 0
                ? char.ToUpperInvariant(w[0]) + w[1..]
                : w.Length > 1 && !w[1..].Any(char.IsUpper) ? char.ToLowerInvariant(w[0]) + w[1..] : w;
        }
        return string.Join(' ', words);
    }

    /// <summary>A rich label's text without its markup.</summary>
    public static string Plain(string text) => text.Contains('<', StringComparison.Ordinal) ? Markup().Replace(text, string.Empty) : text;

    [GeneratedRegex("</?(b|i|color|size)(=[^>]*)?>")]
    private static partial Regex Markup();

    private static string? Nonempty(string? s) => string.IsNullOrWhiteSpace(s) ? null : s.Trim();

    private static string CaptionOf(Button button) => Plain(button.Caption);

    private static string SpriteIn(SceneObject o)
    {
        if (o.Get<Image>() is { Sprite.Length: > 0 } own)
        {
            return own.Sprite;
        }
        foreach (var c in o.Children)
        {
            if (c.ActiveSelf && c.Get<Image>() is { Sprite.Length: > 0 } image)
            {
                return image.Sprite;
            }
        }
        return string.Empty;
    }

    // A button that shows a field's words (a slot showing its affirmation) is called by them.
    private static string FieldIn(SceneObject o) =>
        o.GetInChildren<TextInput>() is { } field ? (field.Text.Length > 0 ? field.Text : field.Placeholder) : string.Empty;

    private static string OwnLabel(SceneObject o) => Plain(o.GetInChildren<Label>()?.Text ?? string.Empty);

    /// <summary>
    /// The label that names <paramref name="o"/>: a sibling named after it ("MusicVolume" and
    /// "MusicVolumeLabel"), else the nearest label just above it or on its left in the same
    /// group (a sibling, or a label held by a sibling panel); empty when none is close.
    /// </summary>
    public static string Beside(SceneObject o)
    {
        if (o.Parent is not { } parent)
        {
            return string.Empty;
        }
        if (parent.Child(o.Name + "Label")?.Get<Label>() is { Text.Length: > 0 } named)
        {
            return Plain(named.Text);
        }
        var best = string.Empty;
        var bestDistance = float.MaxValue;
        var at = o.LocalPosition;
        var half = o.Size / 2;
        foreach (var sibling in parent.Children)
        {
            if (ReferenceEquals(sibling, o) || !sibling.ActiveSelf || IsControl(sibling))
            {
                continue;
            }
            Consider(sibling, sibling.LocalPosition.X, sibling.LocalPosition.Y);
            foreach (var inner in sibling.Children)
            {
                if (inner.ActiveSelf && !IsControl(inner))
                {
                    Consider(inner, sibling.LocalPosition.X + inner.LocalPosition.X, sibling.LocalPosition.Y + inner.LocalPosition.Y);
                }
            }
        }
        return best;

        void Consider(SceneObject candidate, float x, float y)
        {
            if (candidate.Get<Label>() is not { Text.Length: > 0 } label || candidate.Get<LiveRegion>() is not null)
            {
                return;
            }
            var size = candidate.Size / 2;
            var above = y > at.Y && y - size.Y - (at.Y + half.Y) < 40 && y - at.Y < half.Y + size.Y + 40 && Overlaps(x, size.X);
            var left = Math.Abs(y - at.Y) < half.Y && x + size.X <= at.X - half.X + 12;
            if (!above && !left)
            {
                return;
            }
            var distance = Math.Abs(y - at.Y) + Math.Abs(x - at.X) / 4;
            if (distance < bestDistance)
            {
                bestDistance = distance;
                best = Plain(label.Text);
            }
        }

        bool Overlaps(float x, float halfWidth) => x + halfWidth > at.X - half.X && x - halfWidth < at.X + half.X;
    }

    /// <summary>True for an object a screen reader meets as a control of its own (its labels belong to it).</summary>
    public static bool IsControl(SceneObject o) =>
        o.Get<Button>() is not null || o.Get<Toggle>() is not null || o.Get<Slider>() is not null
        || o.Get<TextInput>() is not null || o.Get<Dropdown>() is not null || o.Get<ScrollView>() is not null
        || o.Get<Image>() is { TakesTaps: true };
}
