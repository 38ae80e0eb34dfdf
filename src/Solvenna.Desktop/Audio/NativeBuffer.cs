using System.Runtime.InteropServices;

namespace Solvenna.Desktop.Audio;

/// <summary>
/// Bytes outside the managed heap. Raylib's streaming decoders keep a pointer to the file data
/// for as long as the stream lives, so that data must not move or go away underneath them.
/// </summary>
public sealed unsafe class NativeBuffer : IDisposable
{
    private void* _data;

    public NativeBuffer(ReadOnlySpan<byte> bytes)
    {
        Length = bytes.Length;
        _data = NativeMemory.Alloc((nuint)Math.Max(1, bytes.Length));
        bytes.CopyTo(new Span<byte>(_data, bytes.Length));
    }

    public int Length { get; }

    public byte* Pointer => _data is null ? throw new ObjectDisposedException(nameof(NativeBuffer)) : (byte*)_data;

    public void Dispose()
    {
        if (_data is not null)
        {
            NativeMemory.Free(_data);
            _data = null;
        }
        GC.SuppressFinalize(this);
    }

    ~NativeBuffer()
    {
        if (_data is not null)
        {
            NativeMemory.Free(_data);
        }
    }
}
