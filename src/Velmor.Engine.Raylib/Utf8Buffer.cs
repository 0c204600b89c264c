/*
 * Keeps one native block that Set overwrites and only ever grows, so a returned pointer holds its
 * text until the next Set or Dispose.
 */
using System.Runtime.InteropServices;
using System.Text;

namespace Velmor.Engine.Raylib;

/// <summary>A reusable native, zero-terminated UTF-8 copy of a string, so passing text to raylib allocates nothing per frame.</summary>
public sealed unsafe class Utf8Buffer : IDisposable
{
    private byte* _data;
    private int _capacity;

    public sbyte* Set(string text) => Set(text.AsSpan());

    public sbyte* Set(ReadOnlySpan<char> text)
    {
        // Worst-case size plus the terminator: 10 chars can need 33 bytes, so 34 are asked for and
        // a first block gets the 256 minimum.
        int need = Encoding.UTF8.GetMaxByteCount(text.Length) + 1;
        if (need > _capacity)
        {
            if (_data != null) NativeMemory.Free(_data);
            _capacity = Math.Max(need, 256);
            _data = (byte*)NativeMemory.Alloc((nuint)_capacity);
        }
        int n = Encoding.UTF8.GetBytes(text, new Span<byte>(_data, _capacity - 1));
        _data[n] = 0;
        return (sbyte*)_data;
    }

    public void Dispose()
    {
        if (_data != null) NativeMemory.Free(_data);
        _data = null;
        _capacity = 0;
    }
}
