/*
 * Unpacks poses from one flat float array, seven floats to an item: three for the position, then
 * four for the quaternion in x, y, z, w order.
 */
using System.Numerics;

namespace CoinPusher.Game.Stage;

public static class StartingLayer
{
    private const int Stride = 7;

    public static int Count => Data.Length / Stride;

    public static Vector3 Position(int i) => new(Data[i * Stride], Data[(i * Stride) + 1], Data[(i * Stride) + 2]);

    public static Quaternion Rotation(int i) =>
        new(Data[(i * Stride) + 3], Data[(i * Stride) + 4], Data[(i * Stride) + 5], Data[(i * Stride) + 6]);

    private static readonly float[] Data = [];
}
