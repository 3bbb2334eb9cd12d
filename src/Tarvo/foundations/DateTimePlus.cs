namespace Tarvo.Foundations;

/// <summary>Date and time text in the fixed culture.</summary>
public static class DateTimePlus
{
    private static readonly DateTime Epoch = new(1970, 1, 1, 0, 0, 0);

    /// <summary>"yyyyMMddHHmmss".</summary>
    public static string TuString(DateTime dt) => dt.ToString("yyyyMMddHHmmss", NumberPlus.mCulture);

    /// <summary>Hundredths of a second since 1970-01-01 00:00:00, with no time-zone conversion on either side.</summary>
    public static double TimeSince1970(DateTime dateTime) => (dateTime.Ticks - Epoch.Ticks) * 0.00001;
}
