namespace TimberHaul.Engine;

/// <summary>Seedable random numbers: integers in a range, floats, a point in the unit circle.</summary>
public sealed class Rng
{
    private Random _random;

    public Rng(int? seed) { _random = seed is int s ? new Random(s) : new Random(); }

    public void Seed(int seed) => _random = new Random(seed);

    /// <summary>Uniform integer in [min, maxExclusive); returns min when the range is empty.</summary>
    public int Range(int min, int maxExclusive) => maxExclusive <= min ? min : _random.Next(min, maxExclusive);
    public float Range(float min, float max) => min + (float)_random.NextDouble() * (max - min);
    public float Value => (float)_random.NextDouble();

    public Vector2 InsideUnitCircle()
    {
        // Polar form with sqrt keeps the density uniform over the disc.
        float a = (float)(_random.NextDouble() * Math.PI * 2);
        float r = MathF.Sqrt((float)_random.NextDouble());
        return new Vector2(MathF.Cos(a) * r, MathF.Sin(a) * r);
    }

    public static Rng Current => EngineCore.Current.Random;
}
