using System.Text;

namespace Dwell.Engine;

/// <summary>
/// The stable hash of state and parameter names: CRC-32 (IEEE) of the UTF-8 bytes. The same name gives the same
/// number in every process and on every device, so hashes can be stored in class-wide constants and compared.
/// </summary>
internal static class AnimatorHash
{
    private static readonly uint[] Table = BuildTable();

    public static int Of(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        var crc = 0xFFFFFFFFu;
        Span<byte> buffer = stackalloc byte[256];
        var bytes = Encoding.UTF8.GetByteCount(name) <= buffer.Length ? buffer[..Encoding.UTF8.GetBytes(name, buffer)] : Encoding.UTF8.GetBytes(name);
        foreach (var b in bytes)
        {
            crc = Table[(crc ^ b) & 0xFF] ^ (crc >> 8);
        }

        return unchecked((int)~crc);
    }

    private static uint[] BuildTable()
    {
        var table = new uint[256];
        for (var i = 0u; i < 256; i++)
        {
            var c = i;
            for (var k = 0; k < 8; k++)
            {
                c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            }

            table[i] = c;
        }

        return table;
    }
}
