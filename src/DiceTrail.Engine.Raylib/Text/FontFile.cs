using System.IO.MemoryMappedFiles;

namespace DiceTrail.Engine.Raylib.Text;

/// <summary>
/// A TrueType file mapped into memory, read only. The shipped typefaces are 4.6 MB each, nearly all
/// of it Hangul outlines; an atlas reads only the tables and the outlines of its glyphs, so mapped
/// the file costs the pages those take instead of all of them held in the managed heap.
/// </summary>
internal sealed unsafe class FontFile : IDisposable
{
    private readonly MemoryMappedFile _file;
    private readonly MemoryMappedViewAccessor _view;
    private readonly byte* _start;

    private FontFile(MemoryMappedFile file, MemoryMappedViewAccessor view, long length)
    {
        _file = file;
        _view = view;
        Length = checked((int)length);
        byte* start = null;
        view.SafeMemoryMappedViewHandle.AcquirePointer(ref start);
        _start = start + view.PointerOffset;
    }

    /// <summary>The first byte of the file.</summary>
    public byte* Start => _start;

    public int Length { get; }

    /// <summary>The whole file, read where it is mapped.</summary>
    public ReadOnlySpan<byte> Bytes => new(_start, Length);

    /// <summary>Maps the file; null, with the reason, when it cannot be read or is empty.</summary>
    public static FontFile? Open(string path, out string? problem)
    {
        problem = null;
        try
        {
            var length = new FileInfo(path).Length;
            if (length == 0)
            {
                problem = "the file is empty";
                return null;
            }
            var file = MemoryMappedFile.CreateFromFile(path, FileMode.Open, null, 0, MemoryMappedFileAccess.Read);
            try
            {
                return new FontFile(file, file.CreateViewAccessor(0, length, MemoryMappedFileAccess.Read), length);
            }
            catch
            {
                file.Dispose();
                throw;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException or OverflowException)
        {
            problem = e.Message;
            return null;
        }
    }

    public void Dispose()
    {
        _view.SafeMemoryMappedViewHandle.ReleasePointer();
        _view.Dispose();
        _file.Dispose();
    }
}
