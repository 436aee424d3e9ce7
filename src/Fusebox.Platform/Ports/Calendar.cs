namespace Fusebox.Platform.Ports;

/// <summary>
/// Today's date in UTC, for what the game keeps by day (the daily challenge). The only wall-clock reading
/// the game makes, through this port: a test or a host option sets the day, the desktop reads the system's.
/// </summary>
public interface ICalendar
{
    DateOnly Today { get; }
}

/// <summary>A calendar that says the day it was set to: tests, and the window's --date.</summary>
public sealed class SetCalendar(DateOnly today) : ICalendar
{
    /// <summary>The day the tests' services start on, so no test depends on the day it runs.</summary>
    public static readonly DateOnly TestDay = new(2027, 1, 1);

    public DateOnly Today { get; set; } = today;
}
