using System.Runtime.CompilerServices;

namespace Rook.Host.Script;

/// <summary>A value type whose copies live inside their userdata: its metatable and a way to box a copy for untyped use.</summary>
internal sealed unsafe class ValueTypeInfo
{
    private readonly Func<IntPtr, object> _box;

    public ValueTypeInfo(Type type, int meta)
    {
        Type = type;
        Meta = meta;
        var read = typeof(ValueTypeInfo).GetMethod(nameof(Read), System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Static)!.MakeGenericMethod(type);
        _box = read.CreateDelegate<Func<IntPtr, object>>();
    }

    public Type Type { get; }

    public int Meta { get; }

    public object Box(void* value) => _box((IntPtr)value);

    private static object Read<T>(IntPtr value) => Unsafe.ReadUnaligned<T>((void*)value)!;
}
