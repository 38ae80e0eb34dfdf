namespace Solvenna.Core.Platform.Headless;

/// <summary>
/// Passes every call to another file system and records each step; when armed, the chosen step
/// fails with an <see cref="IOException"/> instead. A failing write stores half of its bytes
/// first, as a full disk does. A crash point (<see cref="CrashAfter"/>) stops every step after
/// the chosen one, as a process killed there would. Safe to use from the worker that packs and
/// extracts archives.
/// </summary>
public sealed class FaultInjectingFileSystem : IFileSystem
{
    private readonly IFileSystem _inner;
    private readonly List<FileStep> _steps = new();
    private readonly object _gate = new();
    private Func<FileStep, int, bool>? _fails;
    private FileFault _fault;
    private int _counted;
    private int? _crashAfter;

    public FaultInjectingFileSystem(IFileSystem? inner = null)
    {
        _inner = inner ?? LocalFileSystem.Instance;
    }

    /// <summary>Every step since the last <see cref="Reset"/>, in order.</summary>
    public IReadOnlyList<FileStep> Steps
    {
        get
        {
            lock (_gate)
            {
                return _steps.ToArray();
            }
        }
    }

    /// <summary>How many injected faults have fired since the last <see cref="Reset"/>.</summary>
    public int Fired { get; private set; }

    /// <summary>Forgets the recorded steps and disarms.</summary>
    public void Reset()
    {
        lock (_gate)
        {
            _steps.Clear();
            _fails = null;
            _crashAfter = null;
            _counted = 0;
            Fired = 0;
        }
    }

    /// <summary>
    /// A crash point: the first <paramref name="steps"/> steps from now happen, and every step
    /// after them throws <see cref="SimulatedCrashException"/> (which no file code catches) until
    /// <see cref="Reset"/>, so what is on the disk is what a process killed at that moment leaves.
    /// </summary>
    public void CrashAfter(int steps)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(steps);
        lock (_gate)
        {
            _fails = null;
            _counted = 0;
            _crashAfter = steps;
        }
    }

    /// <summary>Makes the <paramref name="step"/>-th step from now (1 is the next one) fail, once.</summary>
    public void FailAt(int step, FileFault fault = FileFault.IOError)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(step, 1);
        Arm((_, n) => n == step, fault);
    }

    /// <summary>Makes the <paramref name="occurrence"/>-th step from now that matches fail, once.</summary>
    public void FailOn(Func<FileStep, bool> match, int occurrence = 1, FileFault fault = FileFault.IOError)
    {
        var seen = 0;
        Arm((s, _) => match(s) && ++seen == occurrence, fault);
    }

    /// <summary>Makes every step that matches fail until <see cref="Reset"/>.</summary>
    public void FailEvery(Func<FileStep, bool> match, FileFault fault = FileFault.IOError)
    {
        lock (_gate)
        {
            _fault = fault;
            _counted = 0;
            _fails = (s, _) => match(s);
        }
    }

    private void Arm(Func<FileStep, int, bool> fails, FileFault fault)
    {
        lock (_gate)
        {
            _fault = fault;
            _counted = 0;
            var fired = false;
            _fails = (s, n) =>
            {
                if (fired || !fails(s, n))
                {
                    return false;
                }
                fired = true;
                return true;
            };
        }
    }

    // Records the step and says whether it is the one to fail.
    private bool Step(FileOperation operation, string path, out FileFault fault)
    {
        lock (_gate)
        {
            var step = new FileStep(operation, path);
            if (_crashAfter is { } crash && _counted >= crash)
            {
                throw new SimulatedCrashException(step);
            }
            _steps.Add(step);
            _counted++;
            fault = _fault;
            if (_fails is { } fails && fails(step, _counted))
            {
                Fired++;
                return true;
            }
            return false;
        }
    }

    private void Check(FileOperation operation, string path)
    {
        if (Step(operation, path, out var fault))
        {
            throw Failure(fault, operation, path);
        }
    }

    private static IOException Failure(FileFault fault, FileOperation operation, string path) => fault == FileFault.OutOfSpace
        ? FileErrors.OutOfSpace(path)
        : new IOException($"Injected I/O error ({operation}) : '{path}'");

    public bool FileExists(string path) => _inner.FileExists(path);

    public bool DirectoryExists(string path) => _inner.DirectoryExists(path);

    public long FileLength(string path) => _inner.FileLength(path);

    public DateTime LastWriteTimeUtc(string path) => _inner.LastWriteTimeUtc(path);

    public void CreateDirectory(string path)
    {
        Check(FileOperation.CreateDirectory, path);
        _inner.CreateDirectory(path);
    }

    public Stream OpenRead(string path)
    {
        Check(FileOperation.OpenRead, path);
        return new Watched(this, _inner.OpenRead(path), path);
    }

    public Stream CreateNew(string path)
    {
        Check(FileOperation.Create, path);
        return new Watched(this, _inner.CreateNew(path), path);
    }

    public Stream Create(string path)
    {
        Check(FileOperation.Create, path);
        return new Watched(this, _inner.Create(path), path);
    }

    public void Flush(Stream stream)
    {
        if (stream is Watched watched)
        {
            Check(FileOperation.Flush, watched.Path);
            _inner.Flush(watched.Inner);
        }
        else
        {
            _inner.Flush(stream);
        }
    }

    public void Move(string source, string destination, bool overwrite = false)
    {
        Check(FileOperation.Move, source);
        _inner.Move(source, destination, overwrite);
    }

    public void Delete(string path)
    {
        Check(FileOperation.Delete, path);
        _inner.Delete(path);
    }

    public void Copy(string source, string destination)
    {
        if (Step(FileOperation.Copy, source, out var fault))
        {
            // A full disk takes part of the copy before it refuses the rest.
            var bytes = FileSystemExtensions.ReadAllBytes(_inner, source);
            using (var partial = _inner.CreateNew(destination))
            {
                partial.Write(bytes, 0, bytes.Length / 2);
            }
            throw Failure(fault, FileOperation.Copy, source);
        }
        _inner.Copy(source, destination);
    }

    public void DeleteDirectory(string path)
    {
        Check(FileOperation.DeleteDirectory, path);
        _inner.DeleteDirectory(path);
    }

    public IReadOnlyList<string> ListFiles(string directory, string pattern, bool recursive = false)
    {
        Check(FileOperation.List, directory);
        return _inner.ListFiles(directory, pattern, recursive);
    }

    /// <summary>A stream whose reads and writes are steps too.</summary>
    private sealed class Watched(FaultInjectingFileSystem owner, Stream inner, string path) : Stream
    {
        public Stream Inner { get; } = inner;

        public string Path { get; } = path;

        public override bool CanRead => Inner.CanRead;

        public override bool CanSeek => Inner.CanSeek;

        public override bool CanWrite => Inner.CanWrite;

        public override long Length => Inner.Length;

        public override long Position
        {
            get => Inner.Position;
            set => Inner.Position = value;
        }

        public override int Read(byte[] buffer, int offset, int count)
        {
            owner.Check(FileOperation.Read, Path);
            return Inner.Read(buffer, offset, count);
        }

        public override int Read(Span<byte> buffer)
        {
            owner.Check(FileOperation.Read, Path);
            return Inner.Read(buffer);
        }

        public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));

        public override void Write(ReadOnlySpan<byte> buffer)
        {
            if (owner.Step(FileOperation.Write, Path, out var fault))
            {
                // A full disk takes part of a write before it refuses the rest.
                Inner.Write(buffer[..(buffer.Length / 2)]);
                Inner.Flush();
                throw Failure(fault, FileOperation.Write, Path);
            }
            Inner.Write(buffer);
        }

        public override void WriteByte(byte value) => Write([value]);

        public override void Flush() => Inner.Flush();

        public override long Seek(long offset, SeekOrigin origin) => Inner.Seek(offset, origin);

        public override void SetLength(long value) => Inner.SetLength(value);

        protected override void Dispose(bool disposing)
        {
            if (disposing)
            {
                Inner.Dispose();
            }
            base.Dispose(disposing);
        }
    }
}
