namespace Threemill.Platform;

/// <summary>
/// The answer to a controller's newest request, handed from the service's thread to the next frame. A screen that
/// pages asks again before an earlier page has come back; only the newest request's answer or failure is kept, so
/// a slow older page never replaces the one the player asked for last.
/// </summary>
public sealed class LatestAnswer<T>(GameLog log, string what) where T : class
{
    T? received;
    string? failed;
    int asked;

    /// <summary>Waits for <paramref name="request"/>; any earlier request's answer is of no use from now on.</summary>
    public void Ask(Task<T> request)
    {
        var ticket = Interlocked.Increment(ref asked);
        request.ContinueWith(t =>
        {
            if (ticket != Volatile.Read(ref asked)) return;
            if (t.IsCompletedSuccessfully) Volatile.Write(ref received, t.Result);
            else
            {
                var message = t.Exception?.GetBaseException().Message ?? "canceled";
                log.Warning($"{what} not read: {message}");
                Volatile.Write(ref failed, message);
            }
        }, TaskScheduler.Default);
    }

    /// <summary>The newest answer once, or null while none has come since the last call.</summary>
    public T? TakeAnswer() => Interlocked.Exchange(ref received, null);

    /// <summary>Why the newest request failed, once, or null.</summary>
    public string? TakeFailure() => Interlocked.Exchange(ref failed, null);
}
