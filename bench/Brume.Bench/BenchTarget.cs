/*
 * Gives binding benchmarks a field, a property, instance methods and a static method to call;
 * NoInlining keeps each method a real call, and storing the result keeps its work from being
 * dropped.
 */
using System.Numerics;
using System.Runtime.CompilerServices;

namespace Brume.Bench;

/// <summary>The host class the Lua binding benchmarks call.</summary>
public sealed class BenchTarget
{
    public static double Sink;

    public int Count = 7;

    public Vector3 Position { get; set; }

    [MethodImpl(MethodImplOptions.NoInlining)]
    public double Bump(double by) => Sink += by;

    [MethodImpl(MethodImplOptions.NoInlining)]
    public void Move(Vector3 by) => Position += by;

    [MethodImpl(MethodImplOptions.NoInlining)]
    public static double Add(double a, double b, double c) => Sink = a + b + c;
}
