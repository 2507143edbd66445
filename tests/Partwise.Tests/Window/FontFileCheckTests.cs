using System.Buffers.Binary;
using System.Text;
using Partwise.Desktop.Rendering;

namespace Partwise.Tests.Window;

public sealed class FontFileCheckTests
{
    /// <summary>A font header with one table record, the table four bytes long at the given place, in a file of the given length.</summary>
    private static byte[] Font(uint version, long tableOffset, int fileLength, int tables = 1)
    {
        var file = new byte[fileLength];
        BinaryPrimitives.WriteUInt32BigEndian(file, version);
        BinaryPrimitives.WriteUInt16BigEndian(file.AsSpan(4), (ushort)tables);
        if (fileLength >= 28)
        {
            Encoding.ASCII.GetBytes("head").CopyTo(file, 12);
            BinaryPrimitives.WriteUInt32BigEndian(file.AsSpan(20), (uint)tableOffset);
            BinaryPrimitives.WriteUInt32BigEndian(file.AsSpan(24), 4);
        }
        return file;
    }

    [Theory]
    [InlineData(0x00010000u, 28L, 32, 1, true)]   // TrueType, its one table at the end
    [InlineData(0x4F54544Fu, 28L, 32, 1, true)]   // "OTTO"
    [InlineData(0x74727565u, 28L, 32, 1, true)]   // "true"
    [InlineData(0x00010000u, 29L, 32, 1, false)]  // the table runs one byte past the end
    [InlineData(0x00010000u, 0xFFFFFFF0L, 32, 1, false)]  // a table far outside
    [InlineData(0x00010000u, 28L, 32, 3, false)]  // a directory longer than the file
    [InlineData(0x00010000u, 28L, 32, 0, false)]  // no tables
    [InlineData(0x12345678u, 28L, 32, 1, false)]  // not a font's version
    [InlineData(0x00010000u, 28L, 11, 1, false)]  // shorter than a header
    public void Only_a_font_whose_tables_lie_inside_the_file_passes(uint version, long tableOffset, int fileLength, int tables, bool passes) =>
        Assert.Equal(passes, FontFileCheck.TablesInside(Font(version, tableOffset, fileLength, tables)));

    [Fact]
    public void Text_is_no_font() => Assert.False(FontFileCheck.TablesInside(Encoding.ASCII.GetBytes("not a font")));
}
