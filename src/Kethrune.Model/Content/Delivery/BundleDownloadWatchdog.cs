using Kethrune.Core;
using Kethrune.Engine;

namespace Kethrune.Content.Delivery;

/// <summary>
/// Watches one download attempt: it counts as stalled only when neither it nor any other watched download has
/// received a byte for <see cref="StallSeconds"/> of real time.
/// </summary>
public sealed class BundleDownloadWatchdog
{
    public const float StallSeconds = 30.0f;
    public const int MaxStallRetries = 3;

    /// <summary>Real time at which any watched download last received bytes.</summary>
    public static double s_LastBytesAt { get => S.s_LastBytesAt; set => S.s_LastBytesAt = value; }

    private readonly HttpRequest? m_Request;
    private readonly bool m_Enabled;
    private readonly double m_StartedAt;
    private readonly Func<double> m_Clock;
    private long m_LastBytes;

    public BundleDownloadWatchdog(HttpRequest? request, bool servedFromCache, Func<double> realTime)
    {
        m_Request = request;
        m_Enabled = !servedFromCache;
        m_Clock = realTime;
        m_StartedAt = realTime();
    }

    public long LastBytes => m_LastBytes;

    public bool Stalled()
    {
        double now = m_Clock();
        long bytes = m_Request?.BytesReceived ?? 0;
        if (bytes != m_LastBytes)
        {
            m_LastBytes = bytes;
            s_LastBytesAt = now;
            return false;
        }
        return m_Enabled && !BodyComplete() && now - m_StartedAt > StallSeconds && now - s_LastBytesAt > StallSeconds;
    }

    public bool BodyComplete() =>
        m_Request?.ContentLength is long length && length > 0 && m_Request.BytesReceived >= length;

    /// <summary>This host's values of the fields above.</summary>
    private sealed class HostState
    {
        public double s_LastBytesAt;
    }

    private static HostState S => HostItems.Current.Get<HostState>();
}
