namespace GoStop.Data;

/// <summary>
/// The device's wall clock: the instant now and the device's time zone. Day and month changes are
/// decided on local dates, so tests swap in a <see cref="ManualWallClock"/> to cross midnights and
/// month ends.
/// </summary>
public abstract class WallClock
{
    public abstract DateTimeOffset UtcNow { get; }

    public abstract TimeZoneInfo Zone { get; }

    /// <summary>Local date and time now, as the device shows it.</summary>
    public DateTime LocalNow => TimeZoneInfo.ConvertTime(UtcNow, Zone).DateTime;

    /// <summary>Local time minus UTC at this instant.</summary>
    public TimeSpan LocalOffset => Zone.GetUtcOffset(UtcNow);
}

public sealed class SystemWallClock : WallClock
{
    public static readonly SystemWallClock Instance = new();

    public override DateTimeOffset UtcNow => DateTimeOffset.UtcNow;

    public override TimeZoneInfo Zone => TimeZoneInfo.Local;
}

/// <summary>A clock that moves only when told to.</summary>
public sealed class ManualWallClock : WallClock
{
    private DateTimeOffset now;
    private readonly TimeZoneInfo zone;

    public ManualWallClock(DateTimeOffset utcNow, TimeZoneInfo zone)
    {
        now = utcNow.ToUniversalTime();
        this.zone = zone;
    }

    /// <summary>A clock at a local date and time in a zone with a fixed offset.</summary>
    public static ManualWallClock AtLocal(DateTime local, TimeSpan offset)
    {
        var zone = TimeZoneInfo.CreateCustomTimeZone("fixed" + offset.TotalMinutes, offset, "fixed", "fixed");
        return new ManualWallClock(new DateTimeOffset(DateTime.SpecifyKind(local, DateTimeKind.Unspecified), offset), zone);
    }

    public override DateTimeOffset UtcNow => now;

    public override TimeZoneInfo Zone => zone;

    public void Set(DateTimeOffset utcNow) => now = utcNow.ToUniversalTime();

    /// <summary>Moves to a local date and time of this clock's zone.</summary>
    public void SetLocal(DateTime local) =>
        now = new DateTimeOffset(DateTime.SpecifyKind(local, DateTimeKind.Unspecified), zone.GetUtcOffset(local)).ToUniversalTime();

    public void Advance(TimeSpan by) => now += by;
}
