using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;

namespace Terminus.Rendering;

/// <summary>
/// A shader's source as NUL-terminated UTF-8 in native memory, kept and refilled from one program to the next:
/// a program made mid-drive (the first lamp lit, a new kind of surface in view) then leaves no managed garbage.
/// </summary>
internal sealed unsafe class ShaderText : IDisposable
{
    private byte* data;
    private int capacity, length;

    public sbyte* Pointer => (sbyte*)data;

    public void Clear()
    {
        length = 0;
        Terminate();
    }

    public void Append(ReadOnlySpan<char> text)
    {
        Reserve(Encoding.UTF8.GetMaxByteCount(text.Length) + 1);
        length += Encoding.UTF8.GetBytes(text, new Span<byte>(data + length, capacity - length));
        Terminate();
    }

    public void Append(int value)
    {
        Span<char> digits = stackalloc char[12];
        value.TryFormat(digits, out int n, default, CultureInfo.InvariantCulture);
        Append(digits[..n]);
    }

    private void Reserve(int more)
    {
        if (length + more <= capacity) return;
        int grown = Math.Max(length + more, Math.Max(1024, capacity * 2));
        data = (byte*)NativeMemory.Realloc(data, (nuint)grown);
        capacity = grown;
    }

    private void Terminate()
    {
        Reserve(1);
        data[length] = 0;
    }

    public override string ToString() => Encoding.UTF8.GetString(data, length);

    public void Dispose()
    {
        NativeMemory.Free(data);
        data = null;
        capacity = length = 0;
    }
}
