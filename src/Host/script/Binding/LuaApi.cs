using System.Runtime.InteropServices;

namespace Rook.Host.Script;

/// <summary>
/// The Lua 5.4 C API as the binding calls it on its hot paths: raw state pointers, no wrapper
/// objects. Functions that neither allocate nor run Lua code skip the GC transition. Nothing here
/// may raise a Lua error from managed code, so only raw table accesses and functions that cannot
/// fail (short of memory) are declared.
/// </summary>
internal static unsafe class LuaApi
{
    private const string Library = "lua54";
    public const int RegistryIndex = -1001000;
    public const int MultipleResults = -1;

    public const int TNone = -1, TNil = 0, TBoolean = 1, TLightUserData = 2, TNumber = 3, TString = 4, TTable = 5, TFunction = 6, TUserData = 7, TThread = 8;

    public static int UpvalueIndex(int i) => RegistryIndex - i;

    [DllImport(Library), SuppressGCTransition] public static extern int lua_gettop(IntPtr L);
    [DllImport(Library)] public static extern void lua_settop(IntPtr L, int index);
    [DllImport(Library), SuppressGCTransition] public static extern int lua_absindex(IntPtr L, int index);
    [DllImport(Library), SuppressGCTransition] public static extern int lua_type(IntPtr L, int index);
    [DllImport(Library), SuppressGCTransition] public static extern int lua_isinteger(IntPtr L, int index);
    [DllImport(Library), SuppressGCTransition] public static extern long lua_tointegerx(IntPtr L, int index, int* isNumber);
    [DllImport(Library), SuppressGCTransition] public static extern double lua_tonumberx(IntPtr L, int index, int* isNumber);
    [DllImport(Library), SuppressGCTransition] public static extern int lua_toboolean(IntPtr L, int index);
    [DllImport(Library), SuppressGCTransition] public static extern void* lua_touserdata(IntPtr L, int index);
    [DllImport(Library), SuppressGCTransition] public static extern ulong lua_rawlen(IntPtr L, int index);
    [DllImport(Library), SuppressGCTransition] public static extern int lua_rawequal(IntPtr L, int a, int b);
    [DllImport(Library)] public static extern byte* lua_tolstring(IntPtr L, int index, nuint* length);
    [DllImport(Library), SuppressGCTransition] public static extern void lua_pushnil(IntPtr L);
    [DllImport(Library), SuppressGCTransition] public static extern void lua_pushinteger(IntPtr L, long n);
    [DllImport(Library), SuppressGCTransition] public static extern void lua_pushnumber(IntPtr L, double n);
    [DllImport(Library), SuppressGCTransition] public static extern void lua_pushboolean(IntPtr L, int b);
    [DllImport(Library), SuppressGCTransition] public static extern void lua_pushlightuserdata(IntPtr L, void* p);
    [DllImport(Library), SuppressGCTransition] public static extern void lua_pushvalue(IntPtr L, int index);
    [DllImport(Library), SuppressGCTransition] public static extern int lua_rawgeti(IntPtr L, int index, long n);
    [DllImport(Library)] public static extern byte* lua_pushlstring(IntPtr L, byte* s, nuint length);
    [DllImport(Library)] public static extern void lua_pushcclosure(IntPtr L, delegate* unmanaged<IntPtr, int> function, int upvalues);
    [DllImport(Library)] public static extern void* lua_newuserdatauv(IntPtr L, nuint size, int userValues);
    [DllImport(Library)] public static extern void lua_rawseti(IntPtr L, int index, long n);

    /// <summary>
    /// <see cref="lua_rawseti"/> into a slot the table was made with (<see cref="lua_createtable"/>'s array
    /// count): nothing is allocated and no Lua code runs, so it skips the GC transition.
    /// </summary>
    [DllImport(Library, EntryPoint = "lua_rawseti"), SuppressGCTransition] public static extern void lua_rawseti_sized(IntPtr L, int index, long n);
    [DllImport(Library)] public static extern int lua_rawget(IntPtr L, int index);
    [DllImport(Library)] public static extern void lua_rawset(IntPtr L, int index);
    [DllImport(Library)] public static extern void lua_createtable(IntPtr L, int arrayCount, int recordCount);
    [DllImport(Library)] public static extern int lua_setmetatable(IntPtr L, int index);
    [DllImport(Library)] public static extern int lua_next(IntPtr L, int index);
    [DllImport(Library)] public static extern void lua_rotate(IntPtr L, int index, int n);
    [DllImport(Library)] public static extern int lua_checkstack(IntPtr L, int n);
    [DllImport(Library)] public static extern int lua_pcallk(IntPtr L, int args, int results, int handler, IntPtr context, IntPtr continuation);
    [DllImport(Library)] public static extern int luaL_ref(IntPtr L, int table);
    [DllImport(Library)] public static extern void luaL_unref(IntPtr L, int table, int reference);
    [DllImport(Library)] public static extern int luaL_loadbufferx(IntPtr L, byte* buffer, nuint size, byte* name, byte* mode);

    public static void Pop(IntPtr L, int n) => lua_settop(L, -n - 1);

    public static int PCall(IntPtr L, int args, int results, int handler) => lua_pcallk(L, args, results, handler, IntPtr.Zero, IntPtr.Zero);

    // Texts up to this many UTF-16 units are encoded on the stack (at most three bytes each).
    private const int StackText = 128;

    /// <summary>Pushes <paramref name="value"/> as UTF-8; a long text goes through a pooled buffer, not a new array.</summary>
    public static void PushString(IntPtr L, string value)
    {
        if (value.Length <= StackText)
        {
            var small = stackalloc byte[StackText * 3];
            var written = System.Text.Encoding.UTF8.GetBytes(value, new Span<byte>(small, StackText * 3));
            lua_pushlstring(L, small, (nuint)written);
            return;
        }
        var buffer = System.Buffers.ArrayPool<byte>.Shared.Rent(System.Text.Encoding.UTF8.GetByteCount(value));
        try
        {
            PushBytes(L, buffer.AsSpan(0, System.Text.Encoding.UTF8.GetBytes(value, buffer)));
        }
        finally
        {
            System.Buffers.ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    public static void PushBytes(IntPtr L, ReadOnlySpan<byte> bytes)
    {
        fixed (byte* p = bytes) lua_pushlstring(L, p, (nuint)bytes.Length);
    }

    /// <summary>The string at <paramref name="index"/>; only call it on a value whose type is string.</summary>
    public static ReadOnlySpan<byte> StringBytes(IntPtr L, int index)
    {
        nuint length;
        var p = lua_tolstring(L, index, &length);
        return p == null ? default : new ReadOnlySpan<byte>(p, checked((int)length));
    }

    public static string ToText(IntPtr L, int index) => System.Text.Encoding.UTF8.GetString(StringBytes(L, index));

    public static string TypeName(int type) => type switch
    {
        TNil or TNone => "nil",
        TBoolean => "boolean",
        TLightUserData or TUserData => "userdata",
        TNumber => "number",
        TString => "string",
        TTable => "table",
        TFunction => "function",
        TThread => "thread",
        _ => "unknown",
    };
}
