using System.Globalization;
using Engine.Net;
using Microsoft.Extensions.Configuration;

namespace Orv.Library
{
    /// <summary>
    /// Bounds on what a peer can make the app hold or wait for: the size of a form answer and of a
    /// download (counted after inflating), the wait for the next bytes of a body, and the time one
    /// request of the request gate may take before the next one goes out. Settings under "Network".
    /// </summary>
    public static class TransferLimits
    {
        public const string SECTION = "Network";
        public const long DEFAULT_FORM_ANSWER_BYTES = 4L * 1024 * 1024;
        public const long DEFAULT_DOWNLOAD_BYTES = 512L * 1024 * 1024;
        public const double DEFAULT_BODY_IDLE_SECONDS = 30;
        public const double DEFAULT_REQUEST_TIME_LIMIT_SECONDS = 15;

        /// <summary>Largest answer of a form request (museum API, tracker backend).</summary>
        public static long FormAnswerBytes { get; set; } = DEFAULT_FORM_ANSWER_BYTES;

        /// <summary>Largest downloaded file.</summary>
        public static long DownloadBytes { get; set; } = DEFAULT_DOWNLOAD_BYTES;

        /// <summary>Longest wait for the next bytes of any body.</summary>
        public static TimeSpan BodyIdleTimeout { get; set; } = TimeSpan.FromSeconds(DEFAULT_BODY_IDLE_SECONDS);

        /// <summary>Longest time one request of the request gate may take, answer included.</summary>
        public static TimeSpan RequestTimeLimit { get; set; } = TimeSpan.FromSeconds(DEFAULT_REQUEST_TIME_LIMIT_SECONDS);

        /// <summary>Reads the "Network" settings; a value that is missing keeps its default, one that is not a positive number is refused.</summary>
        public static void Configure(IConfiguration config)
        {
            FormAnswerBytes = (long)Positive(config, "MaxFormAnswerBytes", DEFAULT_FORM_ANSWER_BYTES);
            DownloadBytes = (long)Positive(config, "MaxDownloadBytes", DEFAULT_DOWNLOAD_BYTES);
            BodyIdleTimeout = TimeSpan.FromSeconds(Positive(config, "BodyIdleSeconds", DEFAULT_BODY_IDLE_SECONDS));
            RequestTimeLimit = TimeSpan.FromSeconds(Positive(config, "RequestTimeLimitSeconds", DEFAULT_REQUEST_TIME_LIMIT_SECONDS));
        }

        /// <summary>Bounds a request of the request gate.</summary>
        public static void ApplyToFormRequest(UrlRequest request)
        {
            request.MaxBodyBytes = FormAnswerBytes;
            request.BodyIdleTimeout = BodyIdleTimeout;
            request.TimeLimit = RequestTimeLimit;
        }

        /// <summary>Bounds a download; its body goes to the given file rather than memory.</summary>
        public static void ApplyToDownload(UrlRequest request, string bodyFile)
        {
            request.MaxBodyBytes = DownloadBytes;
            request.BodyIdleTimeout = BodyIdleTimeout;
            request.BodyFile = bodyFile;
        }

        /// <summary>Back to the defaults, for tests.</summary>
        internal static void ResetForTests()
        {
            FormAnswerBytes = DEFAULT_FORM_ANSWER_BYTES;
            DownloadBytes = DEFAULT_DOWNLOAD_BYTES;
            BodyIdleTimeout = TimeSpan.FromSeconds(DEFAULT_BODY_IDLE_SECONDS);
            RequestTimeLimit = TimeSpan.FromSeconds(DEFAULT_REQUEST_TIME_LIMIT_SECONDS);
        }

        private static double Positive(IConfiguration config, string key, double fallback)
        {
            var text = config[SECTION + ":" + key];
            if (string.IsNullOrWhiteSpace(text)) return fallback;
            if (!double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out double value) || !(value > 0) || double.IsInfinity(value))
                throw new ArgumentException($"{SECTION}:{key} must be a positive number, not '{text}'.");
            return value;
        }
    }
}
