using System.Globalization;
using Kethrune.Engine;

namespace Kethrune.Net;

/// <summary>Turns a running call's silence into a failure text: no answer at all, or no new data once data came.</summary>
public sealed class ApiCallWatch
{
    private readonly Func<long> m_WWW;
    private readonly float m_StalledSeconds;
    private readonly float m_UnansweredSeconds;
    private double m_LastDataAt;
    private double m_LastFrameAt;
    private int m_LastBytes;
    private float m_LastUpload;
    private readonly Func<double> _clock;

    /// <param name="clock">Real seconds since the application started.</param>
    public ApiCallWatch(HttpRequest www, float stalledSeconds, float unansweredSeconds, Func<double> clock)
        : this(() => www.BytesReceived, stalledSeconds, unansweredSeconds, clock)
    {
    }

    /// <param name="bytesReceived">Bytes of the answer received so far.</param>
    public ApiCallWatch(Func<long> bytesReceived, float stalledSeconds, float unansweredSeconds, Func<double> clock)
    {
        m_WWW = bytesReceived;
        m_StalledSeconds = stalledSeconds;
        m_UnansweredSeconds = unansweredSeconds;
        _clock = clock;
        m_LastDataAt = clock();
        m_LastFrameAt = m_LastDataAt;
        m_LastUpload = UploadProgress;
    }

    // The engine's request does not report upload progress; a posted body counts as sent at once.
    private static float UploadProgress => 0f;

    /// <summary>Null while the call is healthy; called once a frame.</summary>
    public string? Check()
    {
        double t = _clock();
        // Time while the application was paused or frozen does not count.
        double gap = t - m_LastFrameAt;
        if (gap > 1.0) m_LastDataAt += gap;
        m_LastFrameAt = t;

        int b = (int)Math.Min(int.MaxValue, m_WWW());
        float u = UploadProgress;
        if (b != m_LastBytes || u != m_LastUpload)
        {
            m_LastBytes = b;
            m_LastUpload = u;
            m_LastDataAt = t;
        }
        if (b < 0) return null;
        if (b == 0)
            return t - m_LastDataAt > m_UnansweredSeconds ? "no answer in " + Plain(m_UnansweredSeconds) + " s" : null;
        return t - m_LastDataAt > m_StalledSeconds
            ? "no data for " + Plain(m_StalledSeconds) + " s after " + b.ToString(CultureInfo.InvariantCulture) + " bytes"
            : null;
    }

    private static string Plain(float seconds) => seconds.ToString("0.###", CultureInfo.InvariantCulture);
}
