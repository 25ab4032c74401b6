using System.Globalization;

namespace Tavlora.Server.Admin;

/// <summary>
/// A player's dice over all its matches against a fair dice: Pearson's chi-square of the six face counts
/// with 5 degrees of freedom, and the chance a fair dice gives a figure at least that large.
/// </summary>
public sealed record DiceStatistics(IReadOnlyList<long> Counts, long Rolls, double ChiSquare, double PValue)
{
    /// <summary>Below this many rolls a face is expected fewer than five times and the test says little.</summary>
    public const int FewestRolls = 30;

    /// <summary>A fair dice gives a chi-square this far out less than once in a hundred times.</summary>
    public const double Unlikely = 0.01;

    public static DiceStatistics Of(IReadOnlyList<long> counts)
    {
        if (counts.Count != 6)
            throw new ArgumentException("Six faces.", nameof(counts));
        var n = counts.Sum();
        if (n == 0)
            return new(counts, 0, 0, 1);
        var expected = n / 6.0;
        var chi = counts.Sum(c => (c - expected) * (c - expected) / expected);
        return new(counts, n, chi, ChiSquareSurvival(chi, 5));
    }

    /// <summary>The finding in one plain line.</summary>
    public string Verdict
    {
        get
        {
            var p = "p = " + PValue.ToString(PValue < 0.001 ? "0.0e0" : "0.00", CultureInfo.InvariantCulture);
            if (Rolls < FewestRolls)
                return "too few rolls to tell (" + Rolls.ToString(CultureInfo.InvariantCulture) + "), " + p;
            return PValue >= Unlikely ? "consistent with a fair dice, " + p : "unlikely from a fair dice, " + p;
        }
    }

    /// <summary>P(X ≥ x) for a chi-square variable with <paramref name="degrees"/> degrees of freedom: the regularized upper incomplete gamma Q(k/2, x/2).</summary>
    public static double ChiSquareSurvival(double x, int degrees)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(degrees, 1);
        return x <= 0 ? 1 : UpperGamma(degrees / 2.0, x / 2);
    }

    // Q(a, x): by its series below a + 1, by its continued fraction (modified Lentz) above, each to
    // full double precision.
    private static double UpperGamma(double a, double x)
    {
        var lnPrefix = a * Math.Log(x) - x - LnGamma(a);
        if (x < a + 1)
        {
            double term = 1 / a, sum = term;
            for (var k = 1; k < 1000 && Math.Abs(term) > Math.Abs(sum) * 1e-16; k++)
            {
                term *= x / (a + k);
                sum += term;
            }
            return Math.Max(0, 1 - sum * Math.Exp(lnPrefix));
        }
        const double tiny = 1e-300;
        var b = x + 1 - a;
        var c = 1 / tiny;
        var d = 1 / b;
        var h = d;
        for (var i = 1; i < 1000; i++)
        {
            var an = -i * (i - a);
            b += 2;
            d = an * d + b;
            d = Math.Abs(d) < tiny ? tiny : d;
            c = b + an / c;
            c = Math.Abs(c) < tiny ? tiny : c;
            d = 1 / d;
            var delta = d * c;
            h *= delta;
            if (Math.Abs(delta - 1) < 1e-16)
                break;
        }
        return Math.Exp(lnPrefix) * h;
    }

    // Lanczos (g = 7, nine terms): relative error about 1e-15 for positive arguments.
    private static readonly double[] Lanczos =
    [
        0.99999999999980993, 676.5203681218851, -1259.1392167224028, 771.32342877765313, -176.61502916214059,
        12.507343278686905, -0.13857109526572012, 9.9843695780195716e-6, 1.5056327351493116e-7,
    ];

    private static double LnGamma(double z)
    {
        if (z < 0.5)
            return Math.Log(Math.PI / Math.Abs(Math.Sin(Math.PI * z))) - LnGamma(1 - z);
        z -= 1;
        var x = Lanczos[0];
        for (var i = 1; i < Lanczos.Length; i++)
            x += Lanczos[i] / (z + i);
        var t = z + 7.5;
        return 0.5 * Math.Log(2 * Math.PI) + (z + 0.5) * Math.Log(t) - t + Math.Log(x);
    }
}
