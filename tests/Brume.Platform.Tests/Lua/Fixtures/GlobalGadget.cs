/// <summary>A host class in the global namespace, reached as CLR.GlobalGadget.</summary>
public static class GlobalGadget
{
    public static string Hello() => "hi";
}
