using System.Globalization;

namespace Solvenna.Core.Scene;

/// <summary>
/// Objects named by a stem and a number from 1 ("AudioRecorder1" … "AudioRecorder10",
/// "Play1" …), or a component of type <typeparamref name="T"/> on each. Every number is looked
/// up once and kept while its object stays in the scene under that name, so code that runs on
/// every step neither builds names nor searches the scene.
/// </summary>
public sealed class NumberedLookup<T>
    where T : class
{
    private readonly SceneGraph _scene;
    private readonly string[] _names;
    private readonly SceneObject?[] _objects;
    private readonly T?[] _found;

    internal NumberedLookup(SceneGraph scene, string stem, int count)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        _scene = scene;
        _names = new string[count];
        for (var i = 0; i < count; i++)
        {
            _names[i] = stem + (i + 1).ToString(CultureInfo.InvariantCulture);
        }
        _objects = new SceneObject?[count];
        _found = new T?[count];
    }

    /// <summary>How many numbers there are (1 to <see cref="Count"/>).</summary>
    public int Count => _names.Length;

    /// <summary>The name of number <paramref name="number"/>.</summary>
    public string NameOf(int number) => _names[Index(number)];

    /// <summary>The object (or its component) for <paramref name="number"/>, from 1; unset when the scene has none.</summary>
    public T? this[int number]
    {
        get
        {
            var i = Index(number);
            if (_objects[i] is { } kept && !kept.Destroyed && kept.Name == _names[i] && _found[i] is { } found)
            {
                return found;
            }
            var o = _scene.Find(_names[i]);
            _objects[i] = o;
            _found[i] = o is null ? null : o as T ?? o.Get<T>();
            return _found[i];
        }
    }

    private int Index(int number) =>
        number >= 1 && number <= _names.Length
            ? number - 1
            : throw new ArgumentOutOfRangeException(nameof(number), number, $"Numbers run from 1 to {_names.Length}.");
}
