using Raylib_cs;

namespace Solvenna.Desktop.Rendering;

/// <summary>
/// The app's typeface rasterised at the pixel sizes the screen asks for. Each face's file is read
/// once; an atlas is made the first time a size is drawn, so nothing is rasterised before it is
/// needed, and the host frees the atlases no frame has used since the window last changed size
/// (<see cref="EvictUnusedSince"/>), so resizing does not pile them up.
/// </summary>
public sealed class FontAtlas : IDisposable
{
    /// <summary>Printable ASCII, Latin-1 and the typographic marks texts use (quotes, dashes, bullet, ellipsis).</summary>
    private static readonly int[] Codepoints = BuildCodepoints();

    private readonly string _directory;
    private readonly Dictionary<FontFace, byte[]> _files = new();
    private readonly Dictionary<(FontFace Face, int Px), Font> _fonts = new();
    private readonly Dictionary<(FontFace Face, int Px), long> _lastUse = new();
    private long _frame;

    public FontAtlas(string? directory = null)
    {
        _directory = directory ?? Path.Combine(AppContext.BaseDirectory, "assets", "fonts");
    }

    /// <summary>How many atlases exist (the benchmark and start-up checks read it).</summary>
    public int Count => _fonts.Count;

    public static string FileOf(FontFace face) => face switch
    {
        FontFace.Bold => "Lato-Bold.ttf",
        FontFace.Italic => "Lato-Italic.ttf",
        _ => "Lato-Regular.ttf",
    };

    /// <summary>The atlas for <paramref name="face"/> at <paramref name="px"/> pixels, made on first use.</summary>
    public Font Get(FontFace face, int px)
    {
        px = Math.Clamp(px, 6, 200);
        _lastUse[(face, px)] = _frame;
        if (_fonts.TryGetValue((face, px), out var font))
        {
            return font;
        }
        font = Load(face, px);
        _fonts[(face, px)] = font;
        return font;
    }

    /// <summary>Counts drawn frames; an atlas is in use when a frame since a given one asked for it.</summary>
    public long Frame => _frame;

    /// <summary>Marks the start of the next drawn frame.</summary>
    public void NextFrame() => _frame++;

    /// <summary>Frees every atlas no frame has asked for since <paramref name="frame"/>; returns how many.</summary>
    public int EvictUnusedSince(long frame)
    {
        var fallback = Raylib.GetFontDefault().Texture.Id;
        var stale = _lastUse.Where(u => u.Value < frame).Select(u => u.Key).ToList();
        foreach (var key in stale)
        {
            _lastUse.Remove(key);
            if (_fonts.Remove(key, out var font) && font.Texture.Id != fallback)
            {
                Raylib.UnloadFont(font);
            }
        }
        return stale.Count;
    }

    private Font Load(FontFace face, int px)
    {
        if (!_files.TryGetValue(face, out var bytes))
        {
            var path = Path.Combine(_directory, FileOf(face));
            bytes = File.Exists(path) ? File.ReadAllBytes(path) : Array.Empty<byte>();
            _files[face] = bytes;
        }
        if (bytes.Length == 0)
        {
            // Without the shipped file the app still shows its texts, in raylib's own font.
            return Raylib.GetFontDefault();
        }
        var font = Raylib.LoadFontFromMemory(".ttf", bytes, px, Codepoints, Codepoints.Length);
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        return font;
    }

    private static int[] BuildCodepoints()
    {
        var list = new List<int>();
        for (var c = 32; c < 127; c++)
        {
            list.Add(c);
        }
        for (var c = 160; c < 256; c++)
        {
            list.Add(c);
        }
        list.AddRange(new[] { 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2122, 0x2190, 0x2192 });
        return list.ToArray();
    }

    public void Dispose()
    {
        var fallback = Raylib.GetFontDefault().Texture.Id;
        foreach (var font in _fonts.Values)
        {
            if (font.Texture.Id != fallback)
            {
                Raylib.UnloadFont(font);
            }
        }
        _fonts.Clear();
    }
}
