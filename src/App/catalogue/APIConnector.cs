using Com.Tarnwell.Quillon.Network.Data;
using Engine;
using Engine.Net;
using Engine.Serialization;

namespace Com.Tarnwell.Quillon.Network
{
    /// <summary>
    /// The museum API client: addresses under "https://" + host + "/" + language code + "/wp-json/api",
    /// every request a form POST carrying the shared secret, sent through the app-wide request gate.
    /// The host and the secret are settings, given once at start-up with <see cref="Configure"/>.
    /// </summary>
    public static class APIConnector
    {
        public const string DEFAULT_LANGUAGE_CODE = "th";
        public const string PARAM_SECRET = "secret";
        public const string PARAM_ID = "id";

        private static string mHost;
        private static string mSecret;
        private static string languageCode = DEFAULT_LANGUAGE_CODE;

        /// <summary>Sets the museum API host ("name" or "name:port") and the shared secret.</summary>
        public static void Configure(string host, string secret)
        {
            if (string.IsNullOrWhiteSpace(host))
                throw new ArgumentException("The museum API host is not set.", nameof(host));
            host = host.Trim();
            if (host.Contains("://") || host.IndexOfAny(['/', '?', '#', '@', ' ', '\\']) >= 0
                || Uri.CheckHostName(HostName(host)) == UriHostNameType.Unknown)
                throw new ArgumentException($"The museum API host must be a host name, optionally with a port, not '{host}'.", nameof(host));
            if (string.IsNullOrEmpty(secret))
                throw new ArgumentException("The museum API secret is not set.", nameof(secret));
            mHost = host;
            mSecret = secret;
        }

        private static string HostName(string host)
        {
            if (host.StartsWith('[')) return host.Split(']')[0].TrimStart('[');
            int colon = host.LastIndexOf(':');
            return colon > 0 && host.IndexOf(':') == colon ? host[..colon] : host;
        }

        private static string ApiHost => mHost ?? throw new InvalidOperationException("APIConnector.Configure has not been called.");

        // The shared secret (a setting); never logged.
        private static string Secret => mSecret ?? throw new InvalidOperationException("APIConnector.Configure has not been called.");

        /// <summary>The language code of the next requests; "th" when the app starts.</summary>
        public static string LanguageCode => languageCode;

        /// <summary>Sets the language code used by the next requests (letters, digits, '-' or '_').</summary>
        public static void SetLanguageCode(string code)
        {
            if (string.IsNullOrEmpty(code) || !code.All(c => char.IsAsciiLetterOrDigit(c) || c == '-' || c == '_'))
                throw new ArgumentException($"'{code}' is not a language code.", nameof(code));
            languageCode = code;
        }

        public static string DomainUrl => "https://" + ApiHost + "/" + languageCode + "/wp-json/api";
        public static string API_GET_HOME => DomainUrl + "/get_homev2";
        public static string API_GET_PANO => DomainUrl + "/get_panorama";
        public static string API_GET_ASSET => DomainUrl + "/get_asset";

        /// <summary>A new form holding one field: "secret" = the shared secret.</summary>
        public static WebForm GetDefaultRequestParameters()
        {
            var form = new WebForm();
            form.AddField(PARAM_SECRET, Secret);
            return form;
        }

        /// <summary>Sends the form by POST to the URL through the request gate; the response is called once with (isError, body).</summary>
        public static void Request(string url, WebForm form, ResponseCallback response) =>
            ServiceConnector.PostRequest(url, form, response);

        /// <summary>
        /// The answer body read as the envelope. A body that is not a JSON object gives an envelope that
        /// is not a success (and a log line); this never throws.
        /// </summary>
        public static ResponseData<T> ParseResponse<T>(ResponseBody body) where T : new()
        {
            if (body == null || body.IsReleased) return new ResponseData<T>();
            // Read straight from the bytes: a large answer is never turned into text first.
            var data = body.Data;
            bool empty = data.AsSpan().SequenceEqual((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]) || data.Length == 0;
            return Parse(empty, () => JsonRecord.FromUtf8<ResponseData<T>>(data));
        }

        /// <inheritdoc cref="ParseResponse{T}(ResponseBody)"/>
        public static ResponseData<T> ParseResponse<T>(string text) where T : new() =>
            Parse(string.IsNullOrEmpty(text), () => JsonRecord.FromJson<ResponseData<T>>(text));

        private static ResponseData<T> Parse<T>(bool empty, Func<ResponseData<T>> read) where T : new()
        {
            if (empty)
            {
                Log.Warning("=> Response is not a valid answer: empty body");
                return new ResponseData<T>();
            }
            try
            {
                return read() ?? new ResponseData<T>();
            }
            catch (FormatException ex)
            {
                Log.Warning("=> Response is not a valid answer: " + ex.Message);
                return new ResponseData<T>();
            }
        }

        /// <summary>Back to the start state (no settings, language "th"), for tests.</summary>
        internal static void ResetForTests()
        {
            mHost = null;
            mSecret = null;
            languageCode = DEFAULT_LANGUAGE_CODE;
        }
    }
}
