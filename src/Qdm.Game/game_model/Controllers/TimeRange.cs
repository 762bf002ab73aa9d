namespace Quorvane.QDM.Modules.Controllers;

/// <summary>The time coefficient of the time-away reward from a number of hours on.</summary>
public struct TimeRange
{
    public int HoursFrom;

    /// <summary>Authored for the reader; the coefficient applies until the next row's start.</summary>
    public int HoursTo;

    public float TimeKoef;
}
