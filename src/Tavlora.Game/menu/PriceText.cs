using System.Globalization;

namespace Tavlora.Game.Menu;

/// <summary>How prices and balances are written: digits grouped in threes with spaces, at least two digits.</summary>
public static class PriceText
{
    /// <summary>250000 → "250 000", 1000 → "1 000", 5 → "05".</summary>
    public static string Format(int value) => value.ToString("0,0", CultureInfo.InvariantCulture).Replace(',', ' ');

    /// <summary>The coin counter's text: "0" for zero, else the price text.</summary>
    public static string Counter(int value) => value == 0 ? "0" : Format(value);
}
