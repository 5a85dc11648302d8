/*
 * Copies a T between raw bytes and a box; its constructor also publishes the id that lets
 * ValueTypeId<T>.Get skip IdOf.
 */
using System.Runtime.CompilerServices;

namespace Brume.Platform.Lua;

/// <summary>The boxing access of one unmanaged value type.</summary>
internal sealed unsafe class ValueTypeInfo<T> : ValueTypeInfo where T : unmanaged
{
    public ValueTypeInfo(int id)
        : base(typeof(T), id)
    {
        Size = sizeof(T);
        ValueTypeId<T>.Id = id;
    }

    public override object ReadBoxed(void* payload) => Unsafe.Read<T>(payload);

    /// <summary>
    /// The cast unboxes, so a null or mismatched value throws before anything is written.
    /// </summary>
    public override void WriteBoxed(void* payload, object value) => Unsafe.Write(payload, (T)value);
}
