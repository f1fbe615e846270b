namespace Wheelwright.Engine.Physics;

/// <summary>An order-independent key for a pair of collider ids.</summary>
internal static class PairKey
{
    public static long Of(int a, int b) => a < b ? ((long)a << 32) | (uint)b : ((long)b << 32) | (uint)a;

    public static ulong Of(ulong a, ulong b) => a < b ? (a << 32) ^ b : (b << 32) ^ a;
}
