namespace Brume.Platform.Java;

/// <summary>The Java types a value can have on its way across the bridge.</summary>
internal enum JavaKind
{
    Void,
    Boolean,
    Int,
    Float,
    String,
    ByteArray,
    Object,
    Unsupported,
}
