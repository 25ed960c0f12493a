namespace Tidechase.Game;

/// <summary>
/// The daily tide: one generated level per calendar day, the same for every player that day. A day is its date
/// as a number (20250314); its seed mixes that number alone, so machines and time zones agree on the level of a
/// date (each player's own local date picks which one is today).
/// </summary>
public static class DailyTide
{
    /// <summary>The date as a number, year, month and day: 20250314.</summary>
    public static int DayNumber(DateOnly day) => day.Year * 10000 + day.Month * 100 + day.Day;

    /// <summary>Whether a saved number is a date (an edited save may hold anything).</summary>
    public static bool IsDay(int number) =>
        number is >= 1_00_01 and <= 9999_12_31 && DateOnly.TryParseExact(number.ToString("D8", System.Globalization.CultureInfo.InvariantCulture), "yyyyMMdd",
            System.Globalization.CultureInfo.InvariantCulture, System.Globalization.DateTimeStyles.None, out _);

    /// <summary>The run seed of a day's tide (from 1); distinct from the numbered runs' small seeds.</summary>
    public static int Seed(int dayNumber) => 1 + EndlessMaker.LevelSeed(dayNumber, 0x7D, 0x7D) % (int.MaxValue - 1);
}
