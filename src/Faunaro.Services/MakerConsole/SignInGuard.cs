using System.Net;
using Faunaro.Services.Location;
using Microsoft.Extensions.Logging;

namespace Faunaro.Services.MakerConsole;

/// <summary>
/// Slows token guessing, per caller address: the first <see cref="FreeFailures"/> wrong tokens (sign-in form or
/// bearer) are only refused; from then on each one shuts the address out for a while, 1 s, then twice as long
/// after every further one, up to <see cref="LongestLock"/>, and while shut out every try is answered 429 unchecked.
/// A right token clears the address. The log gets one line per address per minute, with the count of refusals.
/// </summary>
internal sealed class SignInGuard(TimeProvider clock, ILogger log)
{
    public const int FreeFailures = 5;
    public static readonly TimeSpan FirstLock = TimeSpan.FromSeconds(1);
    public static readonly TimeSpan LongestLock = TimeSpan.FromSeconds(60);
    public static readonly TimeSpan LogInterval = TimeSpan.FromMinutes(1);

    // An address with no wrong token for this long starts again from nothing.
    private static readonly TimeSpan Forget = TimeSpan.FromMinutes(15);
    private const int PruneAbove = 10_000;

    private sealed class Record
    {
        public int Failures;
        public TimeSpan Lock;
        public DateTimeOffset LockedUntil;
        public DateTimeOffset LastFailure;
        public DateTimeOffset? LoggedAt;
        public int Unlogged;
    }

    private readonly Dictionary<IPAddress, Record> _records = [];

    /// <summary>How long the address is still shut out (it is counted as one more refusal), or null when it may try.</summary>
    public TimeSpan? LockedFor(IPAddress? address)
    {
        DateTimeOffset now = clock.GetUtcNow();
        lock (_records)
        {
            if (!_records.TryGetValue(Key(address), out Record? record) || now >= record.LockedUntil)
                return null;
            Note(Key(address), record, now);
            return record.LockedUntil - now;
        }
    }

    /// <summary>A wrong token from this address.</summary>
    public void Failed(IPAddress? address)
    {
        DateTimeOffset now = clock.GetUtcNow();
        IPAddress key = Key(address);
        lock (_records)
        {
            if (!_records.TryGetValue(key, out Record? record) || now - record.LastFailure >= Forget)
            {
                if (_records.Count >= PruneAbove)
                    Prune(now);
                _records[key] = record = new Record();
            }
            record.Failures++;
            record.LastFailure = now;
            if (record.Failures >= FreeFailures)
            {
                record.Lock = record.Lock == TimeSpan.Zero ? FirstLock : TimeSpan.FromTicks(Math.Min(record.Lock.Ticks * 2, LongestLock.Ticks));
                record.LockedUntil = now + record.Lock;
            }
            Note(key, record, now);
        }
    }

    /// <summary>The right token from this address: it starts again from nothing.</summary>
    public void Succeeded(IPAddress? address)
    {
        lock (_records)
            _records.Remove(Key(address));
    }

    private void Note(IPAddress key, Record record, DateTimeOffset now)
    {
        record.Unlogged++;
        if (record.LoggedAt is { } logged && now - logged < LogInterval)
            return;
        if (record.Unlogged == 1)
            log.LogWarning("Refused a console sign-in from {Address}", key);
        else
            log.LogWarning("Refused {Count} console sign-ins from {Address} since the last line", record.Unlogged, key);
        record.LoggedAt = now;
        record.Unlogged = 0;
    }

    private void Prune(DateTimeOffset now)
    {
        foreach ((IPAddress key, Record record) in _records.ToList())
        {
            if (now - record.LastFailure >= Forget)
                _records.Remove(key);
        }
    }

    private static IPAddress Key(IPAddress? address) => address is null ? IPAddress.None : AddressScope.Normalize(address);
}
