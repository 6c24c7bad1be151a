namespace Vorn.WorldGen;

/// <summary>
/// Smooth 2D value noise with octaves, from integer hashing only, so that one seed gives the same world on
/// every machine and runtime (no library random generator whose sequence could change between versions).
/// </summary>
public sealed class ValueNoise
{
    private readonly uint _seed;

    /// <summary>Noise for <paramref name="seed"/>; different <paramref name="salt"/>s give unrelated layers.</summary>
    public ValueNoise(int seed, uint salt) => _seed = Hash((uint)seed ^ (salt * 0x9E3779B9u));

    /// <summary>A well-mixed 32-bit hash of three values.</summary>
    public static uint Hash(uint a, uint b = 0, uint c = 0)
    {
        uint h = a * 0x85EBCA6Bu ^ b * 0xC2B2AE35u ^ c * 0x27D4EB2Fu;
        h ^= h >> 15;
        h *= 0x2C1B3C6Du;
        h ^= h >> 12;
        h *= 0x297A2D39u;
        h ^= h >> 15;
        return h;
    }

    /// <summary>A value in [0, 1) fixed for the lattice point (x, y).</summary>
    public double Lattice(int x, int y) => Hash(_seed, (uint)x, (uint)y) / 4294967296.0;

    /// <summary>One octave at (x, y) in lattice units: bilinear over smoothstepped fractions, in [0, 1).</summary>
    public double Sample(double x, double y)
    {
        int x0 = (int)Math.Floor(x), y0 = (int)Math.Floor(y);
        double fx = x - x0, fy = y - y0;
        fx = fx * fx * (3 - 2 * fx);
        fy = fy * fy * (3 - 2 * fy);
        double a = Lattice(x0, y0), b = Lattice(x0 + 1, y0), c = Lattice(x0, y0 + 1), d = Lattice(x0 + 1, y0 + 1);
        double top = a + (b - a) * fx, bottom = c + (d - c) * fx;
        return top + (bottom - top) * fy;
    }

    /// <summary>Octaves summed with halving weight, the first of period <paramref name="scale"/> cells; in [0, 1).</summary>
    public double Fractal(double x, double y, double scale, int octaves)
    {
        double sum = 0, weight = 1, total = 0, f = 1 / scale;
        for (int i = 0; i < octaves; i++)
        {
            sum += Sample(x * f + i * 17.3, y * f - i * 9.1) * weight;
            total += weight;
            weight *= 0.5;
            f *= 2;
        }
        return sum / total;
    }
}
