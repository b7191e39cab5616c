using System.Globalization;

namespace Brimvale.SdkSimulator;

/// <summary>Checks an 18-character resident id-card number (its birth date and check character) and reads the holder's age.</summary>
internal static class IdCard
{
    private static readonly int[] s_weights = { 7, 9, 10, 5, 8, 4, 2, 1, 6, 3, 7, 9, 10, 5, 8, 4, 2 };
    private const string CHECK = "10X98765432";

    public static bool TryGetAge(string? number, DateTime today, out int age)
    {
        age = 0;
        if (number is not { Length: 18 } || !number[..17].All(char.IsAsciiDigit))
        {
            return false;
        }
        int sum = 0;
        for (int i = 0; i < 17; i++)
        {
            sum += (number[i] - '0') * s_weights[i];
        }
        if (char.ToUpperInvariant(number[17]) != CHECK[sum % 11]
            || !DateTime.TryParseExact(number.Substring(6, 8), "yyyyMMdd", CultureInfo.InvariantCulture, DateTimeStyles.None, out DateTime birth)
            || birth > today)
        {
            return false;
        }
        age = today.Year - birth.Year;
        if (birth > today.AddYears(-age))
        {
            age--;
        }
        return true;
    }
}
